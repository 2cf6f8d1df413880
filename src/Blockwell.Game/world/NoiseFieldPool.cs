namespace Blockwell.Game;

/// Spare noise-field buffers, so building chunk after chunk reuses a few arrays. Thread-safe.
internal static class NoiseFieldPool
{
    static readonly Stack<float[]> Spare = new();

    public static float[] Rent(int length)
    {
        lock (Spare)
        {
            while (Spare.Count > 0)
            {
                var a = Spare.Pop();
                if (a.Length == length) return a;
            }
        }
        // Every cell is written before it is read; kept out of the collector's way as it is reused for long.
        return GC.AllocateUninitializedArray<float>(length, pinned: true);
    }

    public static void Return(float[] field)
    {
        lock (Spare) { if (Spare.Count < 256) Spare.Push(field); }
    }
}
