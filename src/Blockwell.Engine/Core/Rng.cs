using System.Numerics;

namespace Blockwell.Engine;

/// The shared random generator; the game draws from it and never seeds it. Each host has its own
/// (<see cref="Host.RngState"/>): a draw uses the generator of the host running on the calling thread (threads a
/// host's flow starts included), and without a host the generator of the thread's flow, which the next host built
/// on that flow takes over (a seed given before the host). Its state may be handed to one thread for a run of
/// draws (<see cref="Take"/>, <see cref="Give"/>); while it is out, a draw, a take or a give from any other thread
/// is a fault: it throws, or only logs an error in a host that does not rethrow (play; tests set
/// <see cref="Host.RethrowHookExceptions"/>).
public static class Rng
{
    /// The generator draws on this thread come from.
    public static RngState Current => Host.Current?.RngState ?? HostHeld<RngState>.OfFlow;

    /// The seed given last to <see cref="Seed"/> (the run's seed, as logged at start).
    public static int LastSeed => Current.LastSeed;

    /// Seeds the generator (tests and the command line only).
    public static void Seed(int seed) => Current.Seed(seed);

    /// An integer in [min, max): includes min, excludes max; returns min when max ≤ min.
    public static int Range(int min, int max) => Current.Range(min, max);

    /// Takes the generator's state into a local stream for a run of draws on this thread; hand it back with
    /// <see cref="Give"/> from the same thread. Until then no other thread may draw.
    public static RngStream Take() => Current.Take();

    /// Makes the generator continue where the stream taken with <see cref="Take"/> stopped.
    public static void Give(in RngStream stream) => Current.Give(stream);

    /// A stream of its own for work apart from the frame loop, seeded from four draws of the shared generator.
    public static RngStream Split() => Current.Split();

    /// A float in [min, max], both ends included.
    public static float Range(float min, float max) => Current.Range(min, max);

    /// A float in [0, 1], both ends included.
    public static float Value => Current.Value;

    /// A point inside (or on) the unit sphere.
    public static Vector3 InsideUnitSphere
    {
        get
        {
            var rng = Current;
            while (true)
            {
                var v = new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    /// A point inside the unit circle.
    public static Vector2 InsideUnitCircle
    {
        get
        {
            var rng = Current;
            while (true)
            {
                var v = new Vector2(rng.Range(-1f, 1f), rng.Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}
