/*
 * Checks the data folder lock at two levels: inside the test process, by calling
 * DataFolderLock.Take on a folder that is already held, and from outside, by starting games as
 * child processes and reading their exit codes, output and files. In the process tests a ChildRun
 * keeps the first game alive in the background while ProgramRun.Start plays a rival to its end.
 * The order matters: the first game must be seen running before the rival starts, and must have
 * exited before its folder is used again or deleted.
 */
using Blockwell.Desktop.Tests.Flow;
using Blockwell.Desktop.Tests.Saves;
using Blockwell.Game;

namespace Blockwell.Desktop.Tests;

/// One running game per data folder: a second game started on the folder of a running one stops with one
/// line before it opens the stored settings or a world, and the folder is free again as soon as the first
/// game ends, however it ends.
public sealed class DataFolderLockTests : IDisposable
{
    /// <summary>
    /// Linux signal numbers. SIGKILL cannot be caught, so the first game gets no chance to clean
    /// up; SIGTERM can be handled, so it may end in an orderly way.
    /// </summary>
    const int SigKill = 9, SigTerm = 15;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case locks a folder of its own and
    /// cases cannot block one another.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "blockwell-lock-" + Guid.NewGuid().ToString("N"));
    readonly string _data;

    public DataFolderLockTests()
    {
        // A subfolder of the root, so that the link and the quit script can lie beside the data
        // folder and not in it.
        _data = Path.Combine(_root, "data");
        Directory.CreateDirectory(_data);
        // A returning player: no dialog of the ad kit stands over the game.
        File.WriteAllText(Path.Combine(_data, "settings.json"), "{\"ints\": {\"PrivacyPolicyAccepted\": 1}, \"floats\": {}, \"strings\": {}}");
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_lock_on_a_held_folder_is_refused_until_the_first_is_given_back()
    {
        var first = DataFolderLock.Take(_data);
        var refused = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Take(_data));
        Assert.Equal(_data, refused.Folder);
        Assert.Contains($"\"{_data}\" is in use by another Blockwell", refused.Message);
        // Another name of the same folder is the same folder.
        var link = Path.Combine(_root, "link");
        Directory.CreateSymbolicLink(link, _data);
        Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Take(link));

        // The lock must be given back before the next Take, which goes through the link to show
        // that the release, too, holds for both names.
        first.Dispose();
        using var again = DataFolderLock.Take(link);
        // The lock's path keeps the name the caller gave: taken through the link it is
        // link/FileName, not data/FileName.
        Assert.Equal(Path.Combine(link, DataFolderLock.FileName), again.Path);
    }

    /// <summary>
    /// Leaves out --headless, so that a caller can choose a windowed run, and passes _data as an
    /// element of its own, so that a caller can swap it for the link by plain comparison.
    /// </summary>
    IEnumerable<string> Args(string world, params string[] more) => new[]
    {
        "--offline", "--seed", "3", "--scene", "Game", "--world", world,
        "--content", Path.Combine(SceneFlowRun.RepoRoot(), "content"), "--data-dir", _data,
    }.Concat(more);

    [Theory]
    [InlineData(SigKill, false, false)]
    [InlineData(SigTerm, true, false)]
    [InlineData(SigKill, false, true)]
    public void A_second_game_on_the_folder_of_a_running_one_stops_and_the_folder_is_free_once_the_first_ends(
        int signal, bool windowed, bool throughLink)
    {
        if (!OperatingSystem.IsLinux()) return;   // signals and symbolic links as a Linux user meets them
        var folder = _data;
        // The link becomes the folder name for the second and third games; the first game still
        // gets _data itself.
        if (throughLink) Directory.CreateSymbolicLink(folder = Path.Combine(_root, "link"), _data);
        // 100000 seconds is more than 27 hours, so only the signal below ends this game within the
        // test.
        using (var first = new ChildRun(Args("First", "--headless", "--seconds", "100000")))
        {
            // The first game's world on disk, so the third game finds it whatever the first's end.
            first.Until(() => new WorldShelf(_data).Find("First") is { Chunks: > 0 }, "the first game's world on disk");

            var secondArgs = Args("Second", "--frames", "5").Select(a => a == _data ? folder : a);
            var second = ProgramRun.Start(windowed ? secondArgs : secondArgs.Prepend("--headless"),
                new Dictionary<string, string?> { ["DISPLAY"] = null }, limit: TimeSpan.FromSeconds(30));
            Assert.False(second.TimedOut);
            Assert.Equal(4, second.Code);
            var line = Assert.Single(second.ErrLines);
            // GetFullPath does not resolve links, so in the link case the message must show the
            // link, the name the player typed.
            Assert.Equal($"blockwell: the data folder \"{Path.GetFullPath(folder)}\" is in use by another Blockwell that is running; "
                + "close that one first, or start this one with another --data-dir", line);
            Assert.DoesNotContain("World \"Second\"", second.Out);
            // Nothing of the second game reached the folder: no world of its own, not its world as the one played last.
            Assert.Equal(new[] { "first.db" }, Directory.GetFiles(Path.Combine(_data, "worlds"), "*.db").Select(Path.GetFileName));
            Assert.DoesNotContain("Second", File.ReadAllText(Path.Combine(_data, "settings.json")));
            // If the first game had already gone, its release of the folder by the signal would
            // prove nothing.
            Assert.False(first.HasExited, "the first game ended when the second started");

            first.Signal(signal);
            // Sending a signal does not wait for its effect; without this the third game could
            // still meet the held lock.
            first.WaitForExit();
        }

        var quit = Path.Combine(_root, "quit.script");
        File.WriteAllText(quit, "wait-log World Creation (initial/randomize) Completed!\nquit\n");
        var third = ProgramRun.Start(Args("First", "--headless", "--script", quit).Select(a => a == _data ? folder : a),
            limit: TimeSpan.FromSeconds(60));
        Assert.True(third.Code == 0, $"exit code {third.Code}:\n{third.Out}\n{third.Err}");
        Assert.True(third.Out.Contains("World \"First\" loaded: "), third.Out);
    }

    [Fact]
    public void Games_that_fall_back_to_a_temporary_folder_each_get_their_own_and_both_run()
    {
        if (!OperatingSystem.IsLinux()) return;
        var noHome = new Dictionary<string, string?> { ["HOME"] = null, ["XDG_DATA_HOME"] = null, ["ALSOFT_DRIVERS"] = "null" };
        const string where = "this run keeps them in the temporary folder ";
        static string Temp(string output)
        {
            var at = output.IndexOf(where, StringComparison.Ordinal) + where.Length;
            return output[at..output.IndexOf(" (use --data-dir", at, StringComparison.Ordinal)];
        }
        string firstTemp;
        var secondTemp = "";
        using (var first = new ChildRun(new[] { "--headless", "--offline", "--seconds", "100000" }, noHome))
        {
            // Temp reads the folder from the output on the next line, so the warning that names it
            // has to be logged before this start line.
            first.Until(() => first.Output.Contains("Blockwell: starting at scene"), "the first game's start");
            firstTemp = Temp(first.Output);
            try
            {
                var second = ProgramRun.Start(new[] { "--headless", "--offline", "--frames", "5" }, noHome, _root);
                Assert.True(second.Code == 0, $"exit code {second.Code}:\n{second.Out}\n{second.Err}");
                secondTemp = Temp(second.Out);
                Assert.NotEqual(firstTemp, secondTemp);
                Assert.True(File.Exists(Path.Combine(secondTemp, DataFolderLock.FileName)));
            }
            finally
            {
                // The first game has to be gone before its folder is deleted. The prefix check
                // below keeps the recursive delete to paths under the system's temporary folder,
                // whatever Temp cut out of the output.
                first.Signal(SigTerm);
                first.WaitForExit();
                foreach (var t in new[] { firstTemp, secondTemp })
                    if (t.StartsWith(Path.GetTempPath(), StringComparison.Ordinal)) Directory.Delete(t, recursive: true);
            }
        }
    }
}
