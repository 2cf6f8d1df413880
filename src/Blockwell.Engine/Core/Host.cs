namespace Blockwell.Engine;

/// Runs scenes: owns the clocks, the live objects and components, the routines and the frame order.
/// The desktop window and the headless runner both drive this same loop. A host is current for the thread (and
/// the async flow, and the threads it starts) that built it, so two hosts can run side by side in one process.
public sealed partial class Host : IDisposable
{
    [ThreadStatic] static int _detachedDepth;
    // Flows into threads and tasks started from the building flow (workers, SDK callbacks see their own host).
    static readonly AsyncLocal<Host?> s_current = new();

    readonly List<SceneObject> _objects = new();      // live objects in creation order
    readonly List<Component> _components = new();     // live components in creation order
    readonly List<Component> _startQueue = new();
    readonly List<(SceneObject Obj, double At)> _timedRemovals = new();
    readonly List<SceneObject> _frameRemovals = new();
    readonly List<Component> _componentRemovals = new();
    readonly Dictionary<FrameStage, List<Action>> _stages = new();
    readonly Scene _kept = new("Kept");
    Scene? _pendingScene;
    bool _disposed;
    bool _paused;

    /// A host with the engine's systems only (<see cref="HostSystems.EngineOnly"/>).
    public Host() : this(HostSystems.EngineOnly) { }

    /// A host that runs exactly these systems, given in frame order (<see cref="HostSystems.InFrameOrder"/>);
    /// each system's step runs at its stage, steps of one stage in list order.
    public Host(IReadOnlyList<HostSystem> systems)
    {
        for (int i = 1; i < systems.Count; i++)
            if (systems[i].Stage < systems[i - 1].Stage)
                throw new ArgumentException($"Host systems must be listed in frame order: {systems[i]} comes after {systems[i - 1]}.", nameof(systems));
        if (s_current.Value is { _disposed: false }) throw new InvalidOperationException("Another host is already running on this thread; dispose it first.");
        s_current.Value = this;
        TakeCoreState();
        ActiveScene = new Scene("Untitled");
        foreach (var s in Enum.GetValues<FrameStage>()) _stages[s] = new List<Action>();
        Systems = systems.ToArray();
        foreach (var system in Systems) _stages[system.Stage].Add(system.Attach(this));
    }

    /// The systems this host runs, in frame order.
    public IReadOnlyList<HostSystem> Systems { get; }

    /// Per-host state of engine systems, by type (the physics world, the tween runner).
    readonly Dictionary<Type, object> _services = new();

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// Raised when the host is disposed, so systems can let go of their state.
    public event Action? Disposing;

    /// The host running on this thread or async flow, or null.
    public static Host? Current => s_current.Value;

    /// Makes this host the current one of the calling thread: a window thread that runs hosts built elsewhere,
    /// one after another, calls this as each one begins.
    public void MakeCurrentOnThisThread()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        s_current.Value = this;
    }

    internal static bool BuildingDetached => _detachedDepth > 0;

    /// While the returned scope lives, new scene objects on this thread are detached (loaders, templates).
    public static IDisposable Detached() => new DetachedScope();

    sealed class DetachedScope : IDisposable
    {
        bool _done;
        public DetachedScope() => _detachedDepth++;
        public void Dispose() { if (!_done) { _done = true; _detachedDepth--; } }
    }

    public FrameClock Clock { get; } = new();

    /// Main-thread time of each frame, split into the world step and drawing, with a short history.
    public FrameTimings Timings { get; } = new();
    internal List<Routine> Routines { get; } = new();

    /// The scene whose objects are running now.
    public Scene ActiveScene { get; private set; }

    /// Objects kept across scene changes.
    public IReadOnlyList<SceneObject> KeptObjects => _kept._roots;

    /// Fixed frame time for <see cref="Step()"/> (headless runs and tests).
    public float FixedStep { get; set; } = 1f / 60f;

    /// Tests set this so a failing hook, or a misuse the engine checks (a draw from the shared generator on a
    /// thread it is not handed to), fails the test instead of only logging an error as play does.
    public bool RethrowHookExceptions { get; set; }

    /// Whether the application is in the background (window focus lost).
    public bool IsPaused => _paused;

    /// Raised after the active scene changed, with the old and the new scene.
    public event Action<Scene, Scene>? ActiveSceneChanged;

    /// Raised at the very end of every frame, after drawing.
    public event Action? FrameEnded;

    /// Adds a step of this run (an input script) at a point of the frame, after the systems' steps of that stage.
    public void AddStage(FrameStage stage, Action step) => _stages[stage].Add(step);

    public void RemoveStage(FrameStage stage, Action step) => _stages[stage].Remove(step);

    /// Runs one frame of the fixed frame time.
    public void Step() => Step(FixedStep);

    /// Runs frames until count frames have passed.
    public void Step(int count)
    {
        for (int i = 0; i < count; i++) Step();
    }

    /// Runs one frame that lasted realSeconds of real time. The order below is the engine's frame order.
    public void Step(double realSeconds)
    {
        Timings.BeginFrame(Clock.FrameCount + 1);
        Clock.Advance(realSeconds);
        RunStage(FrameStage.Input);
        InputState.Latch();
        RunStage(FrameStage.Events);
        RunStarts();
        RunUpdates();
        ResumeRoutines();
        RunStage(FrameStage.Physics);
        RunLateUpdates();
        RunStage(FrameStage.Tweens);
        EndOfFrame();
        Timings.BeginDraw();
        RunStage(FrameStage.Draw);
        Timings.EndDraw();
        FrameEnded?.Invoke();
    }

    void RunStage(FrameStage stage)
    {
        var list = _stages[stage];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) when (!RethrowHookExceptions) { Log.Error($"{stage} step failed: {e}"); }
        }
    }

    /// First-frame hooks of components that became ready, including those made by other first-frame hooks.
    void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c._startQueued = false;
            if (c._started || !c.IsActiveAndEnabled) continue;
            c._started = true;
            c.InvokeStart();
        }
        _startQueue.Clear();
    }

    void RunUpdates()
    {
        int n = _components.Count;   // components made during this pass wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (c._hasUpdate && c._started && c.IsActiveAndEnabled) c.InvokeUpdate();
        }
    }

    void ResumeRoutines()
    {
        int n = Routines.Count;
        for (int i = 0; i < n; i++) Routines[i].Resume(Clock);
        Routines.RemoveAll(r => r.IsDone);
    }

    void RunLateUpdates()
    {
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (c._hasLateUpdate && c._started && c.IsActiveAndEnabled) c.InvokeLateUpdate();
        }
    }

    void EndOfFrame()
    {
        for (int i = _timedRemovals.Count - 1; i >= 0; i--)
        {
            if (_timedRemovals[i].At <= Clock.GameTime)
            {
                _frameRemovals.Add(_timedRemovals[i].Obj);
                _timedRemovals.RemoveAt(i);
            }
        }
        // Removal hooks may queue more removals; serve them in the same frame.
        for (int i = 0; i < _componentRemovals.Count; i++) DestroyComponent(_componentRemovals[i]);
        _componentRemovals.Clear();
        for (int i = 0; i < _frameRemovals.Count; i++) Destroy(_frameRemovals[i]);
        _frameRemovals.Clear();
        if (_pendingScene != null) SwitchNow();
        _components.RemoveAll(c => c._removed);
        _objects.RemoveAll(o => o._removed);
    }

    /// Sends the application pause notice (true: to the background) to every active component.
    public void SetApplicationPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        foreach (var c in _components.ToArray())
            if (!c._removed && c.Object.ActiveInHierarchy) c.InvokeApplicationPause(paused);
    }

    /// Replaces the active scene at the end of this frame; kept objects stay.
    public void SwitchScene(Scene next) => _pendingScene = next;

    /// Replaces the active scene at once (used before the first frame and by tests).
    public void SwitchSceneNow(Scene next)
    {
        _pendingScene = next;
        SwitchNow();
    }

    void SwitchNow()
    {
        var next = _pendingScene!;
        _pendingScene = null;
        var old = ActiveScene;
        foreach (var root in old._roots.ToArray()) Destroy(root);
        old._roots.Clear();
        var roots = next._roots.ToArray();
        next._roots.Clear();
        ActiveScene = next;
        foreach (var root in roots) MakeLive(root, next, null);
        ActiveSceneChanged?.Invoke(old, next);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The removal hooks and the systems reach this host's state through the current host, whichever flow
        // disposes it (a test framework may dispose on another flow than the one that built the host).
        var previous = s_current.Value;
        s_current.Value = this;
        try
        {
            Disposing?.Invoke();
            foreach (var root in ActiveScene._roots.ToArray()) Destroy(root);
            foreach (var root in _kept._roots.ToArray()) Destroy(root);
            ReleaseCoreState();
        }
        finally { s_current.Value = previous == this ? null : previous; }
    }
}
