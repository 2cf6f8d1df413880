namespace Blockwell.Engine;

/// A resource the engine tracks until it is released (meshes, material copies), so leaks can be counted.
public abstract class EngineResource
{
    // Ids are unique in the whole process (any host, any thread), so one counter serves all.
    static int _lastId;
    readonly ResourceTally? _tally;
    int _released;

    protected EngineResource(bool tracked)
    {
        Tracked = tracked;
        InstanceId = Interlocked.Increment(ref _lastId);
        if (tracked && Host.Current is { } host)
        {
            _tally = host.ResourceTally;
            _tally.Add();
        }
    }

    /// Resources that were made at run time, while the host running on this thread ran, and not yet released
    /// (0 with no host running; a resource made with no host running counts nowhere).
    public static int LiveCount => Host.Current?.ResourceTally.Live ?? 0;

    /// Whether this resource counts in <see cref="LiveCount"/> (run-time copies do; loaded assets do not).
    public bool Tracked { get; }

    /// A number unique to this resource within the run.
    public int InstanceId { get; }

    public bool IsReleased => _released != 0;

    /// Raised once when a resource is released, on the releasing thread, so the window can free its GPU side. One
    /// event for the whole process: the GPU device is the window's, whichever host made the resource.
    public static event Action<EngineResource>? Released;

    /// Releases the resource; the window frees its GPU buffers. Safe to call more than once.
    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        _tally?.Remove();
        Released?.Invoke(this);
        OnReleased();
    }

    /// Called once, after the window has freed the GPU side: the place to give up what the resource holds.
    protected virtual void OnReleased() { }
}
