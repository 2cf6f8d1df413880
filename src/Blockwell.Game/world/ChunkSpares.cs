using System.Runtime.CompilerServices;
using Blockwell.Engine;

namespace Blockwell.Game;

/// The storage of removed chunks (mesh lists and grids), kept for the chunks made after them: a world
/// torn down hands its buffers to the next one instead of to the collector. One <see cref="SparePool"/>
/// per kind of storage. Thread-safe.
internal static class ChunkSpares
{
    // Bytes kept per kind of storage (a start-up area's chunks take a few); beyond it, storage of
    // removed chunks goes to the collector.
    const long MaxBytesPerKind = 16L << 20;

    /// An empty list: a spare one, with the room it had, when there is one.
    public static List<T> List<T>() where T : unmanaged
    {
        var spare = Lists<T>.Pool.Take(0);
        if (spare == null) return new List<T>();
        spare.Clear();
        return spare;
    }

    public static void Give<T>(List<T> list) where T : unmanaged =>
        Lists<T>.Pool.Put(0, list, (long)list.Capacity * Unsafe.SizeOf<T>());

    /// A grid of the given size whose cells hold anything: the caller writes every cell before reading it.
    public static int[,,] Grid(int x, int y, int z) => Grids.Take(GridKey(x, y, z)) ?? new int[x, y, z];

    public static void Give(int[,,] grid) =>
        Grids.Put(GridKey(grid.GetLength(0), grid.GetLength(1), grid.GetLength(2)), grid, (long)grid.Length * sizeof(int));

    /// Drops every spare (tests start from empty shelves: a full shelf keeps nothing more).
    internal static void Clear()
    {
        lock (Pools) foreach (var pool in Pools) pool.Clear();
    }

    // Every pool of chunk storage made so far: the grids, and the lists of each element type once used.
    static readonly List<SparePool> Pools = [];

    static readonly SparePool<int[,,]> Grids = Made(new SparePool<int[,,]>("chunk grids", MaxBytesPerKind));

    static T Made<T>(T pool) where T : SparePool
    {
        lock (Pools) Pools.Add(pool);
        return pool;
    }

    static long GridKey(int x, int y, int z) => ((long)x << 42) | ((long)y << 21) | (uint)z;

    static class Lists<T> where T : unmanaged
    {
        public static readonly SparePool<List<T>> Pool = Made(new SparePool<List<T>>($"chunk lists of {typeof(T).Name}", MaxBytesPerKind));
    }
}
