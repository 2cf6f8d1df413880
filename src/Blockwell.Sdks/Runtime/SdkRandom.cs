namespace Blockwell.Sdks;

/// A seeded generator of an SDK's own, so its draws never disturb the engine's shared generator. Thread-safe.
internal sealed class SdkRandom
{
    readonly object _gate = new();
    Random _random = new(Environment.TickCount);

    /// Restarts the sequence: a seed repeats it, none draws a fresh one.
    public void Seed(int? seed)
    {
        lock (_gate) _random = new Random(seed ?? Environment.TickCount ^ (int)DateTime.UtcNow.Ticks);
    }

    /// A number in [0, 1).
    public double Next()
    {
        lock (_gate) return _random.NextDouble();
    }

    /// True with probability p (never for 0, always for 1).
    public bool Chance(double p) => p > 0 && (p >= 1 || Next() < p);

    /// A number between min and max.
    public double Range(double min, double max) => max <= min ? min : min + (max - min) * Next();
}
