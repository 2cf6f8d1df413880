/*
 * Checks how the SDK starts, what a load does before that, and on which thread its callbacks
 * arrive. Unlike tests that start the SDK in their constructor, these begin with it not started
 * and call the start themselves. The callbacks write to a shared recorder that keeps the thread of
 * each call.
 */
using Blockwell.Sdks.Vexad;

namespace Blockwell.Sdks.Tests.Vexad;

public sealed class VexadStartTests : IDisposable
{
    readonly SdkRun _run = new();
    readonly Calls _calls = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Start_completes_after_its_latency_on_a_pool_thread_and_a_later_start_completes_too()
    {
        VexadAds.Start(s => _calls.Add("first:" + s.IsReady));
        Assert.False(VexadAds.IsStarted);
        // The first start has to be unfinished at 0.3 s and finished by 0.5 s.
        _run.StepSeconds(0.3);
        Assert.Empty(_calls.All);
        _run.StepSeconds(0.2);
        Assert.True(VexadAds.IsStarted);
        // With the SDK already started, the callback arrives within 0.1 s, without the first
        // start's wait.
        VexadAds.Start(s => _calls.Add("second:" + s.IsReady));
        _run.StepSeconds(0.1);
        Assert.Equal(new[] { "first:True", "second:True" }, _calls.Names);
        _calls.AssertAllOffThread(_run.MainThread);
    }

    [Fact]
    public void A_load_before_the_start_fails_with_not_started()
    {
        AdError? error = null;
        InterstitialAd.Load(VexadTestUnits.Interstitial, new AdRequest(), (ad, e) => { error = e; _calls.Add("answer"); });
        _run.StepSeconds(0.2);
        Assert.Equal(AdErrorCode.NotStarted, error?.Code);
    }

    [Fact]
    public void App_state_notices_follow_the_application_pause_on_pool_threads()
    {
        VexadAds.AppStateChanged += s => _calls.Add(s.ToString());
        _run.Step();
        _run.Host.SetApplicationPaused(true);
        _run.StepSeconds(0.1);
        _run.Host.SetApplicationPaused(false);
        _run.StepSeconds(0.1);
        // Only the two changes are reported; being in the foreground at the beginning adds no
        // entry.
        Assert.Equal(new[] { "Background", "Foreground" }, _calls.Names);
        _calls.AssertAllOffThread(_run.MainThread);
    }

    [Fact]
    public void Events_come_on_the_main_thread_only_when_switched_on()
    {
        VexadAds.RaiseEventsOnMainThread = true;
        VexadAds.Start(_ => _calls.Add("main"));
        // The first callback must be delivered before the switch is turned off, so this wait
        // covers the start latency.
        _run.StepSeconds(0.5);
        VexadAds.RaiseEventsOnMainThread = false;
        VexadAds.Start(_ => _calls.Add("pool"));
        _run.StepSeconds(0.2);
        var all = _calls.All;
        Assert.Equal(new[] { "main", "pool" }, _calls.Names);
        Assert.Equal(_run.MainThread, all[0].Thread);
        Assert.True(all[1].PoolThread);
    }
}
