using Blockwell.Engine;

namespace Blockwell.Game;

/// Puts the player's settings into effect for a host: the mouse sensitivity and inverted look into virtual
/// input, the master volume into audio, a fixed interface scale into the canvases, and into each scene as it
/// becomes active the view distance of its world (before the world's first frame), the field of view of
/// the player's camera and the player's keys (desktop controls, virtual input, the debug overlay). It reads the settings again whenever a stored value changes (at the start of the next
/// frame, or at once when the settings panel asks).
public sealed class SettingsApplier : IDisposable
{
    readonly Host _host;
    readonly Action _poll;
    readonly Action<Scene, Scene> _sceneChanged;
    long _revision = -1;
    bool _sceneDirty = true;

    public SettingsApplier(Host host)
    {
        _host = host;
        _poll = Poll;
        _sceneChanged = (_, _) => _sceneDirty = true;
        host.AddStage(FrameStage.Input, _poll);
        host.ActiveSceneChanged += _sceneChanged;
        host.SetService(this);
        Poll();
    }

    /// The applier of the running host, or null (tests that run a scene without one).
    public static SettingsApplier? Current => Host.Current?.GetService<SettingsApplier>();

    /// Applies everything now, whether or not something changed.
    public void ApplyAll()
    {
        _revision = StoredSettings.Revision;
        _sceneDirty = false;
        VirtualInput.MouseSensitivity = PlayerSettings.MouseSensitivity.Value;
        VirtualInput.InvertMouseY = PlayerSettings.InvertLook.Value;
        Audio.MasterVolume = PlayerSettings.MasterVolume.Value;
        UiCanvas.GlobalScale = PlayerSettings.FixedGuiScale ?? 1f;   // "auto": the canvases' own fit to the window
        ApplyToScene();
    }

    void Poll()
    {
        if (_sceneDirty && StoredSettings.Revision == _revision) ApplyToScene();
        else if (_sceneDirty || StoredSettings.Revision != _revision) ApplyAll();
    }

    void ApplyToScene()
    {
        _sceneDirty = false;
        if (Host.Current != _host) return;
        var world = Scene.FindFirst<World>(includeInactive: true);
        if (world != null) world.ViewDistanceChunks = PlayerSettings.ViewDistance.Value;
        var camera = Scene.FindFirst<SC_FPSController>(includeInactive: true)?.playerCamera;
        if (camera != null) camera.fieldOfView = PlayerSettings.FieldOfView.Value;
        var keys = KeyBindings.Load();
        var controls = Scene.FindFirst<DesktopControls>(includeInactive: true);
        if (controls != null) controls.Bindings = keys;
        else keys.ApplyToVirtualInput();
        var overlay = Scene.FindFirst<DebugOverlay>(includeInactive: true);
        if (overlay != null) overlay.toggleKey = keys.KeyFor(DesktopAction.ToggleOverlay);
    }

    public void Dispose()
    {
        _host.RemoveStage(FrameStage.Input, _poll);
        _host.ActiveSceneChanged -= _sceneChanged;
    }
}
