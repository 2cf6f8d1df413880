/*
 * Runs the authored game scene through a table of situations, presses Esc once in each and
 * compares what is left on screen with the expected outcome. Bring sets a situation up, by real
 * clicks and keys where the scene offers them and otherwise by showing the panel or pushing the
 * overlay directly. The theory then switches on the expected outcome, so several situations share
 * one group of checks. GameSceneRun has already confirmed the opening objective, so a case starts
 * in plain play.
 */
using Blockwell.Engine;

namespace Blockwell.Game.Tests.player;

/// Esc in the game scene closes the topmost panel or dialog that has a close or cancel, else pauses when the
/// pause button could be pressed, else does nothing.
[Collection(SharedStateCollection.Name)]
public sealed class EscapeKeyTests : IDisposable
{
    readonly GameSceneRun _run = new();

    public void Dispose() => _run.Dispose();

    public static TheoryData<string, string> Cases => new()
    {
        { "play", "paused" },
        { "pause panel", "playing" },
        { "settings over the pause panel", "paused" },
        { "objective", "objective stays" },
        { "loading", "loading stays" },
        { "ad break", "ad break stays" },
        { "cancelable dialog", "playing" },
        { "privacy dialog", "dialog stays" },
        { "full-screen ad with its close button", "playing" },
        { "full-screen ad before its close button", "overlay stays" },
        { "hidden HUD", "paused" },
    };

    /// <summary>
    /// Stays null unless the situation pushes a dialog or overlay; the test uses it to ask whether
    /// that same object is still on the overlay stack after Esc.
    /// </summary>
    IUiOverlay? _overlay;

    void Bring(string situation)
    {
        var hud = _run.Hud;
        switch (situation)
        {
            case "play": break;
            case "pause panel": _run.Click(Scene.Find("Canvas/PauseButton")!); break;
            case "settings over the pause panel":
                _run.Click(Scene.Find("Canvas/PauseButton")!);
                _run.Click(hud.pausePanel!.Find("Window/SettingsButton")!);
                // Guards the setup: the check after Esc is that the settings panel is hidden,
                // which would also hold if it had never opened.
                Assert.True(Scene.Find("Canvas/SettingsPanel")!.ActiveSelf);
                break;
            case "objective": hud.ShowObjective(); break;
            case "loading": hud.loadingPanel!.SetActive(true); break;
            // Showing the panel alone does not stop the clock here, so the scale is set by hand;
            // the expected outcome then checks that Esc leaves it at 0.
            case "ad break": FreeModeAD.instance!.freeModeAdPanel!.SetActive(true); Time.Scale = 0f; break;
            case "cancelable dialog": _overlay = new UiDialog("Note", StyledText.Plain("…")).AddButton("OK", null).Show(); break;
            case "privacy dialog": _overlay = new UiDialog("Privacy", StyledText.Plain("…"), cancelable: false).AddButton("CONTINUE", null).Show(); break;
            case "full-screen ad with its close button": UiOverlays.Push(_overlay = new CoverOverlay()); break;
            // With canClose false its Cancel returns false without popping, so Esc has to leave it
            // in place and must not pause behind it either.
            case "full-screen ad before its close button": UiOverlays.Push(_overlay = new CoverOverlay { canClose = false }); break;
            case "hidden HUD": _run.Key(Key.F1); Assert.True(_run.Keys.HudHidden); break;
            default: throw new ArgumentException(situation);
        }
        // Gives the scene a frame with the cover up before the key arrives.
        _run.Host.Step();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Esc_closes_the_topmost_closable_cover_else_pauses_else_does_nothing(string situation, string expected)
    {
        _run.Host.Step();
        Bring(situation);
        _run.Key(Key.Escape);
        var hud = _run.Hud;
        bool paused = hud.pausePanel!.ActiveSelf;
        bool overlay = _overlay != null && UiOverlays.Contains(_overlay);
        switch (expected)
        {
            // Shared by plain play, settings over the pause panel, and the hidden HUD. The
            // settings check matters for the second, where one Esc closes just the upper panel;
            // the HudHidden check matters for the third, where the same key press must also bring
            // the HUD back.
            case "paused":
                Assert.True(paused);
                Assert.False(Scene.Find("Canvas/SettingsPanel")!.ActiveSelf);
                Assert.Equal(0f, Time.Scale);
                Assert.False(_run.Keys.HudHidden);
                break;
            // Whatever was up has been closed, and that one press must not pause as well: time
            // runs at 1 and the cursor is locked.
            case "playing":
                Assert.False(paused);
                Assert.False(overlay);
                Assert.Equal(1f, Time.Scale);
                Assert.True(Input.CursorLocked);
                break;
            case "objective stays": Assert.Equal((true, false, 0f), (hud.objectivePanel!.ActiveSelf, paused, Time.Scale)); break;
            case "loading stays": Assert.Equal((true, false), (hud.loadingPanel!.ActiveSelf, paused)); break;
            case "ad break stays": Assert.Equal((true, false, 0f), (FreeModeAD.instance!.freeModeAdPanel!.ActiveSelf, paused, Time.Scale)); break;
            case "dialog stays":
            case "overlay stays": Assert.Equal((true, false), (overlay, paused)); break;
            default: throw new ArgumentException(expected);
        }
    }

    [Fact]
    public void Enter_presses_the_default_button_of_the_panel_on_top_and_nothing_in_play()
    {
        _run.Hud.ShowObjective();
        _run.Host.Step();
        _run.Key(Key.Enter);
        Assert.Equal((false, 1f), (_run.Hud.objectivePanel!.ActiveSelf, Time.Scale));
        var adBreak = FreeModeAD.instance!.freeModeAdPanel!;
        // The panel and the stopped clock are set directly, without running a break; Enter must
        // reach the panel's own button, which hides it and sets the scale back to 1.
        adBreak.SetActive(true);
        Time.Scale = 0f;
        _run.Host.Step();
        _run.Key(Key.Enter);
        Assert.Equal((false, 1f), (adBreak.ActiveSelf, Time.Scale));
        // Nothing is up now, so this press must not fall through to the pause button.
        _run.Key(Key.Enter);
        Assert.False(_run.Hud.pausePanel!.ActiveSelf);
    }
}
