namespace Blockwell.Game;

/// Spare noise-field buffers by length (terrain and cloud fields differ), so building chunk after chunk
/// reuses a few arrays. Thread-safe.
internal static class NoiseFieldPool
{
    const int MaxSparePerLength = 256;

    static readonly Dictionary<int, Stack<float[]>> Spare = new();

    public static float[] Rent(int length)
    {
        lock (Spare)
        {
            if (Spare.TryGetValue(length, out var spares) && spares.TryPop(out var field)) return field;
        }
        // Every cell is written before it is read; kept out of the collector's way as it is reused for long.
        return GC.AllocateUninitializedArray<float>(length, pinned: true);
    }

    public static void Return(float[] field)
    {
        lock (Spare)
        {
            if (!Spare.TryGetValue(field.Length, out var spares)) Spare[field.Length] = spares = new Stack<float[]>();
            if (spares.Count < MaxSparePerLength) spares.Push(field);
        }
    }
}
