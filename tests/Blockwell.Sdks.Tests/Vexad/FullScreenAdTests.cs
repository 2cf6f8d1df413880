/*
 * Drives the three full-screen ad formats through load, show and close, and checks which events
 * come out and on which thread. The constructor starts the SDK, each test loads an ad through the
 * shared run, and the call recorder collects the events as strings in arrival order. Nothing moves
 * by itself: time, input and event delivery advance as a test steps frames, so assertions on
 * recorded names follow a step. The ad on screen is also visible through static SDK state, which
 * the tests read beside the ad object.
 */
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Sdks.Tests.Vexad;

public sealed class FullScreenAdTests : IDisposable
{
    readonly SdkRun _run = new();
    readonly Calls _calls = new();

    public FullScreenAdTests() => _run.StartSdk();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Pairs a format with the seconds before its close button appears; the test derives its waits
    /// from this number.
    /// </summary>
    public static TheoryData<string, double> Formats => new()
    {
        { "interstitial", 3 },
        { "rewarded", 3 },
        { "app-open", 1 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void An_opened_ad_covers_the_screen_offers_its_close_button_after_a_delay_and_closes_exactly_once(string format, double closeDelay)
    {
        var ad = _run.Load(format);
        ad.Listen(_calls);
        Assert.True(ad.CanShow());
        ad.Show(_calls);
        Assert.Same(ad, VexadAds.ShowingAd);
        Assert.True(UiOverlays.IsBlocking);           // every pointer goes to the ad while it is open
        // Events are raised away from the main thread, so a short run of frames gives "opened"
        // time to be recorded.
        _run.StepSeconds(0.1);
        Assert.Equal(new[] { "opened" }, _calls.Names);

        var items = _run.Draw();
        Assert.Contains(items, i => i.kind == UiDrawKind.Image && i.rect == new ScreenRect(0, 0, 1280, 720) && i.color.a == 1);
        Assert.Contains(items, i => i.text == "Test Ad");
        Assert.False(ad.IsCloseButtonShown);
        Assert.False(ad.PressClose());

        // Brackets the delay from both sides, counting the 0.1 s already stepped: for 3 s the
        // refusal is checked at about 2.8 s and the button at about 3.1 s; for 1 s, at about 0.8 s
        // and 1.1 s.
        _run.StepSeconds(closeDelay - 0.3);
        Assert.False(ad.PressClose());
        _run.StepSeconds(0.3);
        Assert.True(ad.IsCloseButtonShown);
        Assert.True(ad.PressClose());
        // The second press must be refused, or "closed" could be raised twice; the count below
        // checks the event side of the same rule.
        Assert.False(ad.PressClose());
        Assert.Null(VexadAds.ShowingAd);
        Assert.False(UiOverlays.IsBlocking);
        _run.StepSeconds(0.2);
        Assert.Equal(1, _calls.Count("closed"));
        Assert.Empty(_run.Draw());
        _calls.AssertAllOffThread(_run.MainThread);

        // An ad is good for one showing: the repeated show reports a failure and leaves the count
        // of "opened" at 1.
        Assert.False(ad.CanShow());
        ad.Show(_calls);
        _run.StepSeconds(0.1);
        Assert.Equal("failed:AlreadyUsed", _calls.Names[^1]);
        Assert.Equal(1, _calls.Count("opened"));
    }

    [Fact]
    public void A_click_on_the_close_button_closes_the_ad_but_not_before_the_button_is_there()
    {
        var ad = _run.Load("interstitial");
        ad.Listen(_calls);
        ad.Show(_calls);
        // The bounds can be read before the button appears, so the same point serves for the early
        // click that must do nothing and the late one that must close.
        var centre = ad.CloseButtonBounds.Center;
        Click(centre);
        _run.StepSeconds(0.2);
        Assert.True(ad.IsShowing);
        _run.StepSeconds(3);
        Click(new Vector2(640, 360));                 // elsewhere on the ad: nothing
        Assert.True(ad.IsShowing);
        Click(centre);
        Assert.False(ad.IsShowing);
        _run.StepSeconds(0.2);
        Assert.Equal(new[] { "opened", "closed" }, _calls.Names);
    }

    /// <summary>
    /// Press and release get a frame each, because both set in one frame would leave the button up
    /// before any frame saw it down.
    /// </summary>
    void Click(Vector2 at)
    {
        Input.SetMousePosition(at);
        Input.SetMouseButton(0, true);
        _run.Step();
        Input.SetMouseButton(0, false);
        _run.Step();
    }

    [Fact]
    public void A_second_ad_cannot_open_over_one_on_screen()
    {
        // Only the second ad is listened to, so the first one's "opened" is not recorded and the
        // list holds just the refusal.
        var first = _run.Load("interstitial");
        var second = _run.Load("rewarded");
        second.Listen(_calls);
        first.Show(_calls);
        second.Show(_calls);
        _run.StepSeconds(0.1);
        Assert.Equal(new[] { "failed:AnotherAdShowing" }, _calls.Names);
        Assert.Same(first, VexadAds.ShowingAd);
    }

    [Theory]
    [InlineData("simulated", "failed:ShowFailed")]
    [InlineData("destroyed", "failed:Destroyed")]
    [InlineData("background", "failed:AppInBackground")]
    public void A_show_that_cannot_present_the_ad_raises_failed_to_open_and_no_other_event(string why, string expected)
    {
        // The simulation is swapped before the load, and a rate of 1 makes the failure certain
        // instead of a matter of the seed.
        if (why == "simulated") AdSimulation.Current = new AdSimulation { Seed = 3, FailToOpenRate = 1 };
        var ad = _run.Load("interstitial");
        ad.Listen(_calls);
        if (why == "destroyed") ad.Destroy();
        if (why == "background") _run.Host.SetApplicationPaused(true);
        ad.Show(_calls);
        // Runs past the 3 s close delay of an interstitial, so a late "opened" or "closed" would
        // still land in the list and fail the test.
        _run.StepSeconds(4);
        Assert.Equal(new[] { expected }, _calls.Names);
        Assert.Null(VexadAds.ShowingAd);
        Assert.Empty(_run.Draw());
        _calls.AssertAllOffThread(_run.MainThread);
    }

    [Fact]
    public void A_load_answers_with_the_ad_on_a_pool_thread_and_keeps_the_unit()
    {
        InterstitialAd? loaded = null;
        // The ad is stored before the call is recorded: the wait below ends on the recorded call,
        // so the other order could let the test read a null ad.
        InterstitialAd.Load(VexadTestUnits.Interstitial, new AdRequest(), (ad, e) => { loaded = ad; _calls.Add(e == null ? "ad" : "error"); });
        Assert.True(_run.StepUntil(() => _calls.All.Length > 0));
        Assert.Equal(new[] { "ad" }, _calls.Names);
        _calls.AssertAllOffThread(_run.MainThread);
        Assert.Equal(VexadTestUnits.Interstitial, loaded!.AdUnitId);
    }

    /// <summary>
    /// The middle value is either a unit to load as it stands, such as a rewarded unit given to an
    /// interstitial, or the name of a fault that the test sets up.
    /// </summary>
    public static TheoryData<string, string, AdErrorCode> LoadFailures => new()
    {
        { "interstitial", VexadTestUnits.Rewarded, AdErrorCode.InvalidRequest },
        { "rewarded", VexadTestUnits.Banner, AdErrorCode.InvalidRequest },
        { "app-open", "", AdErrorCode.InvalidRequest },
        { "rewarded", "noFill", AdErrorCode.NoFill },
        { "app-open", "offline", AdErrorCode.NetworkError },
    };

    [Theory]
    [MemberData(nameof(LoadFailures))]
    public void A_failed_load_answers_with_the_error_and_no_ad(string format, string unitOrFault, AdErrorCode code)
    {
        string unit = unitOrFault;
        // A named fault also gets the unit that fits its format, so that the load fails from the
        // fault and not as an invalid request.
        if (unitOrFault == "noFill") { AdSimulation.Current = new AdSimulation { Seed = 2, Rewarded = { NoFillRate = 1 } }; unit = VexadTestUnits.Rewarded; }
        if (unitOrFault == "offline") { _run.Platform.InternetReachable = false; unit = VexadTestUnits.AppOpen; }
        (FullScreenAd? Ad, AdError? Error) answer = format switch
        {
            "interstitial" => _run.LoadFullScreen<InterstitialAd>(unit),
            "rewarded" => _run.LoadFullScreen<RewardedAd>(unit),
            _ => _run.LoadFullScreen<AppOpenAd>(unit),
        };
        Assert.Null(answer.Ad);
        Assert.Equal(code, answer.Error!.Code);
        Assert.False(string.IsNullOrEmpty(answer.Error.Message));
    }
}
