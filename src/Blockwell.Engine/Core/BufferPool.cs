using System.Numerics;
using System.Runtime.CompilerServices;

namespace Blockwell.Engine;

/// Spare buffers of plain values, kept between the resources that use them: a chunk mesh released when its
/// world is torn down hands its buffers to the next world's meshes instead of to the collector.
/// Buffers live on the pinned heap and are handed out uncleared; the spares are a <see cref="SparePool"/>. Thread-safe.
internal static class BufferPool<T> where T : unmanaged
{
    // Bytes of spare buffers kept per element type (a start-up area's chunk meshes take about a third of
    // it); beyond it, returned buffers go to the collector.
    internal const long MaxSpareBytes = 24L << 20;

    static readonly SparePool<T[]> Spares = new($"mesh and shape buffers of {typeof(T).Name}", MaxSpareBytes);

    static int ElementSize => Unsafe.SizeOf<T>();

    // Classes above a request's own that a spare may come from: four steps make a doubling.
    const int SpillClasses = 3;

    /// The size class of a request for n elements and the length of that class's buffers. Classes: 16 elements,
    /// then four steps per doubling (20, 24, 28, 32, 40, 48, ...), so a buffer is at most a quarter longer than
    /// asked for and any buffer of a class serves every request of it.
    internal static int ClassOf(int n, out int length)
    {
        if (n <= 16) { length = 16; return 0; }
        var k = BitOperations.Log2((uint)(n - 1));   // 2^k < n ≤ 2^(k+1), k ≥ 4
        var steps = ((n - 1) >> (k - 2)) + 1;        // 5..8 quarters of 2^k
        length = steps << (k - 2);
        return 1 + (k - 4) * 4 + (steps - 5);
    }

    /// A buffer of at least n elements (contents undefined): a spare one when there is one of its class.
    public static T[] Rent(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        if (n == 0) return Array.Empty<T>();
        if (n > 1 << 30) return GC.AllocateUninitializedArray<T>(n, pinned: true);
        var c = ClassOf(n, out var length);
        // A spare of this class, else of one of the next few (at most about twice as long) before a new one.
        for (var k = c; k <= c + SpillClasses; k++)
            if (Spares.Take(k) is { } spare) return spare;
        return GC.AllocateUninitializedArray<T>(length, pinned: true);
    }

    /// A spare buffer of at least n elements of n's size class, or null when the pool has none (nothing is made).
    public static T[]? TakeSpare(int n) => n <= 0 || n > 1 << 30 ? null : Spares.Take(ClassOf(n, out _));

    /// Takes a buffer back for later requests. Buffers not made by Rent, and any over the spare limit, are left to the collector.
    public static void Return(T[] buffer)
    {
        if (buffer.Length == 0 || buffer.Length > 1 << 30) return;
        var c = ClassOf(buffer.Length, out var length);
        if (length != buffer.Length) return;
        Spares.Put(c, buffer, (long)length * ElementSize);
    }

    /// Drops every spare (tests start from an empty pool: a full one keeps nothing more).
    internal static void Clear() => Spares.Clear();

    /// Bytes held as spares now (for tests and benchmarks).
    internal static long SpareBytes => Spares.Bytes;
}
