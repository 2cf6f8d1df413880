/*
 * Puts the small ad widgets on scene objects and checks what they do to the banners on screen, the
 * stored settings, the time scale and the sound. Each test builds its own AdKit and disposes it at
 * the end. Where a widget's first enabling matters, its object is made inactive, given the
 * component and then activated, so the test decides when the widget wakes. Popup and SetField
 * build the no-internet pop-up for the tests at the end.
 */
using System.Globalization;
using Blockwell.Engine;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game.Tests.AdScripts;

/// The small widgets: the MREC spot, the watch-video check, the app-open arming and the no-internet pop-up.
[Collection(SharedStateCollection.Name)]
public sealed class AdWidgetsTests
{
    [Fact]
    public void Each_enabling_of_an_MREC_spot_is_one_show_request_so_under_the_cap_every_second_shows_nothing()
    {
        using var kit = new AdKit().Started(flags: true);
        kit.Flags!.capMrecBanner = true;
        var spot = new SceneObject("MrecSpot");
        // Inactive before the component is added, so the first show request comes from the loop
        // and the cap's count starts there.
        spot.SetActive(false);
        spot.AddComponent<MedRect>();
        var shown = new List<bool>();
        // Four enablings make requests 0 to 3. Under the cap the odd ones are skipped, which gives
        // shown, nothing, shown, nothing.
        for (int i = 0; i < 4; i++)
        {
            spot.SetActive(true);
            kit.Pump();
            shown.Add(VexadAds.BannersOnScreen.Count == 1);
            // Disabling hides the view and clears the wish at once: both are checked without
            // another Pump.
            spot.SetActive(false);
            Assert.Empty(VexadAds.BannersOnScreen);
            Assert.False(kit.Manager.MrecStatus);
        }
        Assert.Equal(new[] { true, false, true, false }, shown);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void A_watch_video_button_is_taken_off_the_screen_when_no_rewarded_ad_can_be_shown(bool online, bool rewardedReady, bool staysActive)
    {
        var sim = AdKit.Simulation();
        // Must be set before Started, because the start already loads a rewarded ad.
        if (!rewardedReady) sim.Rewarded.NoFillRate = 1;
        using var kit = new AdKit(simulation: sim).Started();
        // Cut only after the start, so in the offline row the rewarded ad is loaded and the
        // missing connection alone decides.
        kit.Platform.InternetReachable = online;
        var button = new SceneObject("WatchVideo");
        button.SetActive(false);
        button.AddComponent<WatchVideoCheck>();
        button.SetActive(true);
        Assert.Equal(staysActive, button.ActiveSelf);
        // Both causes are lifted and two seconds pass, so a widget that polled would have time to
        // bring the button back.
        kit.Platform.InternetReachable = true;
        sim.Rewarded.NoFillRate = 0;
        kit.Pump();
        kit.Seconds(2);
        Assert.Equal(staysActive, button.ActiveSelf);     // it never comes back by itself
    }

    [Fact]
    public void The_app_open_adapter_arms_from_the_second_run_on_and_disarms_when_disabled()
    {
        using var kit = new AdKit().Started();
        var first = new SceneObject("AppOpen");
        first.AddComponent<AppOpenAdapter>();
        kit.Step();
        Assert.False(kit.Network.ShowAppOpenOnLoad);      // the app's first run
        Assert.Equal(1, StoredSettings.GetInt("ShowAppOpen"));

        // The first adapter left ShowAppOpen at 1, which is what a later run would find, so a
        // second adapter can play that run within the same kit.
        var later = new SceneObject("AppOpen later");
        later.AddComponent<AppOpenAdapter>();
        kit.Step();
        Assert.True(kit.Network.ShowAppOpenOnLoad);
        later.SetActive(false);
        Assert.False(kit.Network.ShowAppOpenOnLoad);
    }

    [Fact]
    public void ShowAppOpenAfterwards_is_false_only_on_the_first_call_of_the_first_run()
    {
        using var kit = new AdKit();
        // Reading the property has a side effect. The elements are evaluated left to right, so the
        // first read finds no stored key, returns false and leaves the key behind for the next
        // two.
        Assert.Equal(new[] { false, true, true }, new[] { AdConstants.ShowAppOpenAfterwards, AdConstants.ShowAppOpenAfterwards, AdConstants.ShowAppOpenAfterwards });
        Assert.True(StoredSettings.HasKey("ShowAppOpen"));
    }

    /// <summary>
    /// Builds the pop-up on an inactive object and activates it after its fields are set, so code
    /// that runs on enabling already sees the panel and both switches.
    /// </summary>
    static NoInternetPopup Popup(SceneObject panel, bool pause, bool mute)
    {
        var obj = new SceneObject("NoInternet");
        obj.SetActive(false);
        var popup = obj.AddComponent<NoInternetPopup>();
        SetField(popup, "Popup", panel);
        SetField(popup, "PauseTimeScale", pause);
        SetField(popup, "MuteAudioListner", mute);
        obj.SetActive(true);
        return popup;
    }

    /// <summary>
    /// Sets a non-public instance field by its exact name, so the strings in Popup must follow the
    /// spelling in NoInternetPopup. A renamed field makes GetField return null and the call throw.
    /// </summary>
    static void SetField(object target, string name, object value) =>
        target.GetType().GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(target, value);

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_pop_up_pauses_time_and_sound_only_when_its_scene_asks(bool pause, bool mute)
    {
        using var kit = new AdKit();
        var panel = new SceneObject("Panel");
        panel.SetActive(false);
        var popup = Popup(panel, pause, mute);
        popup.ShowPopup(true);
        // With pause and mute true this expects a time scale of 0 and paused sound; with both
        // false, 1 and playing sound. The panel shows either way.
        Assert.Equal((true, pause ? 0f : 1f, mute), (panel.ActiveSelf, Time.Scale, Audio.Paused));
        popup.ShowPopup(false);
        Assert.Equal((false, 1f, false), (panel.ActiveSelf, Time.Scale, Audio.Paused));
    }

    [Fact]
    public void Retry_online_hides_the_pop_up_and_brings_the_banners_back()
    {
        using var kit = new AdKit().Started();
        kit.Manager.ShowBanner();
        kit.Pump();
        // HideAllBanners saves the wish set by ShowBanner. Without that earlier show there would
        // be no banner to bring back after Retry.
        kit.Manager.HideAllBanners();
        var panel = new SceneObject("Panel");
        var popup = Popup(panel, pause: true, mute: true);
        popup.ShowPopup(true);
        popup.Retry();
        kit.Pump();
        Assert.Equal((false, 1f, false), (panel.ActiveSelf, Time.Scale, Audio.Paused));
        Assert.Single(VexadAds.BannersOnScreen);
    }

    [Theory]
    [InlineData("en-US", false)]
    [InlineData("", false)]          // no language set counts as English
    [InlineData("de-DE", true)]
    public void Retry_offline_opens_the_network_settings_only_outside_English(string culture, bool opens)
    {
        using var kit = new AdKit(online: false);
        var panel = new SceneObject("Panel");
        var popup = Popup(panel, pause: false, mute: false);
        popup.ShowPopup(true);
        var before = CultureInfo.CurrentUICulture;
        // The UI culture outlives the test on this thread, so the finally block puts the old one
        // back even when Retry throws.
        CultureInfo.CurrentUICulture = culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture);
        try { popup.Retry(); }
        finally { CultureInfo.CurrentUICulture = before; }
        Assert.True(panel.ActiveSelf);
        // This system has no network settings page to open, so outside English the attempt is a warning.
        bool warned = kit.Lines(LogLevel.Warning).Any(l => l.StartsWith("NoInternetPopup:", StringComparison.Ordinal));
        // For de-DE on Linux this expects a warning; for en-US or the invariant culture it expects
        // none, and on other systems none in any row.
        Assert.Equal(opens && OperatingSystem.IsLinux(), warned);
    }
}
