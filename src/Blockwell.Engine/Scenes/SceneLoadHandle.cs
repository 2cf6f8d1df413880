namespace Blockwell.Engine;

/// A scene being read and built on a background thread. Progress runs up to 0.9 while it builds and
/// stays at 0.9 once it is ready; the switch-over waits until <see cref="AllowSwitch"/> is set, then
/// happens at the end of that frame and progress becomes 1.
public sealed class SceneLoadHandle
{
    volatile float _progress;
    volatile bool _allowSwitch;
    volatile bool _done;
    volatile Scene? _ready;
    volatile SceneFileException? _error;

    internal SceneLoadHandle(string sceneName, bool allowSwitch)
    {
        SceneName = sceneName;
        _allowSwitch = allowSwitch;
    }

    public string SceneName { get; }

    /// 0 to 0.9 while loading, 0.9 when ready and held, 1 once the scene is active.
    public float Progress => _progress;

    /// Whether the loaded scene may replace the active one as soon as it is ready.
    public bool AllowSwitch { get => _allowSwitch; set => _allowSwitch = value; }

    /// True once the scene has become the active scene.
    public bool IsDone => _done;

    /// True when the scene is built and waits for the switch-over.
    public bool IsReady => _ready != null;

    /// The fault that stopped the load, if any.
    public SceneFileException? Error => _error;

    internal Scene? ReadyScene => _ready;
    internal bool SwitchAsked { get; set; }

    internal void Report(float share) => _progress = Math.Min(0.89f, 0.9f * Math.Clamp(share, 0f, 1f));

    internal void Ready(Scene scene)
    {
        _progress = 0.9f;
        _ready = scene;
    }

    internal void Fail(SceneFileException e) => _error = e;

    internal void Complete()
    {
        _progress = 1f;
        _done = true;
    }
}
