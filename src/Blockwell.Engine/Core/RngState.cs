namespace Blockwell.Engine;

/// One host's shared random generator (see <see cref="Rng"/>), with the record of which thread its state is
/// handed to. Thread-safe as far as the hand-out rule goes: one thread draws at a time.
public sealed class RngState
{
    RngStream _state;
    int _holder;        // managed id of the thread the state is handed to; 0 while it is here
    int _faultLogged;   // 1 once a fault of this hand-out has been logged

    /// A generator seeded from the clock.
    public RngState() => Seed(Environment.TickCount ^ (int)DateTime.UtcNow.Ticks);

    /// The seed given last to <see cref="Seed"/> (the run's seed, as logged at start).
    public int LastSeed { get; private set; }

    /// Seeds the generator (tests and the command line only).
    public void Seed(int seed)
    {
        LastSeed = seed;
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        uint a = (uint)SplitMix(ref z), b = (uint)SplitMix(ref z), c = (uint)SplitMix(ref z), d = (uint)SplitMix(ref z);
        if ((a | b | c | d) == 0) a = 1;
        _state = new RngStream(a, b, c, d);
        Volatile.Write(ref _holder, 0);   // a fresh generator: a stream still out is forgotten
    }

    static ulong SplitMix(ref ulong z)
    {
        ulong x = z += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    /// The next raw 32-bit draw.
    public uint Next()
    {
        if (Volatile.Read(ref _holder) != 0) CheckDrawer();
        return _state.Next();
    }

    /// An integer in [min, max): includes min, excludes max; returns min when max ≤ min.
    public int Range(int min, int max)
    {
        if (Volatile.Read(ref _holder) != 0) CheckDrawer();
        return _state.Range(min, max);
    }

    /// A float in [min, max], both ends included.
    public float Range(float min, float max) => min + (max - min) * Value;

    /// A float in [0, 1], both ends included.
    public float Value => (Next() >> 8) / 16777215f;

    /// Takes the generator's state into a local stream for a run of draws on this thread; hand it back with
    /// <see cref="Give"/> from the same thread. Until then no other thread may draw.
    public RngStream Take()
    {
        int me = Environment.CurrentManagedThreadId;
        int holder = Interlocked.CompareExchange(ref _holder, me, 0);
        if (holder == 0) Volatile.Write(ref _faultLogged, 0);
        else if (holder != me) Fault($"taken on thread {me} while it is handed out to thread {holder}");
        return _state;
    }

    /// Makes the generator continue where the stream taken with <see cref="Take"/> stopped.
    public void Give(in RngStream stream)
    {
        int me = Environment.CurrentManagedThreadId;
        int holder = Volatile.Read(ref _holder);
        if (holder != me)
            Fault(holder == 0 ? $"given back on thread {me} without being taken"
                : $"given back on thread {me} while it is handed out to thread {holder}");
        _state = stream;
        Volatile.Write(ref _holder, 0);
    }

    /// A stream of its own for work apart from the frame loop, seeded from four draws of this generator.
    public RngStream Split()
    {
        if (Volatile.Read(ref _holder) != 0) CheckDrawer();
        return _state.Split();
    }

    void CheckDrawer()
    {
        int me = Environment.CurrentManagedThreadId, holder = Volatile.Read(ref _holder);
        if (holder != 0 && holder != me) Fault($"drawn from on thread {me} while it is handed out to thread {holder}");
    }

    void Fault(string what)
    {
        var message = $"Shared random generator {what}; while its state is out, only the thread that took it may use it.";
        if (Host.Current is not { RethrowHookExceptions: false }) throw new InvalidOperationException(message);
        if (Interlocked.Exchange(ref _faultLogged, 1) == 0) Log.Error(message);
    }
}
