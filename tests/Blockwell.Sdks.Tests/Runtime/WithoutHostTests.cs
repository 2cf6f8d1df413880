/*
 * Runs SDK calls on a test thread with no host and checks two things: acts throw one fixed error,
 * and queries return default answers. The names in Refused feed the theory, which passes each to
 * Do; Do maps the name to a single SDK call. The second test reads the properties and queries
 * directly. No host is built here, and the constructor makes that precondition explicit for both
 * tests.
 */
using Blockwell.Engine;
using Blockwell.Sdks.Consent;
using Blockwell.Sdks.Vexad;
using Blockwell.Sdks.Zentrix;

namespace Blockwell.Sdks.Tests.Runtime;

/// The SDKs keep their state with the host that runs them. On a thread with no host their queries answer as for
/// a run that has not begun, and whatever would start work or change a setting no run would keep is refused.
public sealed class WithoutHostTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this check runs before each one. A host
    /// left current on the thread would let the calls succeed and make the results meaningless.
    /// </summary>
    public WithoutHostTests() => Assert.Null(Host.Current);

    /// <summary>
    /// Each name must match a case label in Do exactly. A name added here alone ends in Do's
    /// default branch and fails its test.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "start the ad SDK", "load an interstitial", "make a banner view", "subscribe to app-state notices",
        "raise events on the main thread", "set the ad simulation", "set the delivery mode", "set the frame wait limit",
        "update the consent information", "load a consent form", "reset the consent information", "set the privacy address",
        "get the remote config client", "set the remote config address", "set the remote config settings", "set the SDK font",
    };

    static void Do(string what)
    {
        switch (what)
        {
            case "start the ad SDK": VexadAds.Start(null); break;
            // The callback is empty because the refusal has to be thrown by the call itself, on
            // this thread, and not reported later as a load error.
            case "load an interstitial": InterstitialAd.Load(VexadTestUnits.Interstitial, new AdRequest(), (_, _) => { }); break;
            case "make a banner view": _ = new BannerView(VexadTestUnits.Banner, AdSize.Banner, AdPosition.Top); break;
            case "subscribe to app-state notices": VexadAds.AppStateChanged += _ => { }; break;
            case "raise events on the main thread": VexadAds.RaiseEventsOnMainThread = true; break;
            case "set the ad simulation": AdSimulation.Current = new AdSimulation(); break;
            case "set the delivery mode": SdkScheduler.Mode = SdkDeliveryMode.Manual; break;
            case "set the frame wait limit": SdkScheduler.FrameWaitLimit = TimeSpan.FromSeconds(1); break;
            case "update the consent information": ConsentInformation.Update(new ConsentRequest(), _ => { }); break;
            case "load a consent form": ConsentForm.Load((_, _) => { }); break;
            case "reset the consent information": ConsentInformation.Reset(); break;
            case "set the privacy address": ConsentInformation.PrivacyPolicyUrl = "https://blockwell.example/other"; break;
            // Reading the property is enough to be refused; no fetch is needed.
            case "get the remote config client": _ = ZentrixRemoteConfig.DefaultInstance; break;
            case "set the remote config address": ZentrixSettings.Address = "http://127.0.0.1:9/"; break;
            case "set the remote config settings": ZentrixSettings.Asset = new ZentrixSettings(); break;
            case "set the SDK font": SdkUi.Font = null; break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_needs_a_run_is_refused_with_a_clear_message(string what)
    {
        // Assert.Throws accepts the exact type only, so the ArgumentException for an unmapped name
        // cannot pass as a refusal.
        var e = Assert.Throws<InvalidOperationException>(() => Do(what));
        Assert.Equal("No host is running on this thread.", e.Message);
    }

    [Fact]
    public void Queries_answer_as_for_a_run_that_has_not_begun()
    {
        // Tuple elements are evaluated from left to right, so both counts are read before Release
        // runs and returns 0.
        Assert.Equal((SdkDeliveryMode.Timed, 0, 0, 0), (SdkScheduler.Mode, SdkScheduler.PendingCount, SdkScheduler.InFlightCount, SdkScheduler.Release()));
        // With a zero timeout there is no time to wait: having no queue must count as idle at
        // once.
        Assert.True(SdkScheduler.WaitForIdle(TimeSpan.Zero));
        Assert.False(VexadAds.IsStarted);
        Assert.Null(VexadAds.ShowingAd);
        Assert.Empty(VexadAds.BannersOnScreen);
        Assert.False(ConsentInformation.IsFormAvailable());
        Assert.Null(ConsentForm.Showing);
        Assert.Equal("https://blockwell.example/privacy", ConsentInformation.PrivacyPolicyUrl);
        Assert.Equal((null, null, ""), (ZentrixSettings.Asset, ZentrixSettings.Address, ZentrixSettings.ResolvedAddress));
        // Compared with a new instance rather than a number, so changing the built-in latency does
        // not break the test.
        Assert.Equal(new AdSimulation().StartLatency, AdSimulation.Current.StartLatency);
        AdSimulation.Current.StartLatency = 99;           // a copy of the built-in values: nothing is kept
        Assert.NotEqual(99, AdSimulation.Current.StartLatency);
    }
}
