/*
 * Steps one Session from the test's own loop, so the world can be watched between frames while the
 * script plays. GridWatch reports the cells that changed, and the loop gathers them in edits,
 * whose order tells the story: dug, placed, lit. The test also answers the script: after two edits
 * it turns the placed block into a cooker and logs the line that the script's wait-log is waiting
 * for. The game's static instances are shared state, so they are cleared both before and after the
 * run.
 */
using System.Numerics;
using Blockwell.Desktop.Tests.Window;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Desktop.Tests.Flow;

/// The game scene played by an input script in a headless session, as `Blockwell.Desktop --headless --script`
/// plays it: confirm the objective, walk, fly up, look down, dig, place, and light a cooker put there for it.
public sealed class PlayScriptTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "blockwell-play-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled from the Log.Line event and locked at each use, so a line logged on another thread
    /// cannot disturb a read.
    /// </summary>
    readonly List<(LogLevel Level, string Text)> _log = new();

    public PlayScriptTests()
    {
        ForgetGame();
        Directory.CreateDirectory(_root);
        Log.Line += OnLine;
    }

    void OnLine(LogLevel level, string text) { lock (_log) _log.Add((level, text)); }

    /// <summary>
    /// These statics outlive a session. The loop takes a non-null currentWorld with chunks as the
    /// sign that the game is up, so a world left by an earlier test would be watched by mistake.
    /// </summary>
    static void ForgetGame()
    {
        World.currentWorld = null;
        GameManager.instance = null;
        UIManager.Instance = null;
    }

    public void Dispose()
    {
        // Log.Line is static: without this it would keep the instance alive and go on feeding it
        // the lines of later tests.
        Log.Line -= OnLine;
        ForgetGame();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "Game.json"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("content/ not found above the test binaries");
    }

    /// <summary>
    /// The steps and the test's loop depend on each other: the digging and placing must give
    /// exactly two edits before the wait-log line, and its text must match what the loop logs.
    /// </summary>
    const string Script = """
        # The objective shows a tenth of a second in; Enter confirms it.
        wait 0.3
        key Enter
        # Fall onto the terrain from above the tallest column, then walk forward.
        wait 3
        key-down W
        wait 0.6
        key-up W
        wait 0.3
        # Fly up, sink a little, turn a few degrees and look down (the pitch stops at 45 degrees).
        key F
        key-down Space
        wait 0.1
        key-up Space
        key-down LeftControl
        wait 0.05
        key-up LeftControl
        mouse-move 40 400
        wait 0.2
        # Hold to dig the block under the crosshair, then click to place one in the hole.
        mouse-down left
        wait 1.3
        mouse-up left
        wait 0.3
        mouse-down left
        mouse-up left
        # The test turns the placed block into a cooker; a click lights it.
        wait-log test: cooker ready
        mouse-down left
        mouse-up left
        wait 0.3
        quit
        """;

    /// <summary>
    /// Block id 0 is an empty cell and never soil, so digging up dirt does not pass for a change
    /// from soil to soil.
    /// </summary>
    static bool Soil(World world, int block) => block > 0 && world.blockDefs[block].name is "Dirt" or "DirtWithGrass";

    [Fact]
    public void A_script_confirms_walks_flies_digs_places_and_lights_a_cooker()
    {
        var script = Path.Combine(_root, "play.script");
        File.WriteAllText(script, Script);
        // A returning player: the privacy policy was accepted on an earlier run, and the internet is there,
        // so no dialog of the ad kit stands over the game.
        var data = Path.Combine(_root, "data");
        // Saved to the same folder that --data-dir names below, so the session finds the accepted
        // policy on disk.
        StoredSettings.Open(data);
        StoredSettings.SetInt("PrivacyPolicyAccepted", 1);
        StoredSettings.Save();
        StoredSettings.Reset();
        var options = RunOptions.Parse(new[] { "--headless", "--online", "--scene", "Game", "--seed", "42", "--seconds", "30",
            "--content", RepoContent(), "--data-dir", data, "--script", script,
            "--remote-config", Path.Combine(RepoContent(), "remote-config", "sample.json") });
        var edits = new List<(Int3 Cell, int From, int To)>();
        // The zero vector marks afterWalk as not yet set; the first flying frame fills it and
        // later ones leave it alone.
        Vector3 start = default, afterWalk = default, end = default;
        float flyTop = float.MinValue;
        using (var session = new Session(options))
        {
            GridWatch? watch = null;
            bool cookerSet = false;
            while (session.Step(session.Host.FixedStep))
            {
                var world = World.currentWorld;
                if (world == null || world.ChunkMap.Count == 0) continue;
                var player = Scene.FindWithTag("Player")!;
                // The first frame with chunks only records the grid and the start position;
                // changes are counted from the next one.
                if (watch == null)
                {
                    watch = new GridWatch();
                    watch.Take(world);
                    start = player.Transform.Position;
                    continue;
                }
                // Dirt turning into DirtWithGrass is dropped, while Dirt turning into 0 is kept as
                // a dig.
                foreach (var (cell, before, block) in watch.Changes(world))
                    if (!(Soil(world, before) && Soil(world, block))) edits.Add((cell, before, block));   // grass spreading is the world's own
                watch.Take(world);   // chunks made since
                var controller = player.GetComponent<SC_FPSController>()!;
                if (controller.isFlying && afterWalk == default) afterWalk = player.Transform.Position;
                if (controller.isFlying) flyTop = MathF.Max(flyTop, player.Transform.Position.Y);
                end = player.Transform.Position;
                if (!cookerSet && edits.Count == 2)
                {
                    var placed = edits[1].Cell;
                    var chunk = world.TryGetChunk(placed.ToVector3())!;
                    // SetBlockAt is given a position within the chunk: in a chunk at x = 16, a
                    // cell at x = 18 becomes 2.
                    chunk.SetBlockAt(placed.ToVector3() - chunk.Transform.Position, world.FindBlockDefByName("Cooker"), true);
                    // Takes the test's own cooker into the record, so that it is not counted as
                    // the third edit; that place belongs to the click that lights it.
                    watch.Take(world);
                    cookerSet = true;
                    // Logged only once the cooker is in place, because the script clicks as soon
                    // as it sees this line.
                    Log.Info("test: cooker ready");
                }
            }
            Assert.True(session.ExitCode == 0, $"{session.ErrorMessage}; edits: {string.Join(", ", edits)}; start {start}, flying at {afterWalk}");
        }

        // Only X and Z count, so the fall onto the terrain does not pass for walking.
        Assert.True(new Vector2(afterWalk.X - start.X, afterWalk.Z - start.Z).Length() > 2f, $"walked from {start} to {afterWalk}");
        Assert.True(flyTop > afterWalk.Y + 1f, $"flew from {afterWalk.Y} up to {flyTop}");
        Assert.True(end.Y < flyTop - 0.5f && end.Y > afterWalk.Y, $"sank from {flyTop} to {end.Y}");
        Assert.Equal(3, edits.Count);
        var (dug, was, air) = edits[0];
        Assert.NotEqual(0, was);
        Assert.Equal(0, air);
        // The click places placeBlock (id 1) in an empty cell at the dug hole or against one of its faces.
        var (placedCell, placedWas, placedId) = edits[1];
        Assert.Equal((0, 1), (placedWas, placedId));
        // The sum of the offsets is 0 in the hole itself and 1 against a face: (1,0,0) passes,
        // (1,1,0) gives 2 and fails.
        var off = placedCell - dug;
        Assert.True(Math.Abs(off.x) + Math.Abs(off.y) + Math.Abs(off.z) <= 1, $"placed at {placedCell}, dug at {dug}");
        Assert.Equal(placedCell, edits[2].Cell);
        Assert.Equal("CookerActive", World.currentWorld!.blockDefs[edits[2].To].name);
        lock (_log)
        {
            Assert.Contains(_log, l => l.Text.Contains("World Creation (initial/randomize) Completed!"));
            Assert.DoesNotContain(_log, l => l.Level == LogLevel.Error);
        }
    }
}
