/*
 * Gives each of two hosts its own content and data folder under a temporary root and checks that
 * what one sets never shows in the other. For the named areas, Mark changes a host's state, a
 * barrier waits for both, and Check reads it back while both hosts are alive. Further tests cover
 * state set up before a host exists, calls that need a host, and two hosts saving to the same
 * folder. Threads keep their failures in an array, which the test examines after joining them.
 */
namespace Blockwell.Engine.Tests.Core;

/// Two hosts on two threads at the same time: each sees only its own log, random generator, stored settings,
/// content folder and scene notices, and platform services, and what was set up on a thread before its host was built is that host's.
public sealed class HostStateIsolationTests : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one gets a root of its own and cases
    /// cannot meet on disk.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "blockwell-hosts-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Carries a host's generator from Mark to Check; each host uses only the slot of its index, as
    /// with the scene changes below.
    /// </summary>
    readonly RngStream[] _taken = new RngStream[2];
    readonly List<string>[] _changes = [new(), new()];

    public HostStateIsolationTests()
    {
        // Each content folder lists one empty scene with a name of its own, Start0 or Start1, so a
        // scene name alone tells whose folder was read.
        for (var i = 0; i < 2; i++)
        {
            Directory.CreateDirectory(Path.Combine(ContentOf(i), "scenes"));
            File.WriteAllText(Path.Combine(ContentOf(i), "scenes.json"), $"[\"Start{i}\"]");
            File.WriteAllText(Path.Combine(ContentOf(i), "scenes", $"Start{i}.json"), """{ "objects": [] }""");
        }
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    string ContentOf(int i) => Path.Combine(_root, $"content{i}");
    /// <summary>
    /// The constructor does not create this folder, so opening the settings here starts from a path
    /// that is not there yet.
    /// </summary>
    string DataOf(int i) => Path.Combine(_root, $"data{i}");

    public static TheoryData<string> Areas => new() { "log", "random generator", "stored settings", "content and scenes", "platform services" };

    // Makes the area's state of host i its own; the other host does the same at the same time.
    void Mark(string area, int i, Host host)
    {
        switch (area)
        {
            case "log":
                Log.ToConsole = false;
                Log.Info($"host {i}");
                // The worker builds no host; its line must still reach the log of the host whose
                // thread started it. Joining it fixes the order Check expects: the info line, then
                // the warning.
                var worker = new Thread(() => Log.Warning($"worker of host {i}"));
                worker.Start();
                worker.Join();
                break;
            case "random generator":
                Rng.Seed(42);
                _taken[i] = Rng.Take();   // both hosts hand their generator out at once
                break;
            case "stored settings":
                StoredSettings.Open(DataOf(i));
                // Host 0 stores 100 and host 1 stores 101 under the same key, so a shared store
                // would show the wrong number to one of them.
                StoredSettings.SetInt("Coins", 100 + i);
                break;
            case "content and scenes":
                ContentRoot.Path = ContentOf(i);
                // Subscribed before the start, so the very first change, from Untitled to the
                // start scene, is counted too.
                Scenes.ActiveChanged += (old, next) => _changes[i].Add($"{old}->{next}");
                Scenes.Start(host);
                break;
            case "platform services":
                Platform.Services = new OfflinePlatformServices { InternetReachable = i == 1 };
                Assert.True(Platform.OpenUrl($"https://example.test/{i}"));
                break;
        }
    }

    // Checks, while the other host runs too, that host i sees only what it marked.
    void Check(string area, int i)
    {
        switch (area)
        {
            case "log":
                Assert.Equal([(LogLevel.Info, $"host {i}"), (LogLevel.Warning, $"worker of host {i}")], Log.Recent());
                break;
            case "random generator":
                // A separate generator with the same seed supplies the expected numbers. The
                // stream taken in Mark must match draws 1 to 500; a draw made by the other host
                // from the same stream would shift the rest.
                var expected = new RngState();
                expected.Seed(42);
                var mine = _taken[i];
                Assert.Equal(Enumerable.Range(0, 500).Select(_ => expected.Range(0, 1000)), Enumerable.Range(0, 500).Select(_ => mine.Range(0, 1000)));
                // Once given back, the stream has to carry on where it stood: the host's own Rng
                // must now produce draws 501 to 1000 and not begin again from the seed.
                Rng.Give(mine);
                Assert.Equal(Enumerable.Range(0, 500).Select(_ => expected.Range(0, 1000)), Enumerable.Range(0, 500).Select(_ => Rng.Range(0, 1000)));
                break;
            case "stored settings":
                Assert.Equal((100 + i, Path.Combine(DataOf(i), "settings.json")), (StoredSettings.GetInt("Coins"), StoredSettings.FilePath));
                break;
            case "content and scenes":
                Assert.Equal([$"Start{i}"], Scenes.List);
                Assert.Equal($"Start{i}", Scenes.ActiveName);
                // Exactly one entry is allowed, so a notice from the other host's scene change
                // would fail here.
                Assert.Equal([$"Untitled->Start{i}"], _changes[i]);
                break;
            case "platform services":
                Assert.Equal(i == 1, Platform.InternetReachable);
                Assert.Equal([$"https://example.test/{i}"], ((OfflinePlatformServices)Platform.Services).OpenedUrls);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Areas))]
    public void Two_hosts_on_two_threads_at_once_each_see_only_their_own(string area)
    {
        using var both = new Barrier(2);
        var failures = new Exception?[2];
        var threads = new Thread[2];
        for (var n = 0; n < 2; n++)
        {
            var i = n;
            threads[i] = new Thread(() =>
            {
                try
                {
                    using var host = new Host { RethrowHookExceptions = true };
                    Mark(area, i, host);
                    Assert.True(both.SignalAndWait(Patience), "the other host did not get this far");
                    Check(area, i);
                    // The second wait keeps this host alive until the other has finished its
                    // checks; otherwise it could be disposed while they run.
                    Assert.True(both.SignalAndWait(Patience), "the other host did not get this far");
                }
                catch (Exception e)
                {
                    // An assertion that fails on this thread is caught here too and shown by the
                    // test below. Leaving the barrier frees the other thread from waiting for this
                    // one.
                    failures[i] = e;
                    both.RemoveParticipant();
                }
            });
            threads[i].Start();
        }
        foreach (var t in threads) Assert.True(t.Join(Patience));
        Assert.Null(failures[0]);
        Assert.Null(failures[1]);
        if (area == "stored settings")   // disposing each host put its own value on its own disk
            for (var i = 0; i < 2; i++)
                Assert.Contains($"\"Coins\": {100 + i}", File.ReadAllText(Path.Combine(DataOf(i), "settings.json")));
    }

    [Fact]
    public void Set_up_before_a_host_is_built_is_that_hosts_and_a_host_built_beside_it_starts_fresh()
    {
        // No host has been built in this test yet, so these values wait in the test's flow, which
        // the threads started below inherit.
        Log.ToConsole = false;
        Log.Info("before the host");
        Rng.Seed(7);
        StoredSettings.Open(DataOf(0));
        ContentRoot.Path = ContentOf(0);
        var online = new OfflinePlatformServices { InternetReachable = true };
        Platform.Services = online;

        // Two threads started from here build a host each, both alive at once: one takes what was set up, the other starts fresh.
        using var both = new Barrier(2);
        // Holds plain values read while each host was alive, since the assertions run after both
        // are disposed.
        var seen = new (string[] Lines, int Seed, string? Data, string Content, IPlatformServices Services)[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var host = new Host();
            seen[i] = (host.LogState.Recent().Select(l => l.Text).ToArray(), Rng.LastSeed, StoredSettings.Folder, ContentRoot.Path, Platform.Services);
            // Both hosts stay up until both have read, so neither can pick up something the other
            // released on disposal.
            both.SignalAndWait(Patience);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(Patience));

        // Either thread may be the one that takes the set-up, so the hosts are told apart by their
        // log lines, not by index. Single fails if both took it or neither did.
        var taker = Assert.Single(seen, s => s.Lines.Length > 0);
        Assert.Equal(["before the host"], taker.Lines);
        Assert.Equal((7, DataOf(0), ContentOf(0)), (taker.Seed, taker.Data, taker.Content));
        Assert.Same(online, taker.Services);
        var fresh = Assert.Single(seen, s => s.Lines.Length == 0);
        Assert.Null(fresh.Data);
        Assert.NotEqual(ContentOf(0), fresh.Content);
        Assert.NotSame(online, fresh.Services);
        Assert.False(fresh.Services.InternetReachable);
    }

    public static TheoryData<string, Action> NeedAHost => new()
    {
        { "a scene load", () => Scenes.Load("Start0") },
        { "a background scene load", () => Scenes.LoadInBackground("Start0") },
    };

    [Theory]
    [MemberData(nameof(NeedAHost))]
    public void Without_a_host_what_switches_a_running_scene_says_so(string what, Action call)
    {
        // Points at a folder that does hold Start0, so the refusal comes from the missing host and
        // not from a missing scene.
        ContentRoot.Path = ContentOf(0);
        var e = Assert.Throws<InvalidOperationException>(call);
        // Compared through Assert.True so that a failure names the call that was tried.
        Assert.True(e.Message == "No host is running on this thread.", what);
    }

    [Fact]
    public void Two_hosts_saving_to_one_folder_at_once_leave_a_whole_file_of_one_of_them()
    {
        var folder = DataOf(0);
        using var both = new Barrier(2);
        var failures = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                using var host = new Host();
                Log.ToConsole = false;
                StoredSettings.Open(folder);
                // Both hosts have the folder open before either saves, which makes their 50 rounds
                // of saving overlap.
                Assert.True(both.SignalAndWait(Patience));
                for (var round = 0; round < 50; round++)
                {
                    StoredSettings.SetString("Writer", $"host {i}");
                    StoredSettings.SetInt("Round", round);
                    Assert.True(StoredSettings.Save());
                }
                // A save that met the other host's must also leave no warning or error in the log.
                Assert.DoesNotContain(Log.Recent(), l => l.Level != LogLevel.Info);
            }
            catch (Exception e)
            {
                failures[i] = e;
                both.RemoveParticipant();
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(Patience));
        Assert.Null(failures[0]);
        Assert.Null(failures[1]);

        // Both writers are joined and disposed by now, so this host reads what finally stayed on
        // disk.
        using var reader = new Host();
        StoredSettings.Open(folder);
        Assert.Contains(StoredSettings.GetString("Writer"), new[] { "host 0", "host 1" });
        // Both hosts end with round 49, so this holds whichever wrote last; Writer may be either
        // name. An older save winning at the end would show a lower number.
        Assert.Equal(49, StoredSettings.GetInt("Round"));
        // Nothing but the settings file may remain, such as a leftover from one of the saves.
        Assert.Equal(["settings.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }
}
