using System.Numerics;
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

    /// An empty list: a spare one, with the room it had, when there is one. Lists are shelved by their room
    /// (powers of two): with room given, the spare with about the least room of at least that much, else the one
    /// with the most, so a build rarely outgrows the list it took and a small build does not take a large list.
    public static List<T> List<T>(int room = 0) where T : unmanaged
    {
        var pool = Lists<T>.Pool;
        var below = room <= 1 ? 0 : BitOperations.Log2((uint)room);
        if (room > 1 && pool.Take(below) is { } near)
        {
            // Its shelf holds rooms from 2^below up to twice that: one too small goes back.
            if (near.Capacity >= room) return Emptied(near);
            Give(near);
        }
        if (room > 1)
            for (var c = below + 1; c < RoomClasses; c++)
                if (pool.Take(c) is { } spare) return Emptied(spare);
        for (var c = room > 1 ? below : RoomClasses - 1; c >= 0; c--)
            if (pool.Take(c) is { } spare) return Emptied(spare);
        return new List<T>();
    }

    static List<T> Emptied<T>(List<T> list)
    {
        list.Clear();
        return list;
    }

    // Shelves of lists by room: class c holds lists whose room is at least 2^c and less than 2^(c + 1).
    const int RoomClasses = 31;

    public static void Give<T>(List<T> list) where T : unmanaged =>
        Lists<T>.Pool.Put(list.Capacity <= 1 ? 0 : BitOperations.Log2((uint)list.Capacity), list, (long)list.Capacity * Unsafe.SizeOf<T>());

    /// A grid of the given size whose cells hold anything: the caller writes every cell before reading it.
    public static int[,,] Grid(int x, int y, int z) => Grids.Take(GridKey(x, y, z)) ?? new int[x, y, z];

    public static void Give(int[,,] grid) =>
        Grids.Put(GridKey(grid.GetLength(0), grid.GetLength(1), grid.GetLength(2)), grid, (long)grid.Length * sizeof(int));

    /// A byte array of the given length whose bytes hold anything: the caller writes every byte before reading it.
    public static byte[] Bytes(int length) => length == 0 ? Array.Empty<byte>() : ByteArrays.Take(length) ?? new byte[length];

    public static void Give(byte[] bytes)
    {
        if (bytes.Length > 0) ByteArrays.Put(bytes.Length, bytes, bytes.Length);
    }

    /// Drops every spare (tests start from empty shelves: a full shelf keeps nothing more).
    internal static void Clear()
    {
        lock (Pools) foreach (var pool in Pools) pool.Clear();
    }

    // Every pool of chunk storage made so far: the grids, and the lists of each element type once used.
    static readonly List<SparePool> Pools = [];

    static readonly SparePool<int[,,]> Grids = Made(new SparePool<int[,,]>("chunk grids", MaxBytesPerKind));

    static readonly SparePool<byte[]> ByteArrays = Made(new SparePool<byte[]>("chunk byte tables", MaxBytesPerKind));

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
