/*
 * Runs the ad break against a small scene made by Break, which holds the panel, the OK button and
 * the component under test. Until steps the kit through game time and stops early when the panel
 * freezes the game, so a test can look just before and just after a break is due. Tests then press
 * OK, pump the SDK and look for the interstitial. They also cover breaks with nothing ready, with
 * the cool-down running, without a manager, and with ShowAD and HideAD called by hand.
 */
using Blockwell.Engine;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game.Tests.AdScripts;

/// The ad break: every 60 s of game time, if an interstitial is ready, the game pauses behind the panel;
/// OK resumes it, shows the interstitial (subject to the cool-down) and starts the next 60 s.
[Collection(SharedStateCollection.Name)]
public sealed class FreeModeADTests
{
    sealed class Break
    {
        public readonly FreeModeAD Ad;
        public readonly SceneObject Panel;
        public readonly UiButton Ok;

        public Break()
        {
            Panel = new SceneObject("FreeModeAdPanel");
            Panel.SetActive(false);
            Ok = new SceneObject("OK").AddComponent<UiButton>();
            // The component has to clear this listener when it takes over the button; if it does
            // not, the first press of OK fails the test.
            Ok.onClick.AddListener(() => Assert.Fail("the scene's own listener should have been removed"));
            var obj = new SceneObject("FreeModeAD");
            // The object stays inactive until panel and button are assigned, so the component
            // never becomes active with either of them null.
            obj.SetActive(false);
            Ad = obj.AddComponent<FreeModeAD>();
            Ad.freeModeAdPanel = Panel;
            Ad.okButton = Ok;
            obj.SetActive(true);
        }
    }

    /// Steps until game time reaches start + t, or until game time stops (the panel paused the game).
    static void Until(AdKit kit, float start, float t)
    {
        // The small tolerance absorbs float rounding in the summed frame times. The bound on i
        // ends the loop if game time stops advancing for some other reason.
        for (int i = 0; i < 100_000 && Time.Now < start + t - 1e-3f && Time.Scale > 0; i++) kit.Step();
    }

    [Fact]
    public void With_an_interstitial_ready_the_panel_pauses_the_game_after_60_seconds_and_OK_shows_it()
    {
        using var kit = new AdKit().Started();
        var b = new Break();
        Assert.Same(b.Ad, FreeModeAD.instance);
        kit.Step();
        float start = Time.Now;
        Until(kit, start, 59.9f);
        Assert.False(b.Panel.ActiveSelf);
        Until(kit, start, 60.1f);
        Assert.True(b.Panel.ActiveSelf);
        Assert.Equal(0f, Time.Scale);

        kit.Seconds(5);                                     // game time stands still behind the panel
        b.Ok.Press();
        Assert.Equal(1f, Time.Scale);
        Assert.False(b.Panel.ActiveSelf);
        kit.Pump();
        Assert.IsType<InterstitialAd>(AdKit.Showing);
        kit.CloseAd();

        // The new wait began at the OK press, a little before this reading, so the checks leave
        // half a second on each side of 60.
        float next = Time.Now;
        Until(kit, next, 59.5f);
        Assert.False(b.Panel.ActiveSelf);
        Until(kit, next, 60.5f);
        Assert.True(b.Panel.ActiveSelf);
    }

    [Fact]
    public void With_no_interstitial_ever_ready_the_panel_never_shows_and_the_test_repeats_every_60_seconds()
    {
        using var kit = new AdKit(accepted: false);       // the network waits for the privacy dialog
        kit.Create();
        var b = new Break();
        kit.Step();
        float start = Time.Now;
        // By 185 s the tests for a ready interstitial at 60, 120 and 180 s have all passed without
        // raising the panel.
        Until(kit, start, 185);
        Assert.False(b.Panel.ActiveSelf);
        Assert.Equal(1f, Time.Scale);

        kit.PressDialog("Privacy Policy", "CONTINUE");    // at 185 s: started at 191, ready soon after
        kit.Seconds(6.2);
        kit.Pump();
        Assert.True(kit.Manager.HasInterstitial);
        // The interstitial is ready from soon after 191 s, yet the panel waits for the test at 4 x
        // 60 = 240 s. Readiness alone does not trigger a break.
        Until(kit, start, 239.8f);
        Assert.False(b.Panel.ActiveSelf);                 // not before the next whole minute
        Until(kit, start, 240.2f);
        Assert.True(b.Panel.ActiveSelf);
    }

    [Fact]
    public void OK_always_resumes_and_an_interstitial_refused_by_the_cool_down_leaves_the_next_break_60_seconds_on()
    {
        using var kit = new AdKit().Started();
        var b = new Break();
        kit.Step();
        float start = Time.Now;
        Until(kit, start, 60.1f);
        Assert.True(b.Panel.ActiveSelf);
        Time.Scale = 1;                                    // an interstitial shown elsewhere just now
        kit.Manager.ShowInterstitial();
        kit.Pump();
        kit.CloseAd();
        // Puts back the pause that the panel had set, so that OK is pressed from the state a
        // player would be in. Game time then stands still, which keeps the cool-down of the
        // interstitial just closed from running out.
        Time.Scale = 0;
        kit.ClearLog();

        b.Ok.Press();
        Assert.Equal(1f, Time.Scale);
        kit.Pump();
        Assert.Null(AdKit.Showing);                        // ready, but within its cool-down
        Assert.Empty(kit.Lines());
        float pressed = Time.Now;
        Until(kit, pressed, 59.5f);
        Assert.False(b.Panel.ActiveSelf);
        Until(kit, pressed, 60.5f);
        Assert.True(b.Panel.ActiveSelf);
    }

    [Fact]
    public void OK_without_an_ad_manager_still_resumes_the_game()
    {
        // Neither Started nor Create is called, so there is no manager for the button's handler to
        // use.
        using var kit = new AdKit();
        var b = new Break();
        kit.Step();
        // Without a manager no break would come by itself, so the paused state and the open panel
        // are set by hand.
        Time.Scale = 0;
        b.Panel.SetActive(true);
        b.Ok.Press();
        Assert.Equal((1f, false), (Time.Scale, b.Panel.ActiveSelf));
    }

    [Fact]
    public void ShowAD_while_waiting_does_not_restart_the_wait_and_HideAD_stops_it_without_touching_the_panel()
    {
        using var kit = new AdKit().Started();
        var b = new Break();
        kit.Step();
        float start = Time.Now;
        Until(kit, start, 30);
        b.Ad.ShowAD();
        Until(kit, start, 60.1f);
        Assert.True(b.Panel.ActiveSelf);                  // at 60, not 90

        b.Ok.Press();
        kit.Pump();
        kit.CloseAd();
        // The panel is raised by hand so that the next check can tell whether HideAD closes it.
        b.Panel.SetActive(true);
        b.Ad.HideAD();
        Assert.True(b.Panel.ActiveSelf);
        Time.Scale = 1;
        // 130 s is more than two waits. In the first stretch nothing may close the open panel; in
        // the second, after it is closed, nothing may open it.
        kit.Seconds(130);
        Assert.True(b.Panel.ActiveSelf);
        b.Panel.SetActive(false);
        kit.Seconds(130);
        Assert.False(b.Panel.ActiveSelf);                 // stopped: no break comes until ShowAD

        b.Ad.ShowAD();
        kit.Seconds(60.2);
        Assert.True(b.Panel.ActiveSelf);
    }
}
