using System.Text.Json;
using Blockwell.Desktop.Tests.Flow;
using Blockwell.Engine;
using Blockwell.Game;
using Microsoft.Data.Sqlite;

namespace Blockwell.Desktop.Tests.Saves;

/// The program ended from outside right after the player did something: killed outright, or asked to end
/// by a terminate or hang-up signal (a shutdown, a logout). What the player did is there when the game is
/// opened again: an edit of the world, an answer of the setup wizard.
[Collection(SharedStateCollection.Name)]
public sealed class KilledRunTests : IDisposable
{
    const int SigHup = 1, SigKill = 9, SigTerm = 15;
    const string WorldName = "Kill test";

    readonly string _root = Path.Combine(Path.GetTempPath(), "blockwell-killed-" + Guid.NewGuid().ToString("N"));
    readonly string _data;

    public KilledRunTests()
    {
        _data = Path.Combine(_root, "data");
        Directory.CreateDirectory(_data);
        // A returning player: no dialog of the ad kit stands over the game.
        File.WriteAllText(Path.Combine(_data, "settings.json"), "{\"ints\": {\"PrivacyPolicyAccepted\": 1}, \"floats\": {}, \"strings\": {}}");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    string Script(string name, string text)
    {
        var path = Path.Combine(_root, name);
        File.WriteAllText(path, text);
        return path;
    }

    IEnumerable<string> Args(string scene, string script, string log) => new[]
    {
        "--headless", "--online", "--seed", "3", "--seconds", "100000", "--scene", scene, "--world", WorldName,
        "--content", Path.Combine(SceneFlowRun.RepoRoot(), "content"), "--data-dir", _data, "--script", script, "--log-file", log,
        "--remote-config", Path.Combine(SceneFlowRun.RepoRoot(), "content", "remote-config", "sample.json"),
    };

    string WorldFile => new WorldShelf(_data).PathFor(WorldName);

    List<Int3> _counted = new();

    // Solid cells over the chunks stored when the world was first written (the player may wander into new
    // ones): the grass coming and going keeps the count, a dug block takes one off.
    long SolidCells()
    {
        if (!File.Exists(WorldFile)) return -1;
        var grid = new int[16, 64, 16];
        long solid = 0;
        using var store = WorldStore.OpenToRead(WorldFile, WorldName);
        if (store == null) return -1;
        var origins = new List<Int3>();
        using (var c = new SqliteConnection($"Data Source={WorldFile};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT x, y, z FROM chunks;";
            using var r = cmd.ExecuteReader();
            while (r.Read()) origins.Add(new Int3(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)));
        }
        if (_counted.Count == 0) _counted = origins;
        foreach (var o in _counted)
        {
            Assert.True(store.TryLoadGrid(o, grid));
            foreach (var cell in grid) if (cell != 0) solid++;
        }
        store.Close();
        return solid;
    }

    // Reads the file without holding it open: a running program may be renaming a new one over it.
    string? StoredName()
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "settings.json")));
            return doc.RootElement.GetProperty("strings").TryGetProperty("Panel0_Name", out var n) ? n.GetString() : null;
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    [Theory]
    [InlineData(SigKill, "edit")]
    [InlineData(SigTerm, "edit")]
    [InlineData(SigHup, "edit")]
    [InlineData(SigKill, "wizard answer")]
    [InlineData(SigTerm, "wizard answer")]
    [InlineData(SigHup, "wizard answer")]
    public void What_the_player_did_is_there_after_the_run_is_ended_from_outside(int signal, string what)
    {
        var log = Path.Combine(_root, "run.log");
        ChildRun run;
        Func<bool> done;
        long before = 0;
        if (what == "edit")
        {
            // The world made and played a while (the sand over holes has fallen), so the count before the edit is known.
            using (var first = new ChildRun(Args("Game", Script("made.script", "wait-log World Creation (initial/randomize) Completed!\nwait 0.3\nkey Enter\nwait 60\nquit\n"),
                       Path.Combine(_root, "made.log"))))
                Assert.Equal(0, first.WaitForExit(60_000));
            before = SolidCells();
            Assert.True(before > 0);
            run = new ChildRun(Args("Game", Script("dig.script", """
                wait-log World Creation (initial/randomize) Completed!
                wait 0.3
                key Enter
                wait 3
                key F
                mouse-move 40 400
                wait 0.2
                mouse-down left
                wait 1.3
                mouse-up left
                """), log));
            done = () => SolidCells() == before - 1;
        }
        else
        {
            run = new ChildRun(Args("MainMenu", Script("wizard.script", """
                wait-scene MainMenu
                press Canvas/Home/PlayButton
                wait-log Loading Complete!
                press Canvas/Wizard/Panel0/Card/Body/NameField
                type Kilroy
                key Enter
                """), log));
            done = () => StoredName() == "Kilroy";
        }
        using (run)
        {
            run.Until(done, $"{what} on disk");
            run.Signal(signal);
            var code = run.WaitForExit();
            if (signal == SigKill) Assert.Equal(128 + SigKill, code);
            else
            {
                Assert.True(code == 0, $"exit code {code}:\n{run.Output}");
                var lines = File.ReadAllText(log);
                Assert.Contains(signal == SigTerm ? "SIGTERM received" : "SIGHUP received", lines);
                if (what == "edit") Assert.Contains($"World \"{WorldName}\" saved:", lines);
            }
        }

        if (what == "wizard answer")
        {
            Assert.Equal("Kilroy", StoredName());
            return;
        }
        // Opened again: the world loads with the edit in it.
        var again = Path.Combine(_root, "again.log");
        using (var reopen = new ChildRun(Args("Game", Script("again.script", "wait-log World Creation (initial/randomize) Completed!\nquit\n"), again)))
            Assert.Equal(0, reopen.WaitForExit(60_000));
        Assert.Contains($"World \"{WorldName}\" loaded: ", File.ReadAllText(again));
        Assert.Equal(before - 1, SolidCells());
    }
}
