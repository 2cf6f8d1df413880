/*
 * Drives DesktopControls with simulated keys against a HUD built by hand and checks which buttons
 * get pressed and when the cursor is locked. The constructor makes the buttons, panels and click
 * probes, hands them to the HUD and the controls, and starts the fixture last, so the components
 * find their references set in their first frame. A test then changes key state through Input,
 * steps the host so the state is read, and looks at the controller, the panels, the cursor and
 * Time.Scale.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.player;

/// Keyboard play: F, left Ctrl, Enter and Esc press the HUD's buttons; panels free the cursor.
[Collection(SharedStateCollection.Name)]
public sealed class DesktopControlsTests : IDisposable
{
    readonly PlayFixture _f = new(controller: true);
    readonly DesktopControls _keys;
    readonly ClickProbe _pauses, _flyClicks;
    readonly SceneObject _pausePanel;

    public DesktopControlsTests()
    {
        var hud = _f.Hud;
        UiButton Button(string name, float x) => _f.Image(name, new Vector2(x, 100), new Vector2(80, 80)).AddComponent<UiButton>();
        hud.flyBtn = Button("Fly", 100);
        hud.walkBtn = Button("Walk", 200);
        hud.upBtn = Button("Up", 300);
        hud.downBtn = Button("Down", 400);
        _flyClicks = _f.Canvas.AddComponent<ClickProbe>();
        // The probe is bound as a scene listener would be. It counts only if the key goes through
        // the button itself, which a direct call to the controller would not show.
        hud.flyBtn.onClick.AddBinding(new EventBinding(_flyClicks, nameof(ClickProbe.Clicked)));

        hud.objectivePanel = _f.Image("ObjectivePanel", new Vector2(640, 360), new Vector2(600, 400));
        hud.objectivePanel.SetActive(false);
        var label = new SceneObject("Text");
        label.SetParent(hud.objectivePanel, keepWorld: false);
        hud.objectiveText = label.AddComponent<UiText>();
        var ok = _f.Image("Ok", new Vector2(640, 500), new Vector2(160, 60), hud.objectivePanel).AddComponent<UiButton>();
        ok.onClick.AddBinding(new EventBinding(hud, nameof(UIManager.OnObjectiveOkBtnClick)));

        _pausePanel = _f.Image("PausePanel", new Vector2(640, 360), new Vector2(600, 400));
        _pausePanel.SetActive(false);
        hud.pausePanel = _pausePanel;
        var pause = Button("Pause", 1200);
        _pauses = pause.Object.AddComponent<ClickProbe>();
        // The binding made here leads to a probe and not to the HUD, so Esc raises the count but
        // opens no panel; the test that needs the panel shows it by hand.
        pause.onClick.AddBinding(new EventBinding(_pauses, nameof(ClickProbe.Clicked)));

        _keys = _f.Player.AddComponent<DesktopControls>();
        _keys.controller = _f.Controller;
        _keys.pauseButton = pause;
        ok.isDefault = true;   // Enter presses the objective's OK
        _f.Start();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Down for one frame and up for the next, so press and release are each seen in a frame of
    /// their own and a second call counts as a new press. The method's name hides the enum in
    /// expressions, hence Engine.Key in the tests.
    /// </summary>
    void Key(Key k) { Input.SetKey(k, true); _f.Host.Step(); Input.SetKey(k, false); _f.Host.Step(); }

    [Fact]
    public void The_objective_frees_the_cursor_Enter_confirms_it_and_the_cursor_is_locked_again()
    {
        _f.Run(0.15f);
        Assert.True(_f.Hud.objectivePanel!.ActiveSelf);
        Assert.Equal((false, true, true), (Input.CursorLocked, Input.CursorVisible, _keys.CursorFreed));
        Key(Engine.Key.Enter);
        Assert.False(_f.Hud.objectivePanel.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal((true, false), (Input.CursorLocked, Input.CursorVisible));
        Key(Engine.Key.Enter);   // with the panel gone Enter does nothing
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void F_presses_the_fly_and_walk_buttons_in_turn()
    {
        Key(Engine.Key.F);
        Assert.True(_f.Controller!.isFlying);
        Assert.Equal(1, _flyClicks.clicks);   // through the button: its scene binding ran too
        Assert.True(_f.Hud.walkBtn!.Object.ActiveSelf);
        Key(Engine.Key.F);
        Assert.False(_f.Controller.isFlying);
    }

    [Fact]
    public void Left_Ctrl_holds_the_down_button_and_Space_rises_while_flying()
    {
        Key(Engine.Key.F);
        // Twelve units above ground whose top is at y 8: sinking at 15 units a second for a few
        // frames cannot reach it, so a zero speed later comes from the released key and not from
        // landing.
        _f.Player.Transform.Position = new Vector3(8.5f, 20f, 8.5f);
        Input.SetKey(Engine.Key.LeftControl, true);
        _f.Host.Step(2);
        Assert.Equal(-15f, _f.Controller!.MoveDirection.Y);
        Input.SetKey(Engine.Key.LeftControl, false);
        _f.Host.Step(2);   // the keys are read after the controller's step on this object
        Assert.Equal(0f, _f.Controller.MoveDirection.Y);
        Input.SetKey(Engine.Key.Space, true);
        _f.Host.Step(2);
        Assert.Equal(15f, _f.Controller.MoveDirection.Y);
    }

    [Fact]
    public void Esc_frees_the_cursor_and_presses_the_pause_button_and_the_pause_panel_keeps_it_free()
    {
        _f.Run(0.15f);
        Key(Engine.Key.Enter);
        Assert.True(Input.CursorLocked);
        Key(Engine.Key.Escape);
        Assert.Equal(1, _pauses.clicks);
        Assert.False(Input.CursorLocked);
        // Esc has freed the cursor with no panel up; from here the shown panel is what must keep
        // it free.
        _pausePanel.SetActive(true);
        _f.Host.Step();
        Assert.Equal((false, true), (Input.CursorLocked, _keys.CursorFreed));
        _pausePanel.SetActive(false);
        // One frame after the panel goes the lock must be back, with no click on the view.
        _f.Host.Step();
        Assert.True(Input.CursorLocked);
    }
}
