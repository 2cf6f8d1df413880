namespace Blockwell.Engine;

/// A resource the engine tracks until it is released (meshes, material copies), so leaks can be counted.
public abstract class EngineResource
{
    static int _live;
    static int _lastId;
    int _released;

    protected EngineResource(bool tracked)
    {
        Tracked = tracked;
        InstanceId = Interlocked.Increment(ref _lastId);
        if (tracked) Interlocked.Increment(ref _live);
    }

    /// Resources that were made at run time and not yet released.
    public static int LiveCount => Volatile.Read(ref _live);

    /// Whether this resource counts in <see cref="LiveCount"/> (run-time copies do; loaded assets do not).
    public bool Tracked { get; }

    /// A number unique to this resource within the run.
    public int InstanceId { get; }

    public bool IsReleased => _released != 0;

    /// Raised once when a resource is released, so the window can free its GPU side.
    public static event Action<EngineResource>? Released;

    /// Releases the resource; the window frees its GPU buffers. Safe to call more than once.
    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        if (Tracked) Interlocked.Decrement(ref _live);
        Released?.Invoke(this);
        OnReleased();
    }

    /// Called once, after the window has freed the GPU side: the place to give up what the resource holds.
    protected virtual void OnReleased() { }
}
