/*
 * Puts one cover after another over the running game scene and checks the cursor and the camera
 * before, during and after. Open brings a cover up and returns the action that takes it away, so a
 * single theory can treat panels, dialogs and overlays alike. The two assert helpers compare the
 * cursor flags and then feed mouse motion to see whether the view turns; they step the host, so
 * they also move the game on. The other tests cover a lost lock, the hidden HUD and a key released
 * behind an overlay.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.player;

/// The cursor follows what covers play in the game scene, for every panel, dialog and overlay that can come up
/// during play: free (and the view still) while it is up, locked again when it goes.
[Collection(SharedStateCollection.Name)]
public sealed class PlayCoverTests : IDisposable
{
    readonly GameSceneRun _run = new();

    public void Dispose() => _run.Dispose();

    public static TheoryData<string> Covers => new()
    {
        "objective", "pause", "loading", "free-mode pop-up", "ad break interstitial", "no internet", "privacy",
        "rewarded ad", "app-open ad on refocus",
    };

    /// Brings the cover up as the game does; returns how to take it away as the player (or the game) would.
    Action Open(string cover)
    {
        // Where a cover has a button, the returned action clicks it on screen, which also proves
        // that the freed pointer can reach it; the loading panel and the plain overlays are taken
        // away directly.
        var hud = _run.Hud;
        switch (cover)
        {
            case "objective":
                hud.ShowObjective();
                return () => _run.Click(hud.objectivePanel!.Find("Window/OkButton")!);
            case "pause":
                _run.Click(Scene.Find("Canvas/PauseButton")!);
                return () => _run.Click(hud.pausePanel!.Find("Window/ResumeButton")!);
            case "loading":
                hud.loadingPanel!.SetActive(true);
                return () => hud.loadingPanel.SetActive(false);
            case "free-mode pop-up":
                var adBreak = FreeModeAD.instance!;
                adBreak.freeModeAdPanel!.SetActive(true);   // as the break's wait ends with an ad ready
                Time.Scale = 0f;
                return () => _run.Click(adBreak.freeModeAdPanel.Find("Window/OkButton")!);
            case "ad break interstitial":
            case "rewarded ad":
                var ad = new CoverOverlay();
                UiOverlays.Push(ad);
                return () => UiOverlays.Pop(ad);
            case "app-open ad on refocus":
                // The application is paused for one frame and resumed before the overlay comes, so
                // the cursor must also come through a loss of focus.
                _run.Host.SetApplicationPaused(true);
                _run.Host.Step();
                _run.Host.SetApplicationPaused(false);
                var appOpen = new CoverOverlay();
                UiOverlays.Push(appOpen);
                return () => UiOverlays.Pop(appOpen);
            case "no internet":
            case "privacy":
                string label = cover == "privacy" ? "CONTINUE" : "OK";
                // It cannot be cancelled, so the returned action has to use its button.
                var dialog = new UiDialog(cover, StyledText.Plain("…"), cancelable: false).AddButton(label, null).Show();
                // The button's place is asked for when the action runs, after the test has stepped
                // with the dialog up, and not when the dialog is made.
                return () => _run.ClickAt(dialog.ButtonRect(label)!.Value.Center);
            default: throw new ArgumentException(cover);
        }
    }

    void AssertFreeAndStill()
    {
        Assert.Equal((false, true, true), (Input.CursorLocked, Input.CursorVisible, _run.Keys.CursorFreed));
        var before = _run.View();
        // The motion is real input that would turn the view in play, so an unchanged rotation of
        // body and camera shows that it was ignored.
        Input.AddMouseDelta(new Vector2(40, 25));
        _run.Host.Step(2);
        Assert.Equal(before, _run.View());
    }

    void AssertLockedAndLooking()
    {
        // The flags alone would not show that looking works again, so the same motion as in the
        // free case must now change the view.
        Assert.Equal((true, false, false), (Input.CursorLocked, Input.CursorVisible, _run.Keys.CursorFreed));
        var before = _run.View();
        Input.AddMouseDelta(new Vector2(40, 25));
        _run.Host.Step(2);
        Assert.NotEqual(before, _run.View());
    }

    [Theory]
    [MemberData(nameof(Covers))]
    public void The_cursor_is_free_while_a_cover_is_up_and_locked_again_the_moment_it_goes(string cover)
    {
        _run.Host.Step();
        AssertLockedAndLooking();
        var close = Open(cover);
        _run.Host.Step();
        AssertFreeAndStill();
        close();
        // For covers removed directly this is the one frame in which the lock has to come back.
        _run.Host.Step();
        AssertLockedAndLooking();
        Assert.DoesNotContain(_run.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_click_on_the_view_takes_a_lost_lock_back_though_the_look_pad_lies_over_the_view()
    {
        _run.Host.Step();
        // The lock is dropped with no cover up, so no closing panel can bring it back; the click
        // has to.
        Input.CursorLocked = false;   // as when the window lost the pointer
        Input.CursorVisible = true;
        _run.Host.Step();
        _run.ClickAt(new Vector2(300, 400));
        Assert.True(Input.CursorLocked);
    }

    [Fact]
    public void F1_hides_the_HUD_and_a_panel_that_comes_up_shows_it_again_with_the_cursor_free()
    {
        _run.Host.Step();
        var hud = _run.Canvas.GetComponent<UiCanvas>()!;
        _run.Key(Engine.Key.F1);
        Assert.False(hud.Enabled);
        // Hiding the HUD is not a cover: the cursor stays locked and the view still turns.
        AssertLockedAndLooking();
        _run.Key(Engine.Key.F1);
        Assert.True(hud.Enabled);
        _run.Key(Engine.Key.F1);
        // The HUD is hidden when the objective comes, and the panel could not be seen or clicked
        // unless the canvas were enabled again.
        _run.Hud.ShowObjective();
        _run.Host.Step();
        Assert.True(hud.Enabled);
        // The canvas is back after the first frame; the cursor is checked after one more.
        _run.Host.Step();
        AssertFreeAndStill();
        _run.Key(Engine.Key.F1);   // over a panel the key leaves the HUD alone
        Assert.True(hud.Enabled);
    }

    [Fact]
    public void Left_Ctrl_let_go_behind_an_overlay_stops_the_sinking()
    {
        _run.Key(Engine.Key.F);
        var controller = _run.Player.GetComponent<SC_FPSController>()!;
        Assert.True(controller.isFlying);
        Input.SetKey(Engine.Key.LeftControl, true);
        _run.Host.Step(2);
        Assert.True(controller.IsDownPressed);
        var ad = new CoverOverlay();
        UiOverlays.Push(ad);
        _run.Host.Step();
        // The key goes up while the overlay covers play, so no release is left to notice once it
        // is popped. The down button must be let go all the same, or the player would keep sinking
        // with no key held.
        Input.SetKey(Engine.Key.LeftControl, false);
        _run.Host.Step();
        UiOverlays.Pop(ad);
        // Two frames, because the controller may move before the keys are read and then shows the
        // change a frame later.
        _run.Host.Step(2);
        Assert.False(controller.IsDownPressed);
        Assert.Equal(0f, controller.MoveDirection.Y);
    }
}
