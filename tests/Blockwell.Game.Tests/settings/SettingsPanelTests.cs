/*
 * Plays through the settings panel in the real main menu and game scenes with simulated mouse and
 * key input. Start builds the host, the applier and the scene, and the helpers Click, ClickAt and
 * Key then feed input and step frames, so Start has to come first. Tests check each change in up
 * to three places: the control's own display, the stored setting and the part of the game it
 * affects. Settings, input, platform services and time scale are static, so the constructor and
 * Dispose set them up and put them back.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Blockwell.Engine;
using Blockwell.Game.Tests.player;
using Blockwell.Sdks;

namespace Blockwell.Game.Tests.settings;

/// The settings panel as the main menu and the game scene author it, driven with the mouse and the keyboard.
[Collection(SharedStateCollection.Name)]
public sealed class SettingsPanelTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "blockwell-panel-" + Guid.NewGuid().ToString("N"));
    readonly OfflinePlatformServices _platform = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so this holds the services that were
    /// in place before the offline ones replace them.
    /// </summary>
    readonly IPlatformServices _platformBefore = Platform.Services;
    Host? _host;
    SettingsApplier? _applier;

    public SettingsPanelTests()
    {
        PlayFixture.ResetStatics();
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "settings.json"), """{ "ints": { "PrivacyPolicyAccepted": 1 } }""");
        StoredSettings.Open(_data);
        ContentRoot.Path = dynamics.FlatWorld.RepoContent();
        Platform.Services = _platform;
    }

    public void Dispose()
    {
        // The applier was built on the host and goes first. Either may still be null if a test
        // failed before or during Start.
        _applier?.Dispose();
        _host?.Dispose();
        Platform.Services = _platformBefore;
        PlayFixture.ResetStatics();
        Time.Scale = 1f;
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// The applier exists before the scene is switched in, so stored values apply from its first
    /// frame. The fixed seed keeps runs alike, and the three steps let the layout give controls the
    /// screen rectangles that Click needs.
    /// </summary>
    Host Start(string scene)
    {
        _host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        _applier = new SettingsApplier(_host);
        Rng.Seed(5);
        _host.SwitchSceneNow(Scenes.Build(scene));
        _host.Step(3);
        return _host;
    }

    /// <summary>
    /// Presses the middle of the control at this path. A wrong path, or a control that has no
    /// screen rectangle yet, ends in an exception and not in a click that misses.
    /// </summary>
    void Click(string path)
    {
        var r = Scene.Find(path)!.GetComponent<UiRect>()!.ScreenRect!.Value;
        ClickAt(r.Center);
    }

    /// <summary>
    /// Press and release fall in separate frames; if both were set before one step, the frame would
    /// see just the released button.
    /// </summary>
    void ClickAt(Vector2 p)
    {
        Input.SetMousePosition(p);
        Input.SetMouseButton(0, true);
        _host!.Step();
        Input.SetMouseButton(0, false);
        _host.Step();
    }

    /// <summary>
    /// Because this method shares its name with the enum, the tests write Engine.Key when they want
    /// one of the enum's values.
    /// </summary>
    void Key(Key k)
    {
        Input.SetKey(k, true);
        _host!.Step();
        Input.SetKey(k, false);
        _host.Step();
    }

    /// <summary>
    /// Saves first, so the JSON holds the present values and not those from the last time the file
    /// was written.
    /// </summary>
    JsonNode SavedFile()
    {
        Assert.True(StoredSettings.Save());
        return JsonNode.Parse(File.ReadAllText(Path.Combine(_data, "settings.json")))!;
    }

    [Fact]
    public void From_the_main_menu_the_panel_shows_the_stored_values_and_stores_and_applies_each_change_at_once()
    {
        // Set before the scene exists, so the panel has to show stored values, not the ones it was
        // authored with.
        PlayerSettings.FieldOfView.Set(90f);
        PlayerSettings.GuiScale.Set("0.8");
        Start("MainMenu");
        Click("Canvas/Home/Buttons/SettingsButton");
        const string card = "Canvas/SettingsPanel/Card";
        var panel = Scene.Find(card)!.GetComponent<SettingsPanel>()!;
        var fov = panel.fieldOfView!;
        Assert.True(fov.Object.ActiveInHierarchy);
        Assert.Equal((90f, "90°"), (fov.value, fov.valueText!.text));
        Assert.Equal("80%", panel.guiScale!.Selected);
        Assert.Equal(0.8f, UiCanvas.GlobalScale);

        Click(card + "/General/FieldOfView");             // a press on the slider's middle: the middle of 50 … 110
        Assert.Equal(80f, PlayerSettings.FieldOfView.Value);
        Key(Engine.Key.Right);                            // the press gave it the keyboard; one step is 5°
        Assert.Equal(85f, PlayerSettings.FieldOfView.Value);

        Click(card + "/General/GuiScale/Next");
        Assert.Equal("0.7", PlayerSettings.GuiScale.Value);
        Assert.Equal(0.7f, UiCanvas.GlobalScale);         // applied while the panel is open

        Click(card + "/General/InvertLook");
        Assert.True(VirtualInput.InvertMouseY);
        var saved = SavedFile();
        Assert.Equal(85f, (float)saved["floats"]!["FieldOfView"]!);
        Assert.Equal("0.7", (string)saved["strings"]!["GuiScale"]!);
        // The toggle is a yes or no in the panel but is stored as the integer 1.
        Assert.Equal(1, (int)saved["ints"]!["InvertLook"]!);

        Click(card + "/CloseButton");
        Assert.False(Scene.Find("Canvas/SettingsPanel")!.ActiveSelf);
    }

    [Fact]
    public void From_the_pause_panel_the_view_distance_reaches_the_world_and_closing_returns_to_the_pause_panel()
    {
        Start("Game");
        var world = World.currentWorld!;
        GameManager.instance!.OnPauseButtonClick();
        _host!.Step();
        Click("Canvas/PausePanel/Window/SettingsButton");
        var panel = Scene.Find("Canvas/SettingsPanel")!;
        Assert.True(panel.ActiveInHierarchy);

        var distance = Scene.FindFirst<SettingsPanel>()!.viewDistance!;
        var r = distance.Object.GetComponent<UiRect>()!.ScreenRect!.Value;
        // One pixel inside the right edge, so the press still lands on the slider and gives its
        // maximum of 24.
        ClickAt(new Vector2(r.Right - 1, r.Center.Y));   // the far end
        Assert.Equal(24, PlayerSettings.ViewDistance.Value);
        Assert.Equal(24, world.ViewDistanceChunks);
        // The press left the keyboard on the slider, so Home takes it to its minimum of 2.
        Key(Engine.Key.Home);
        Assert.Equal(2, world.ViewDistanceChunks);

        Click("Canvas/SettingsPanel/Card/General/Sound");
        Assert.True(Audio.Muted);
        // The fallback of 1 differs from the expected 0, so a setting that was not stored at all
        // would fail here.
        Assert.Equal(0, StoredSettings.GetInt("Sound", 1));

        Click("Canvas/SettingsPanel/Card/CloseButton");
        Assert.False(panel.ActiveSelf);
        Assert.True(UIManager.Instance!.pausePanel!.ActiveInHierarchy);
    }

    [Fact]
    public void Tab_stays_inside_the_open_panel_and_reaches_every_setting_and_the_close_button()
    {
        Start("Game");
        GameManager.instance!.OnPauseButtonClick();
        _host!.Step();
        Click("Canvas/PausePanel/Window/SettingsButton");
        var order = UiFocus.Current!.TabOrder().Select(f => f.Object.Path).ToList();
        Assert.All(order, p => Assert.StartsWith("Canvas/SettingsPanel/", p));
        foreach (var name in new[] { "FieldOfView", "MouseSensitivity", "InvertLook", "ViewDistance", "MasterVolume", "Sound", "Fullscreen", "GuiScale", "TouchControls" })
            Assert.Contains("Canvas/SettingsPanel/Card/General/" + name, order);
        Assert.Contains("Canvas/SettingsPanel/Card/CloseButton", order);

        // The first Tab after opening the panel goes to the first control in the order.
        Key(Engine.Key.Tab);
        Assert.Equal(order[0], UiFocus.Current!.Focused!.Object.Path);
    }

    [Theory]
    [InlineData("MainMenu", "Canvas/Home/Buttons/SettingsButton")]
    [InlineData("Game", "Canvas/PausePanel/Window/SettingsButton")]
    public void Each_Tab_moves_the_keyboard_to_the_next_control_and_Shift_Tab_back(string scene, string opener)
    {
        Start(scene);
        // Past the objective the game scene brings up on its own a moment after the start, which keeps the
        // keyboard among its own buttons when it comes.
        if (scene == "Game") { _host!.Step(30); GameManager.instance!.OnPauseButtonClick(); _host.Step(); }
        Click(opener);
        var order = UiFocus.Current!.TabOrder().Select(f => f.Object.Path).ToList();
        // The index is -1 when nothing has the keyboard, or when its holder is not in the tab
        // order.
        int start = UiFocus.Current.Focused is { } f0 ? order.IndexOf(f0.Object.Path) : -1;
        var seen = new List<string>();
        // One press more than there are controls, so the step from the last control back round to
        // the first is covered as well.
        for (int i = 0; i < order.Count + 1; i++)
        {
            Key(Engine.Key.Tab);
            seen.Add(UiFocus.Current!.Focused?.Object.Path ?? "(nothing)");
        }
        // Adding the count keeps the index from going negative. With three controls and a start of
        // -1 the indices are 0, 1, 2, 0; with a start of 2 they are 0, 1, 2, 0 too, since the
        // first step wraps.
        var expected = Enumerable.Range(1, order.Count + 1).Select(k => order[(start + k + order.Count) % order.Count]).ToList();
        Assert.Equal(expected, seen);

        // Shift stays down over both frames of the Tab press. The keyboard was on the last entry
        // of seen, so one step back is the entry before it.
        Input.SetKey(Engine.Key.LeftShift, true);
        Key(Engine.Key.Tab);
        Input.SetKey(Engine.Key.LeftShift, false);
        Assert.Equal(seen[^2], UiFocus.Current!.Focused?.Object.Path);
    }

    [Fact]
    public void On_the_keys_page_a_pressed_key_is_bound_at_once_a_clash_is_shown_and_refused_and_reset_restores_every_key()
    {
        Start("Game");
        GameManager.instance!.OnPauseButtonClick();
        _host!.Step();
        Click("Canvas/PausePanel/Window/SettingsButton");
        Click("Canvas/SettingsPanel/Card/KeysTab");
        const string keys = "Canvas/SettingsPanel/Card/Keys/";
        var jump = Scene.Find(keys + "Jump")!.GetComponent<UiKeyCapture>()!;
        Assert.True(jump.Object.ActiveInHierarchy);
        Assert.Equal(("Space", "Jump / rise"), (jump.label!.text, Scene.Find(keys + "JumpLabel")!.GetComponent<UiText>()!.text));

        Click(keys + "Jump");
        Assert.True(jump.IsWaiting);
        Key(Engine.Key.Escape);                       // gives up waiting; the panel stays open
        Assert.False(jump.IsWaiting);
        Assert.True(Scene.Find("Canvas/SettingsPanel")!.ActiveSelf);

        // Escape ended the waiting, so the control has to be clicked again before it takes a key.
        Click(keys + "Jump");
        Key(Engine.Key.J);
        Assert.Equal("J", jump.label.text);
        Assert.Equal("J", StoredSettings.GetString("Key_Jump"));
        var controls = Scene.FindFirst<DesktopControls>()!;
        Assert.Equal(Engine.Key.J, controls.Bindings.KeyFor(DesktopAction.Jump));   // in effect while the panel is open

        var run = Scene.Find(keys + "Run")!.GetComponent<UiKeyCapture>()!;
        Click(keys + "Run");
        Key(Engine.Key.W);
        // On a clash the label names the key and the action that holds it, while Run keeps
        // LeftShift and nothing is stored for it.
        Assert.Equal("W: Move forward", run.label!.text);
        Assert.Equal(Engine.Key.LeftShift, controls.Bindings.KeyFor(DesktopAction.Run));
        Assert.False(StoredSettings.HasKey("Key_Run"));

        // The overlay keeps its toggle key in a field of its own, apart from the controls' table,
        // so it is checked separately both after the change and after the reset.
        var overlay = Scene.FindFirst<DebugOverlay>()!;
        Click(keys + "ToggleOverlay");
        Key(Engine.Key.F4);
        Assert.Equal(Engine.Key.F4, overlay.toggleKey);

        Click(keys + "ResetKeys");
        Assert.Equal(("Space", "F3"), (jump.label.text, Scene.Find(keys + "ToggleOverlay/Label")!.GetComponent<UiText>()!.text));
        Assert.Equal((Engine.Key.Space, Engine.Key.F3), (controls.Bindings.KeyFor(DesktopAction.Jump), overlay.toggleKey));
        // After the reset the entry is gone from the settings, not stored again as Space.
        Assert.False(StoredSettings.HasKey("Key_Jump"));
    }
}
