using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Blockwell.Desktop.Tests.Flow;
using Blockwell.Engine;
using Blockwell.Game;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Blockwell.Desktop.Tests.Saves;

/// A run that places and digs blocks, flies out so chunks are let go and back so they return, and picks
/// hotbar slots, is frozen at a chosen moment: its data folder is copied as it is then, which is what a
/// kill at that moment leaves. The run then ends cleanly (writing all it holds), and a fresh run opens the
/// copy. Every edit older than a second must be in the copy, and the copy's settings must read back.
public sealed class KillMomentTests : IDisposable
{
    const int SigTerm = 15, SigStop = 19, SigCont = 18;
    const string WorldName = "Kill moments";
    /// The most a kill may take from the player, in seconds of wall-clock time.
    const double MostLoss = 1.0;

    readonly string _root = Path.Combine(Path.GetTempPath(), "blockwell-moments-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper _out;

    public KillMomentTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_root);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    string Folder(string name)
    {
        var d = Path.Combine(_root, name);
        Directory.CreateDirectory(d);
        return d;
    }

    IEnumerable<string> Args(string data, string script, string log) => new[]
    {
        "--headless", "--online", "--seed", "3", "--seconds", "100000", "--scene", "Game", "--world", WorldName,
        "--content", Path.Combine(SceneFlowRun.RepoRoot(), "content"), "--data-dir", data, "--script", script, "--log-file", log,
        "--remote-config", Path.Combine(SceneFlowRun.RepoRoot(), "content", "remote-config", "sample.json"),
    };

    string Script(string name, string text)
    {
        var path = Path.Combine(_root, name);
        File.WriteAllText(path, text);
        return path;
    }

    // Places a block every few frames while the view sweeps, digs, picks hotbar slots, and flies out and back.
    static string PlayScript()
    {
        var s = new System.Text.StringBuilder();
        s.AppendLine("wait-log World Creation (initial/randomize) Completed!");
        s.AppendLine("wait 0.3");
        s.AppendLine("key Enter");
        s.AppendLine("wait 2");
        s.AppendLine("mouse-move 640 900");
        var slot = 0;
        void Edits(int n, string button)
        {
            for (var i = 0; i < n; i++)
            {
                s.AppendLine($"mouse-down {button}");
                s.AppendLine(button == "left" ? "wait 1.3" : "wait-frames 2");
                s.AppendLine($"mouse-up {button}");
                s.AppendLine("screenshot edit");
                s.AppendLine($"mouse-move {600 + (i * 7) % 80} {880 + (i * 3) % 40}");
                s.AppendLine("wait-frames 4");
            }
        }
        void Slot()
        {
            var index = new[] { 1, 2, 4, 0 }[slot++ % 4];   // not the sand of slot 3, which falls by itself
            s.AppendLine($"key {index + 1}");
            s.AppendLine($"screenshot slot-{index}");
        }
        for (var leg = 0; leg < 3; leg++)
        {
            Edits(12, "right");
            Slot();
            Edits(2, "left");
            Slot();
            s.AppendLine("key F");
            s.AppendLine("key-down LeftShift");
            s.AppendLine("key-down W");
            s.AppendLine("screenshot out");
            s.AppendLine("wait 3");
            s.AppendLine("key-up W");
            s.AppendLine("key-down S");
            s.AppendLine("screenshot back");
            s.AppendLine("wait 3");
            s.AppendLine("key-up S");
            s.AppendLine("key-up LeftShift");
            s.AppendLine("key F");
            s.AppendLine("wait 2");
        }
        s.AppendLine("wait 600");
        return s.ToString();
    }

    /// A mark the script left in the log, and when the test saw it.
    readonly record struct Mark(string Name, double At);

    // Reads the marks the running program writes to its log as they come (the log is flushed line by line).
    sealed class LogWatch(string path)
    {
        long _offset;
        string _rest = "";
        public readonly List<Mark> Marks = new();

        public void Poll(double now)
        {
            if (!File.Exists(path)) return;
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            f.Seek(_offset, SeekOrigin.Begin);
            var text = new StreamReader(f).ReadToEnd();
            _offset = f.Length;
            var lines = (_rest + text).Split('\n');
            _rest = lines[^1];
            foreach (var line in lines[..^1])
            {
                var i = line.IndexOf("screenshot ", StringComparison.Ordinal);
                if (i < 0 || !line.Contains("screenshots need a window", StringComparison.Ordinal)) continue;
                var name = line[(i + "screenshot ".Length)..].Split(':')[0].Trim();
                Marks.Add(new Mark(name, now));
            }
        }
    }

    static Dictionary<Int3, int[,,]> Grids(string dataFolder)
    {
        var file = new WorldShelf(dataFolder).PathFor(WorldName);
        var grids = new Dictionary<Int3, int[,,]>();
        using var store = WorldStore.OpenToRead(file, WorldName);
        Assert.NotNull(store);
        var origins = new List<Int3>();
        using (var c = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT x, y, z FROM chunks;";
            using var r = cmd.ExecuteReader();
            while (r.Read()) origins.Add(new Int3(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)));
        }
        foreach (var o in origins)
        {
            var g = new int[16, 64, 16];
            Assert.True(store!.TryLoadGrid(o, g), $"chunk {o.x},{o.z} reads back");
            grids[o] = g;
        }
        store!.Close();
        return grids;
    }

    static int StoredSlot(string dataFolder)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataFolder, "settings.json")));
        return doc.RootElement.GetProperty("ints").TryGetProperty(Hotbar.SelectedKey, out var v) ? v.GetInt32() : 0;
    }

    // With cp, which takes no lock: the running program holds the data folder's lock file.
    static void CopyFolder(string from, string to)
    {
        using var cp = Process.Start(new ProcessStartInfo("cp", new[] { "-a", from + "/.", to }) { UseShellExecute = false })!;
        cp.WaitForExit();
        Assert.Equal(0, cp.ExitCode);
    }

    // Changes the world makes by itself go on up to the clean end: grass (1) spreading onto dirt (2) and dying
    // back, sand (7) falling into a hole (the game scene's block ids).
    static bool Natural(int a, int b) => (a, b) is (1, 2) or (2, 1) || a == 7 || b == 7;

    [Theory]
    [InlineData("right after an edit", "edit", 12, 0.0)]
    [InlineData("half a second after an edit", "edit", 20, 0.5)]
    [InlineData("during the settings write-behind", "slot-2", 0, 0.1)]
    [InlineData("while chunks are let go", "back", 0, 0.4)]
    [InlineData("after chunks came back", "slot-1", 1, 0.0)]
    public void A_kill_loses_only_the_last_second(string moment, string mark, int after, double delay)
    {
        // A longer soak by hand: BLOCKWELL_KILL_SOAK=N moves each moment by up to 1.5 s, drawn from N.
        if (int.TryParse(Environment.GetEnvironmentVariable("BLOCKWELL_KILL_SOAK"), out var soak))
            delay += new Random(soak * 31 + moment.Length).NextDouble() * 1.5;
        var live = Folder("live");
        File.WriteAllText(Path.Combine(live, "settings.json"),
            "{\"ints\": {\"PrivacyPolicyAccepted\": 1, \"ViewDistance\": 3}, \"floats\": {}, \"strings\": {}}");
        var log = Path.Combine(_root, "live.log");
        var watch = new LogWatch(log);
        var clock = Stopwatch.StartNew();
        double killAt;
        var killed = Folder("killed");
        using (var run = new ChildRun(Args(live, Script("play.script", PlayScript()), log)))
        {
            var until = clock.Elapsed.TotalSeconds + 120;
            double? seen = null;
            while (true)
            {
                watch.Poll(clock.Elapsed.TotalSeconds);
                if (seen == null && watch.Marks.Count(m => m.Name == mark) > after) seen = watch.Marks.Last(m => m.Name == mark).At;
                if (seen != null && clock.Elapsed.TotalSeconds >= seen + delay) break;
                if (run.HasExited || clock.Elapsed.TotalSeconds > until) Assert.Fail($"no mark {mark} #{after + 1}:\n{run.Output}");
                Thread.Sleep(1);
            }
            // Frozen, the program writes nothing: its files are what a kill now leaves behind.
            var pid = run.Pid;
            Assert.Equal(0, kill(pid, SigStop));
            killAt = clock.Elapsed.TotalSeconds;
            watch.Poll(killAt);
            CopyFolder(live, killed);
            Assert.Equal(0, kill(pid, SigCont));
            Assert.Equal(0, kill(pid, SigTerm));
            Assert.Equal(0, run.WaitForExit(60_000));
        }

        var found = Grids(killed);

        // The killed copy opens in a fresh run.
        var againLog = Path.Combine(_root, "again.log");
        using (var again = new ChildRun(Args(killed, Script("again.script", "wait-log World Creation (initial/randomize) Completed!\nquit\n"), againLog)))
            Assert.Equal(0, again.WaitForExit(60_000));
        var againText = File.ReadAllText(againLog);
        Assert.Contains($"World \"{WorldName}\" loaded: ", againText);
        Assert.DoesNotContain("damaged", againText);

        // Cells the clean end wrote and the killed copy lacks: the edits a kill loses.
        var truth = Grids(live);
        var lostCells = 0;
        foreach (var (o, g) in truth)
        {
            if (!found.TryGetValue(o, out var k)) continue;   // a chunk made in the last moment: made anew from the terrain
            for (var x = 0; x < 16; x++)
                for (var y = 0; y < 64; y++)
                    for (var z = 0; z < 16; z++)
                        if (g[x, y, z] != k[x, y, z] && !Natural(g[x, y, z], k[x, y, z]))
                        {
                            if (lostCells < 40) _out.WriteLine($"  ({o.x},{o.z}) {x},{y},{z}: {g[x, y, z]} vs {k[x, y, z]}");
                            lostCells++;
                        }
        }
        var edits = watch.Marks.Where(m => m.Name == "edit" && m.At <= killAt).ToList();
        // The lost edits are the newest ones: the oldest of them is the lostCells-th newest edit.
        var loss = lostCells == 0 ? 0 : killAt - edits[Math.Max(0, edits.Count - lostCells)].At;
        _out.WriteLine($"{moment} (+{delay:F2} s): edits made {edits.Count}, cells lost {lostCells}, loss {loss:F2} s");
        Assert.True(loss <= MostLoss, $"{moment}: {lostCells} cells lost, the oldest from {loss:F2} s before the kill");

        // The hotbar slot in the killed copy's settings is the one picked last, or one picked within the last second.
        var slots = watch.Marks.Where(m => m.Name.StartsWith("slot-", StringComparison.Ordinal) && m.At <= killAt).ToList();
        var stored = StoredSlot(killed);
        var allowed = slots.Where(m => m.At > killAt - MostLoss).Select(m => int.Parse(m.Name[5..], System.Globalization.CultureInfo.InvariantCulture))
            .Append(slots.LastOrDefault(m => m.At <= killAt - MostLoss) is { Name: { } n } ? int.Parse(n[5..], System.Globalization.CultureInfo.InvariantCulture) : 0);
        Assert.Contains(stored, allowed);
    }
}
