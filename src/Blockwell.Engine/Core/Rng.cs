using System.Numerics;

namespace Blockwell.Engine;

/// The one shared random generator; the game draws from it and never seeds it.
public static class Rng
{
    static RngStream _state;

    static Rng() => Seed(Environment.TickCount ^ (int)DateTime.UtcNow.Ticks);

    /// The seed given last to <see cref="Seed"/> (the run's seed, as logged at start).
    public static int LastSeed { get; private set; }

    /// Seeds the generator (tests and the command line only).
    public static void Seed(int seed)
    {
        LastSeed = seed;
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        uint a = (uint)SplitMix(ref z), b = (uint)SplitMix(ref z), c = (uint)SplitMix(ref z), d = (uint)SplitMix(ref z);
        if ((a | b | c | d) == 0) a = 1;
        _state = new RngStream(a, b, c, d);
    }

    static ulong SplitMix(ref ulong z)
    {
        ulong x = z += 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    static uint Next() => _state.Next();

    /// An integer in [min, max): includes min, excludes max; returns min when max ≤ min.
    public static int Range(int min, int max) => _state.Range(min, max);

    /// Takes the generator's state into a local stream for a run of draws; hand it back with <see cref="Give"/>.
    public static RngStream Take() => _state;

    /// Makes the generator continue where the stream taken with <see cref="Take"/> stopped.
    public static void Give(in RngStream stream) => _state = stream;

    /// A stream of its own for work apart from the frame loop, seeded from four draws of the shared generator.
    public static RngStream Split() => _state.Split();

    /// A float in [min, max], both ends included.
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// A float in [0, 1], both ends included.
    public static float Value => (Next() >> 8) / 16777215f;

    /// A point inside (or on) the unit sphere.
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// A point inside the unit circle.
    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
