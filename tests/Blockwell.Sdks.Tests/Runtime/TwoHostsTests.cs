using Blockwell.Engine;
using Blockwell.Sdks.Consent;
using Blockwell.Sdks.Tests.Zentrix;
using Blockwell.Sdks.Vexad;
using Blockwell.Sdks.Zentrix;

namespace Blockwell.Sdks.Tests.Runtime;

/// Two game hosts (the SDK step in its slot) run their frames at the same time on two threads: what the SDKs
/// hold for one (held deliveries and their mode, the ad SDK's start, simulation, loads and views, the consent
/// status and this run's consent information, the remote configuration's settings and values) is never seen by
/// the other, and the callback threads of one host deliver into that host alone.
public sealed class TwoHostsTests : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    readonly IPlatformServices _platform = Engine.Platform.Services;

    public TwoHostsTests()
    {
        Engine.Platform.Services = new OfflinePlatformServices { InternetReachable = true };
        StoredSettings.Reset();
        Log.ToConsole = false;
    }

    public void Dispose()
    {
        Engine.Platform.Services = _platform;
        StoredSettings.Reset();
    }

    /// One side of a pair: its host (built on its own thread), its number, and a meeting point with the other side.
    sealed class Side(int index, Host host, Barrier barrier)
    {
        public readonly int Index = index;
        public readonly Host Host = host;

        public void Step(int frames = 1) => Host.Step(frames);

        /// Waits until the other side has come this far too, so the two really overlap.
        public void Meet()
        {
            if (!barrier.SignalAndWait(Patience)) throw new TimeoutException("the other host never came");
        }

        /// Steps frames of 1/60 s until the condition holds.
        public void StepUntil(Func<bool> condition, string what)
        {
            var end = DateTime.UtcNow + Patience;
            while (!condition())
            {
                if (DateTime.UtcNow > end) throw new TimeoutException($"host {Index}: {what}");
                Step();
            }
        }
    }

    /// What a side does on its host; it returns what that host saw.
    delegate string Play(Side side);

    static string[] RunSideBySide(Play play)
    {
        using var barrier = new Barrier(2);
        var seen = new string[2];
        var faults = new Exception?[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try
            {
                using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
                // Services set before the hosts are the first host's alone: each host gets its own reachable internet.
                Engine.Platform.Services = new OfflinePlatformServices { InternetReachable = true };
                var side = new Side(i, host, barrier);
                side.Meet();                    // both hosts live before either acts
                seen[i] = play(side);
                side.Meet();                    // both done before either host goes
            }
            catch (Exception e)
            {
                faults[i] = e;
                barrier.RemoveParticipant();    // the other side does not wait for this one
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) Assert.True(t.Join(Patience * 3), "a host thread did not end");
        foreach (var f in faults) if (f != null) throw new Xunit.Sdk.XunitException("a host failed: " + f);
        return seen;
    }

    /// Side 0 holds its deliveries (manual delivery), side 1 has them timed: each callback comes on a pool thread
    /// that sees its own host, at that host's frame step or release.
    static string Deliveries(Side side)
    {
        var came = new List<string>();
        if (side.Index == 0) SdkScheduler.Mode = SdkDeliveryMode.Manual;
        for (int i = 0; i < 3; i++)
        {
            int n = i;
            SdkScheduler.Post(0.05, () =>
            {
                bool own = Host.Current == side.Host && Thread.CurrentThread.IsThreadPoolThread;
                lock (came) came.Add(own ? $"{n}" : $"{n} elsewhere");
            });
        }
        side.Meet();
        side.Step(10);
        int before;
        lock (came) before = came.Count;
        string held = $"held {SdkScheduler.PendingCount} after {before}";
        side.Meet();                      // the other host has stepped its frames too
        SdkScheduler.Release();
        lock (came) return $"{SdkScheduler.Mode}: {held}, then {string.Join(" ", came)}";
    }

    /// Side 0 starts the ad SDK with a simulation that never fills; side 1 starts it with full fill and shows a
    /// banner. A third load comes before side 1's start: that SDK had not started on its own host.
    static string Ads(Side side)
    {
        AdSimulation.Current = new AdSimulation { Seed = 3, NoFillRate = side.Index == 0 ? 1 : 0 };
        string early = "";
        if (side.Index == 1)
        {
            AdError? notYet = null;
            bool answered = false;
            InterstitialAd.Load(VexadTestUnits.Interstitial, new AdRequest(), (_, e) => { notYet = e; Volatile.Write(ref answered, true); });
            side.StepUntil(() => Volatile.Read(ref answered), "the early load");
            early = notYet?.Code + ", ";
        }
        side.Meet();
        VexadAds.Start(null);
        side.StepUntil(() => VexadAds.IsStarted, "the SDK's start");
        string? outcome = null;
        InterstitialAd.Load(VexadTestUnits.Interstitial, new AdRequest(),
            (ad, e) => Volatile.Write(ref outcome, ad != null ? "filled" : e!.Code.ToString()));
        side.StepUntil(() => Volatile.Read(ref outcome) != null, "the load");
        if (side.Index == 1)
        {
            var banner = new BannerView(VexadTestUnits.Banner, AdSize.Banner, AdPosition.Top);
            banner.Load(new AdRequest());
            side.StepUntil(() => banner.IsOnScreen, "the banner");
        }
        side.Meet();                      // the other host's banner, if any, is on its screen now
        return $"{early}{outcome}, {VexadAds.BannersOnScreen.Count} banner(s)";
    }

    /// Each side brings the consent information up to date for a region of its own.
    static string ConsentInfo(Side side)
    {
        bool done = false;
        var geography = side.Index == 0 ? DebugGeography.EEA : DebugGeography.NotEEA;
        ConsentInformation.Update(new ConsentRequest { DebugSettings = new ConsentDebugSettings { Geography = geography, TestDeviceIds = { "" } } },
            _ => Volatile.Write(ref done, true));
        side.StepUntil(() => Volatile.Read(ref done), "the update");
        side.Meet();
        return $"{ConsentInformation.Status}, " + (ConsentInformation.IsFormAvailable() ? "form available" : "no form");
    }

    /// Each side fetches from a loopback server of its own, named in its own settings.
    static string RemoteValues(Side side)
    {
        using var server = new LoopbackServer { Body = $$"""{ "who": "host {{side.Index}}" }""" };
        ZentrixSettings.Asset = new ZentrixSettings { RemoteConfigUrl = server.Url, TimeoutSeconds = 5 };
        side.Meet();
        var config = ZentrixRemoteConfig.DefaultInstance;
        var fetch = config.FetchAsync(TimeSpan.Zero);
        side.StepUntil(() => fetch.IsCompleted, "the fetch");
        var activate = config.ActivateAsync();
        side.StepUntil(() => activate.IsCompleted, "the activation");
        side.Meet();                      // both have activated their values
        return $"{config.GetValue("who").Text} ({server.Hits} hit)";
    }

    public static TheoryData<string, string, string> Cases => new()
    {
        { nameof(Deliveries), "Manual: held 3 after 0, then 0 1 2", "Timed: held 0 after 3, then 0 1 2" },
        { nameof(Ads), "NoFill, 0 banner(s)", "NotStarted, filled, 1 banner(s)" },
        { nameof(ConsentInfo), "Required, form available", "NotRequired, no form" },
        { nameof(RemoteValues), "host 0 (1 hit)", "host 1 (1 hit)" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_of_two_hosts_running_at_once_sees_only_its_own_sdk_state(string area, string first, string second)
    {
        Play play = area switch
        {
            nameof(Deliveries) => Deliveries,
            nameof(Ads) => Ads,
            nameof(ConsentInfo) => ConsentInfo,
            _ => RemoteValues,
        };
        Assert.Equal(new[] { first, second }, RunSideBySide(play));
    }

    [Fact]
    public void Disposing_one_host_stops_its_callback_thread_while_the_other_host_still_gets_every_callback()
    {
        var seen = RunSideBySide(side =>
        {
            int came = 0;
            using var entered = new ManualResetEventSlim();
            using var gate = new ManualResetEventSlim();
            var queue = SdkState.For(side.Host).Scheduler;
            SdkScheduler.Mode = SdkDeliveryMode.Immediate;
            SdkScheduler.Post(0, () => { entered.Set(); gate.Wait(); Interlocked.Increment(ref came); });
            SdkScheduler.Post(0, () => Interlocked.Increment(ref came));
            SdkScheduler.Post(0, () => Interlocked.Increment(ref came));
            Assert.True(entered.Wait(Patience), "the first callback never came");
            side.Meet();
            if (side.Index == 0) side.Host.Dispose();   // the run ends while its callback thread is busy
            side.Meet();
            gate.Set();
            Assert.True(queue.WaitForIdle(Patience), "the callback thread did not end");
            return $"{Volatile.Read(ref came)} came";
        });
        Assert.Equal(new[] { "1 came", "3 came" }, seen);
    }
}
