using Blockwell.Engine;
using Blockwell.Sdks;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game.Tests.AdScripts;

/// Loads of the interstitial and rewarded formats: one in flight per format however often the game asks, and
/// a failed load retried after a delay of the unscaled clock that doubles from 1 s up to 60 s.
[Collection(SharedStateCollection.Name)]
public sealed class LoadRetryTests
{
    static AdSimulation NoFill()
    {
        var sim = AdKit.Simulation();
        sim.Interstitial.NoFillRate = 1;
        sim.Rewarded.NoFillRate = 1;
        return sim;
    }

    [Fact]
    public void With_no_fill_repeated_show_requests_start_no_new_loads_while_one_waits_for_its_retry()
    {
        using var kit = new AdKit(simulation: NoFill()).Started();
        var m = kit.Manager;
        for (var i = 0; i < 5; i++)
        {
            m.ShowInterstitial();
            m.ShowRewarded(() => { });
            Assert.Equal(0, SdkScheduler.PendingCount);   // the start-up loads failed; their retries wait
            kit.Step();
        }
        kit.Seconds(1);
        Assert.Equal(2, SdkScheduler.PendingCount);       // one retry of each format, not a chain per request
        for (var i = 0; i < 5; i++)
        {
            m.ShowInterstitial();
            m.ShowRewarded(() => { });
        }
        Assert.Equal(2, SdkScheduler.PendingCount);
    }

    [Fact]
    public void Retries_come_after_1_2_4_up_to_60_seconds_of_the_unscaled_clock_even_while_game_time_stands_still()
    {
        using var kit = new AdKit(simulation: NoFill()).Create();
        var loads = new List<(double At, int Count)>();
        for (var frame = 0; frame < 2700; frame++)        // 270 s of frames of 0.1 s
        {
            // Paused from the network's start on: only the unscaled clock runs.
            if (kit.Network.IsInitialized) Time.Scale = 0;
            var n = SdkScheduler.PendingCount;
            if (n > 0 && kit.Network.IsInitialized) loads.Add((Time.RealNow, n));
            SdkScheduler.Release();
            kit.Step();
        }
        Time.Scale = 1;
        // The start-up loads (with the app-open one, which fills), then one interstitial and one rewarded retry each time.
        Assert.All(loads.Skip(1), l => Assert.Equal(2, l.Count));
        var gaps = loads.Zip(loads.Skip(1), (a, b) => Math.Round(b.At - a.At)).ToList();
        Assert.Equal(new double[] { 1, 2, 4, 8, 16, 32, 60, 60 }, gaps.Take(8));
    }

    [Fact]
    public void A_load_that_fills_starts_the_delay_again_at_one_second()
    {
        using var kit = new AdKit(simulation: NoFill()).Started();
        kit.Seconds(1);
        kit.Pump();                                       // second failure: the next retry waits 2 s
        AdSimulation.Current.Interstitial.NoFillRate = 0;
        kit.Seconds(2);
        kit.Pump();
        Assert.True(kit.Manager.HasInterstitial);
        AdSimulation.Current.Interstitial.NoFillRate = 1;
        kit.Seconds(11);
        kit.Manager.ShowInterstitial();
        kit.Pump();
        kit.CloseAd();                                    // its closing asks for the next; that one fails
        var failedAt = Time.RealNow;
        while (SdkScheduler.PendingCount == 0) kit.Step();
        Assert.InRange(Time.RealNow - failedAt, 0.9, 1.3);
    }
}
