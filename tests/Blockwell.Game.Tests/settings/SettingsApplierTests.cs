/*
 * Checks that SettingsApplier carries stored settings into the running game scene. Each test
 * writes settings.json, opens it, creates the host and then the applier, and switches to the scene
 * last, so the applier is in place before the scene's first frame. After stepping the host, the
 * tests read the results from the world, camera, input, audio and overlay. The same applier must
 * also pick up values changed during play. Warnings are collected from the log, since bad values
 * are reported there and replaced by defaults.
 */
using Blockwell.Engine;
using Blockwell.Game.Tests.player;
using Blockwell.Sdks;

namespace Blockwell.Game.Tests.settings;

/// The player's settings put into effect in the game scene as authored: before the world's first frame, and
/// live when a value changes during play.
public sealed class SettingsApplierTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "blockwell-applier-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _warnings = new();

    public SettingsApplierTests()
    {
        PlayFixture.ResetStatics();
        Directory.CreateDirectory(_data);
        ContentRoot.Path = dynamics.FlatWorld.RepoContent();
        Log.Line += OnLine;
    }

    void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) lock (_warnings) _warnings.Add(text);
    }

    public void Dispose()
    {
        // The log and the play state are static, so both are put back before the next test; the
        // host and applier were already disposed at the end of the test method.
        Log.Line -= OnLine;
        PlayFixture.ResetStatics();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void Stored_values_reach_the_world_camera_input_and_audio_and_a_change_during_play_applies_at_once()
    {
        // The GUI scale is kept as text, as the key names are, while the on/off setting InvertLook
        // is kept as the integer 1.
        File.WriteAllText(Path.Combine(_data, "settings.json"), """
            { "ints": { "ViewDistance": 5, "InvertLook": 1 },
              "floats": { "FieldOfView": 95, "MouseSensitivity": 0.12, "MasterVolume": 0.25 },
              "strings": { "GuiScale": "0.7", "Key_Jump": "J", "Key_Fly": "G", "Key_ToggleOverlay": "F4" } }
            """);
        StoredSettings.Open(_data);
        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        using var applier = new SettingsApplier(host);
        host.SwitchSceneNow(Scenes.Build("Game"));
        var world = Scene.FindFirst<World>(includeInactive: true)!;
        var camera = Scene.FindFirst<SC_FPSController>(includeInactive: true)!.playerCamera!;
        int viewDistanceAtStart = -1;
        // The stage runs in each frame, but the check for -1 keeps just the first reading, so a
        // value applied later in that frame or in a later one would not pass for an early one.
        host.AddStage(FrameStage.Events, () => { if (viewDistanceAtStart < 0) viewDistanceAtStart = world.ViewDistanceChunks; });

        host.Step();
        Assert.Equal(5, viewDistanceAtStart);   // set before any first-frame hook of the scene ran
        Assert.Equal((95f, 0.12f, true), (camera.fieldOfView, VirtualInput.MouseSensitivity, VirtualInput.InvertMouseY));
        Assert.Equal((0.25f, 0.7f), (Audio.MasterVolume, UiCanvas.GlobalScale));
        var controls = Scene.FindFirst<DesktopControls>()!;
        Assert.Equal((Key.J, Key.G), (controls.Bindings.KeyFor(DesktopAction.Jump), controls.Bindings.KeyFor(DesktopAction.Fly)));
        Assert.Equal(Key.F4, Scene.FindFirst<DebugOverlay>()!.toggleKey);
        // The key is held through one whole step, because the virtual button is worked out from
        // the pressed keys while the frame runs.
        Input.SetKey(Key.J, true);
        host.Step();
        Assert.True(VirtualInput.GetButton(VirtualInput.Jump));   // "Jump" follows the stored key
        Input.SetKey(Key.J, false);

        PlayerSettings.FieldOfView.Set(60f);
        PlayerSettings.ViewDistance.Set(12);
        PlayerSettings.MouseSensitivity.Set(0.03f);
        // One step after the changes is enough; neither the scene nor the applier is built again.
        host.Step();
        Assert.Equal((60f, 12, 0.03f), (camera.fieldOfView, world.ViewDistanceChunks, VirtualInput.MouseSensitivity));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Bad_stored_values_give_the_defaults_with_one_warning_each()
    {
        // One value has the right type but lies out of range, the other is text where a number
        // belongs, so both ways of being unusable are covered.
        File.WriteAllText(Path.Combine(_data, "settings.json"), """
            { "ints": { "ViewDistance": 99 }, "strings": { "FieldOfView": "wide" } }
            """);
        StoredSettings.Open(_data);
        using var host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        using var applier = new SettingsApplier(host);
        host.SwitchSceneNow(Scenes.Build("Game"));
        // Thirty frames give a repeated warning the chance to show: Assert.Single fails if a
        // second line matches.
        host.Step(30);

        Assert.Equal(8, World.currentWorld!.ViewDistanceChunks);
        Assert.Equal(70f, Scene.FindFirst<SC_FPSController>()!.playerCamera!.fieldOfView);
        Assert.Single(_warnings, w => w.StartsWith("Setting \"ViewDistance\": the stored value 99 is out of range", StringComparison.Ordinal));
        Assert.Single(_warnings, w => w.StartsWith("Setting \"FieldOfView\": the stored value the text \"wide\" is not a number", StringComparison.Ordinal));
    }
}
