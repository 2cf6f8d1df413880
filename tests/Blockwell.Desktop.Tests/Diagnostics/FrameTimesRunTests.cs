/*
 * Plays the Game scene inside the test process and compares what a run leaves behind, its CSV rows
 * and stored settings, with the live world. Start turns the options into a Session on this test's
 * own data folder, and HeadlessRunner.Run plays it to its end. The tests read the static
 * World.currentWorld while the session is still open, so they belong to the shared-state
 * collection.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Blockwell.Game;

namespace Blockwell.Desktop.Tests.Diagnostics;

/// Headless runs of the game scene with the frame-time recorder and a view distance for one run.
[Collection(SharedStateCollection.Name)]
public sealed class FrameTimesRunTests : IDisposable
{
    readonly TestContent _files = new();

    public void Dispose() => _files.Dispose();

    static string RepoContent()
    {
        // Climbs from the test binaries towards the root of the disk and takes the first folder
        // that holds content/scenes/Game.json; a content folder without that scene is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "Game.json"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("content/ not found above the test binaries");
    }

    Session Start(params string[] more)
    {
        var args = new List<string> { "--headless", "--offline", "--seed", "7", "--content", RepoContent(), "--data-dir", _files.Data, "--scene", "Game" };
        args.AddRange(more);
        return new Session(RunOptions.Parse(args));
    }

    [Fact]
    public void A_headless_run_of_n_frames_writes_a_header_and_one_row_per_frame_with_the_world_s_counts()
    {
        var csv = _files.File("out/frames.csv");
        int alive, visible, building;
        using (var session = Start("--frames", "90", "--frame-times", csv))
        {
            Assert.Equal(0, HeadlessRunner.Run(session));
            // Read after the last frame and before the session is disposed, so the counts can be
            // matched with the last row.
            var w = World.currentWorld!;
            (alive, visible, building) = (w.ChunksAlive, w.ChunksVisible, w.ChunksBuilding);
        }

        var lines = File.ReadAllLines(csv);
        Assert.Equal(FrameTimeRecorder.Header, lines[0]);
        Assert.Equal(["frame", "interval_ms", "world_ms", "draw_ms", "chunks_alive", "chunks_visible", "chunks_building", "collections", "resident_bytes"],
            lines[0].Split(','));
        var rows = lines.Skip(1).Select(l => l.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToList();
        Assert.Equal(Enumerable.Range(1, 90).Select(i => (double)i), rows.Select(r => r[0]));
        Assert.All(rows, r => Assert.Equal(9, r.Length));
        Assert.All(rows, r => Assert.True(r[1] >= 0 && r[2] > 0 && r[3] >= 0, string.Join(",", r)));
        // The interval may read up to 0.002 ms less than the sum of its parts: 1.000 against 0.501
        // + 0.500 passes, since 1.002 >= 1.001.
        Assert.All(rows, r => Assert.True(r[1] + 0.002 >= r[2] + r[3], "a frame's interval holds its world step and drawing"));
        // A floor of 16 million also catches a wrong unit: 200 MB given in kilobytes would read
        // about 200000 and fail.
        Assert.All(rows, r => Assert.True(r[8] > 16e6, "resident bytes"));
        Assert.True(rows.Zip(rows.Skip(1)).All(p => p.Second[7] >= p.First[7]), "collections only go up");
        var last = rows[^1];
        Assert.Equal((alive, visible, building), ((int)last[4], (int)last[5], (int)last[6]));
        Assert.True(alive > 0 && visible > 0 && visible <= alive);
    }

    [Fact]
    public void The_view_distance_option_drives_the_world_for_one_run_and_leaves_the_stored_value()
    {
        Directory.CreateDirectory(_files.Data);
        File.WriteAllText(Path.Combine(_files.Data, "settings.json"), """{ "ints": { "ViewDistance": 12 } }""");
        using (var session = Start("--frames", "3", "--view-distance", "3"))
        {
            HeadlessRunner.Run(session);
            Assert.Equal(3, World.currentWorld!.ViewDistanceChunks);
        }
        // The file is read only after the session is disposed, so a save made while closing would
        // show here as well.
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(_files.Data, "settings.json")))!;
        Assert.Equal(12, (int)stored["ints"]!["ViewDistance"]!);

        // The same folder without the option: 12 shows that the world does follow the stored
        // value, and that the 3 lasted for one run.
        using (var session = Start("--frames", "3"))
        {
            HeadlessRunner.Run(session);
            Assert.Equal(12, World.currentWorld!.ViewDistanceChunks);
        }
    }

    [Fact]
    public void A_frame_times_file_that_cannot_be_written_is_a_bad_option()
    {
        // A plain file stands where the path needs a folder, so frames.csv cannot be created. The
        // exception comes out of Start, before a frame is played.
        var blocker = _files.File("taken", "a file, not a folder");
        var e = Assert.Throws<RunOptionsException>(() => Start("--frames", "1", "--frame-times", Path.Combine(blocker, "frames.csv")));
        Assert.StartsWith("--frame-times: cannot write ", e.Message);
    }
}
