namespace Blockwell.Engine;

// The engine's core services each host holds: taken from the flow that builds the host (see HostHeld), so what
// was set up on that flow before (a log file, a seed, a settings folder, a content folder) is this host's.
public sealed partial class Host
{
    /// This host's log (<see cref="Log"/> writes here on threads where this host is current).
    public LogState LogState { get; private set; } = null!;

    /// This host's shared random generator (<see cref="Rng"/> draws from it on threads where this host is current).
    public RngState RngState { get; private set; } = null!;

    /// This host's stored settings (<see cref="StoredSettings"/> uses them on threads where this host is current).
    public SettingsStore SettingsStore { get; private set; } = null!;

    /// This host's content folder, with its loaded assets and scene list (<see cref="ContentRoot"/>).
    public ContentState ContentState { get; private set; } = null!;

    /// This host's scene notices (<see cref="Scenes.ActiveChanged"/>, <see cref="Scenes.LoadFailed"/>).
    public SceneEvents SceneEvents { get; private set; } = null!;

    internal bool IsDisposed => _disposed;

    void TakeCoreState()
    {
        LogState = HostHeld<LogState>.TakeFor(this);
        RngState = HostHeld<RngState>.TakeFor(this);
        SettingsStore = HostHeld<SettingsStore>.TakeFor(this);
        ContentState = HostHeld<ContentState>.TakeFor(this);
        SceneEvents = HostHeld<SceneEvents>.TakeFor(this);
        PlatformState = HostHeld<PlatformState>.TakeFor(this);
    }

    // Last in disposing, after the objects' removal hooks: what they stored is on disk when Dispose returns.
    void ReleaseCoreState()
    {
        SettingsStore.Flush();
    }
}
