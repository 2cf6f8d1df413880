using Blockwell.Engine;

namespace Blockwell.Game;

/// Spare noise-field buffers by length (terrain and cloud fields differ), so building chunk after chunk
/// reuses a few arrays: a <see cref="SparePool"/>. Thread-safe.
internal static class NoiseFieldPool
{
    // A terrain field of a 16x64x16 chunk is 64 KiB: room for the fields of a start-up area and more.
    const long MaxSpareBytes = 16L << 20;

    static readonly SparePool<float[]> Spares = new("noise fields", MaxSpareBytes);

    public static float[] Rent(int length) =>
        Spares.Take(length)
        // Every cell is written before it is read; kept out of the collector's way as it is reused for long.
        ?? GC.AllocateUninitializedArray<float>(length, pinned: true);

    public static void Return(float[] field) => Spares.Put(field.Length, field, (long)field.Length * sizeof(float));
}
