/*
 * Follows the ad manager from its creation to a running ad network, with time moved by the kit.
 * Create makes the manager, Step and Seconds let frames and time pass, and
 * SdkScheduler.PendingCount shows whether SDK work has been asked for before Pump completes it.
 * Tests that don't examine the start itself call Started instead. The manager instance, dialog,
 * stored settings and scheduler are static, so the class belongs to the shared-state collection,
 * whose tests do not run in parallel with one another.
 */
using Blockwell.Engine;
using Blockwell.Sdks;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game.Tests.AdScripts;

/// The ad manager's creation and start: the settings asset, the privacy dialog, the internet watch and
/// the delayed start of the ad network.
[Collection(SharedStateCollection.Name)]
public sealed class AdsManagerStartTests
{
    /// <summary>
    /// Compared with the dialog's PlainText, so it holds the words without the link, which the
    /// tests check separately through the message's runs.
    /// </summary>
    const string PrivacyMessage = "To use Blockwell you must affirm that you reviewed and acknowledged our Privacy Policy, "
        + "Please press CONTINUE if you choose to start using our app.";

    [Fact]
    public void An_address_with_quotes_and_markup_characters_reaches_the_dialog_link_whole()
    {
        const string address = "https://blockwell.example/it's/<privacy>?a=1&b=\"2\"";
        // The quotes in the address are escaped for JSON, so "2" is written as \"2\" in the asset
        // and parses back to the plain address. Unescaped, the first quote would end the JSON
        // string early.
        using var kit = new AdKit(accepted: false, adsData: AdKit.AdsDataJson.Replace("https://blockwell.example/privacy", address.Replace("\"", "\\\"")));
        kit.Create();
        kit.Step();
        var dialog = UiDialog.Showing;
        Assert.NotNull(dialog);
        Assert.Equal(PrivacyMessage, dialog.Message.PlainText);
        // Assert.Single also proves that the markup characters in the address did not split the
        // link into several runs or create another one.
        var link = Assert.Single(dialog.Message.Runs, r => r.Link != null);
        Assert.Equal(("Privacy Policy", address), (link.Text, link.Link));
    }

    [Fact]
    public void First_run_asks_for_the_privacy_policy_and_requests_nothing_until_CONTINUE()
    {
        // A fresh folder of its own lets the test read the settings file from disk later, free of
        // values from other tests.
        var dataDir = Path.Combine(Path.GetTempPath(), "blockwell-adkit-data-" + Guid.NewGuid().ToString("N"));
        using var kit = new AdKit(accepted: false, beforeHost: () => StoredSettings.Open(dataDir));
        kit.Create();
        kit.Step();

        var dialog = UiDialog.Showing;
        Assert.NotNull(dialog);
        Assert.Equal(("Privacy Policy", false), (dialog.Title, dialog.Cancelable));
        Assert.Equal(new[] { "CONTINUE" }, dialog.Buttons.Select(b => b.Label));
        Assert.Equal(PrivacyMessage, dialog.Message.PlainText);
        var link = Assert.Single(dialog.Message.Runs, r => r.Link != null);
        Assert.Equal(("Privacy Policy", "https://blockwell.example/privacy"), (link.Text, link.Link));
        Assert.True(Screen.KeepAwake);

        // Thirty seconds is far beyond the usual 6-second start, so an idle scheduler here means
        // the start is waiting for the button and not for time.
        kit.Seconds(30);
        Assert.Equal(0, SdkScheduler.PendingCount);
        Assert.False(VexadAds.IsStarted);

        kit.PressDialog("Privacy Policy", "CONTINUE");
        Assert.Null(UiDialog.Showing);
        Assert.Equal(1, StoredSettings.GetInt("PrivacyPolicyAccepted"));
        // Reads the file straight after the press, with no step between, so the answer must
        // already be on disk and not just in memory.
        Assert.Contains("\"PrivacyPolicyAccepted\": 1", File.ReadAllText(Path.Combine(dataDir, "settings.json")));

        kit.Step();                       // the dispatcher schedules the start: 5 s, then 1 s once online
        // 5.9 s and then 0.2 s put the two checks on either side of the 6-second mark: nothing is
        // pending at 5.9, one piece of work at 6.1.
        kit.Seconds(5.9);
        Assert.Equal(0, SdkScheduler.PendingCount);
        kit.Seconds(0.2);
        Assert.Equal(1, SdkScheduler.PendingCount);   // the SDK's start is under way
        kit.Pump();
        Assert.True(kit.Network.IsInitialized);
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void A_later_run_starts_the_network_6_seconds_after_the_first_frame_without_a_dialog()
    {
        using var kit = new AdKit(accepted: true);
        kit.Create();
        kit.Step();
        Assert.Null(UiDialog.Showing);
        kit.Seconds(5.9);
        Assert.Equal(0, SdkScheduler.PendingCount);
        kit.Seconds(0.2);
        kit.Pump();
        Assert.True(kit.Network.IsInitialized);
        // Rewarded, interstitial and app-open are loaded ahead of need; banner and MREC wait for a show.
        Assert.True(kit.Manager.HasRewarded);
        Assert.True(kit.Manager.HasInterstitial);
        Assert.True(kit.Network.HasAppOpen);
        Assert.Empty(VexadAds.BannersOnScreen);
    }

    [Theory]
    [InlineData(0, false, true, true, true)]
    [InlineData(1, false, true, false, false)]    // "RemoveAds" = 1: no interstitial or app-open at start
    [InlineData(2, false, true, true, true)]      // only exactly 1 removes ads
    [InlineData(0, true, true, true, false)]      // for families: no app-open
    public void Start_up_loads_follow_RemoveAds_and_IsForFamily(int removeAds, bool forFamily, bool rewarded, bool interstitial, bool appOpen)
    {
        // RemoveAds goes into the store before the host exists and IsForFamily is set through
        // configure, so both are in place when the start decides what to load. With RemoveAds at
        // 1, for example, the result is rewarded true, interstitial false, app-open false.
        using var kit = new AdKit(beforeHost: () => StoredSettings.SetInt("RemoveAds", removeAds));
        kit.Started(configure: m => m.IsForFamily = forFamily);
        Assert.Equal((rewarded, interstitial, appOpen), (kit.Manager.HasRewarded, kit.Manager.HasInterstitial, kit.Network.HasAppOpen));
    }

    [Fact]
    public void The_start_up_requests_ask_for_the_published_test_units_and_the_adapter_keeps_the_units_it_asked_for()
    {
        using var kit = new AdKit();
        kit.Started();
        Assert.Equal(AdConstants.GetVexadTestID(AdFormat.Interstitial), kit.Network.interAdUnitId);
        Assert.Equal(AdConstants.GetVexadTestID(AdFormat.Rewarded), kit.Network.rewardAdUnitId);
        Assert.True(kit.Manager.HasInterstitial && kit.Manager.HasRewarded);
    }

    /// <summary>
    /// Removing ads skips the interstitial's load at start but does not block ShowInterstitial. The
    /// first call finds nothing loaded and only starts a load; its completion in Pump does not show
    /// the ad, so a second call is needed.
    /// </summary>
    [Fact]
    public void With_ads_removed_the_first_ShowInterstitial_starts_a_load_and_a_later_call_shows_it()
    {
        using var kit = new AdKit(beforeHost: () => StoredSettings.SetInt("RemoveAds", 1));
        kit.Started();
        kit.Manager.ShowInterstitial();
        kit.Pump();
        Assert.Null(AdKit.Showing);
        Assert.True(kit.Manager.HasInterstitial);
        kit.Manager.ShowInterstitial();
        Assert.IsType<InterstitialAd>(AdKit.Showing);
    }

    [Fact]
    public void Offline_the_start_waits_in_5_second_steps_and_the_no_internet_dialog_comes_back_after_each_OK()
    {
        using var kit = new AdKit(online: false);
        kit.Create();
        kit.Step();
        var dialog = UiDialog.Showing;
        Assert.NotNull(dialog);
        Assert.Equal(("No Internet Connection", "Internet is not reachable. Please connect to the internet to continue.", false),
            (dialog.Title, dialog.Message.PlainText, dialog.Cancelable));
        Assert.Equal(new[] { "OK" }, dialog.Buttons.Select(b => b.Label));
        Assert.True(kit.Manager.isInternetDialogShowing);

        kit.PressDialog("No Internet Connection", "OK");
        Assert.Null(UiDialog.Showing);
        // The dialog is gone as soon as OK is pressed, but the manager's flag is checked after a
        // further frame.
        kit.Step();
        Assert.False(kit.Manager.isInternetDialogShowing);
        kit.Seconds(1);
        Assert.Equal("No Internet Connection", UiDialog.Showing?.Title);   // still offline: shown again within a second

        // Counted from the first step, the connection is looked at after about 5, 10 and 15
        // seconds. It returns at about 11, so the look at 15 finds it and the network starts about
        // a second later, within the 6.1 seconds that follow.
        kit.Seconds(10);                 // 5 s to the start, then 5-second steps of real time
        Assert.Equal(0, SdkScheduler.PendingCount);
        kit.Platform.InternetReachable = true;
        kit.Seconds(5.0);                // the step in progress ends, then 1 s of game time
        kit.Seconds(1.1);
        kit.Pump();
        Assert.True(kit.Network.IsInitialized);
        // Two showings: the first frame's and the one after OK. The second stays open for the rest
        // of the wait and is not logged again.
        Assert.Equal(2, kit.LinesWith("No Internet Connection dialog shown.").Count);
    }

    [Fact]
    public void The_master_flag_off_when_the_start_is_due_skips_the_network()
    {
        using var kit = new AdKit();
        kit.Create(flags: true);
        // Switched off after creation but before the start is due, which shows that the flag is
        // read at that moment and not when the manager is made.
        kit.Flags!.showOverAllAds = false;
        kit.Seconds(6.2);
        kit.Pump();
        Assert.Contains("Remote Config: showOverAllAds is false. Vexad Initialization & loading skipped.", kit.Lines(LogLevel.Info));
        Assert.False(VexadAds.IsStarted);
        Assert.False(kit.Network.IsInitialized);
    }

    [Fact]
    public void A_missing_settings_asset_logs_the_error_and_no_advertisement_is_ever_requested()
    {
        // With null there is no AdsData asset to load; the manager logs an error and falls back to
        // the placeholder privacy address.
        using var kit = new AdKit(adsData: null);
        kit.Started();
        Assert.Contains("AdsData settings not found in Resources/AdsData!", kit.Lines(LogLevel.Error));
        Assert.Equal(AdsData.PlaceholderPrivacyPolicyUrl, kit.Manager.PrivacyPolicyUrl);
        kit.Manager.ShowBanner();
        kit.Manager.ShowMREC();
        kit.Manager.ShowInterstitial();
        // The callback fails the test if it runs, so a reward granted without an ad would not go
        // unnoticed.
        kit.Manager.ShowRewarded(() => Assert.Fail("no reward without an advertisement"));
        kit.Manager.ShowAppOpen();
        // Must come before Pump, which would complete any request and leave the count at zero
        // anyway.
        Assert.Equal(0, SdkScheduler.PendingCount);
        kit.Pump();
        Assert.Empty(VexadAds.BannersOnScreen);
        Assert.Null(AdKit.Showing);
    }

    [Fact]
    public void An_empty_unit_silently_disables_its_format_only()
    {
        // TestAds is false so that the asset's own units count. Only RewardedID is given, so the
        // interstitial and app-open units are the empty ones.
        using var kit = new AdKit(adsData: """{ "TestAds": false, "RewardedID": "vxu-5830196427715043/8214470939" }""");
        kit.Started();
        Assert.Equal((true, false, false), (kit.Manager.HasRewarded, kit.Manager.HasInterstitial, kit.Network.HasAppOpen));
        Assert.Empty(kit.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_second_ad_manager_destroys_itself_and_the_first_stays()
    {
        using var kit = new AdKit();
        kit.Started();
        var first = kit.Manager;
        var copy = new SceneObject("AdsManager");
        copy.AddComponent<AdNetworkVexad>();
        copy.AddComponent<AdsManager>();
        // The duplicate is checked after a frame has run; by then it has removed its whole object,
        // not just the component.
        kit.Step();
        Assert.True(copy.IsRemoved);
        Assert.Same(first, AdsManager.Instance);
        Assert.Contains(kit.Host.KeptObjects, o => o == first.Object);

        // A scene switch drops ordinary objects, so this shows that the manager and the thread
        // dispatcher live outside the scene.
        kit.Host.SwitchSceneNow(new Scene("Later"));
        Assert.Same(first, AdsManager.Instance);
        Assert.True(first.Object.IsLive);
        Assert.NotNull(Scene.Find("Thread Dispatcher"));
    }
}
