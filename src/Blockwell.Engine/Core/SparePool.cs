namespace Blockwell.Engine;

/// Spare storage kept for reuse, under the one policy of the engine and the game: items are shelved by a key
/// (a size class, a length, a grid size) up to a byte cap over all keys, beyond which a returned item is left
/// to the collector; <see cref="Clear"/> drops them all, and <see cref="Count"/> and <see cref="Bytes"/> say
/// what the pool holds (<see cref="All"/> lists every pool, for a debug overlay). Spares hold no state of a run,
/// so the pools and their list are the process's, shared by every host. Thread-safe.
public abstract class SparePool
{
    static readonly List<SparePool> Pools = [];

    private protected readonly object Gate = new();
    private protected long _bytes;
    private protected int _count;

    private protected SparePool(string name, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        Name = name;
        MaxBytes = maxBytes;
        lock (Pools) Pools.Add(this);
    }

    /// What the pool keeps, in plain words ("mesh buffers of Vector3").
    public string Name { get; }

    /// The most bytes of spares it keeps.
    public long MaxBytes { get; }

    /// Spares held now.
    public int Count
    {
        get { lock (Gate) return _count; }
    }

    /// Bytes of the spares held now.
    public long Bytes
    {
        get { lock (Gate) return _bytes; }
    }

    /// Drops every spare.
    public abstract void Clear();

    /// Every pool made so far, in the order they were made.
    public static IReadOnlyList<SparePool> All
    {
        get { lock (Pools) return Pools.ToArray(); }
    }

    /// The spares of every pool together, counted without allocating (the debug overlay asks four times a second).
    public static (int Count, long Bytes) Totals()
    {
        int count = 0;
        long bytes = 0;
        lock (Pools)
            foreach (var pool in Pools)
            {
                count += pool.Count;
                bytes += pool.Bytes;
            }
        return (count, bytes);
    }

    /// Drops the spares of every pool.
    public static void ClearAll()
    {
        foreach (var pool in All) pool.Clear();
    }

    public override string ToString() => $"{Name}: {Count} spares, {Bytes >> 10} KiB of {MaxBytes >> 10} KiB";
}

/// A <see cref="SparePool"/> of one type of storage.
public sealed class SparePool<T> : SparePool where T : class
{
    readonly Dictionary<long, Stack<(T Item, long Bytes)>> _shelves = new();

    public SparePool(string name, long maxBytes) : base(name, maxBytes) { }

    /// A spare kept under key, or null when there is none.
    public T? Take(long key)
    {
        lock (Gate)
        {
            if (!_shelves.TryGetValue(key, out var shelf) || !shelf.TryPop(out var spare)) return null;
            _bytes -= spare.Bytes;
            _count--;
            return spare.Item;
        }
    }

    /// Keeps item (of that many bytes) under key; false when that would pass the cap, and the item is left to the collector.
    public bool Put(long key, T item, long bytes)
    {
        lock (Gate)
        {
            if (_bytes + bytes > MaxBytes) return false;
            if (!_shelves.TryGetValue(key, out var shelf)) _shelves[key] = shelf = new Stack<(T, long)>();
            shelf.Push((item, bytes));
            _bytes += bytes;
            _count++;
            return true;
        }
    }

    public override void Clear()
    {
        lock (Gate)
        {
            _shelves.Clear();
            _bytes = 0;
            _count = 0;
        }
    }
}
