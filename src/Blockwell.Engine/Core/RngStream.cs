using System.Numerics;
using System.Runtime.CompilerServices;

namespace Blockwell.Engine;

/// The shared generator's state held in a local, for loops that draw many numbers in a row: a stream
/// taken with <see cref="Rng.Take"/> gives exactly the numbers <see cref="Rng"/> would, and
/// <see cref="Rng.Give"/> hands its state back. While a stream is out, no other thread may draw from <see cref="Rng"/> (checked).
public struct RngStream
{
    // xoshiro128** state: small, fast, and the same sequence on every machine for a seed.
    uint s0, s1, s2, s3;

    internal RngStream(uint a, uint b, uint c, uint d) { s0 = a; s1 = b; s2 = c; s3 = d; }

    /// The next raw 32-bit draw.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Next()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3; s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// A new stream seeded from four draws of this one (mixed, so the two sequences do not run in step):
    /// work that runs apart from the frame loop gets its own numbers while this stream's order of draws is kept.
    public RngStream Split()
    {
        uint a = Mix(Next()), b = Mix(Next()), c = Mix(Next()), d = Mix(Next());
        if ((a | b | c | d) == 0) a = 1;
        return new RngStream(a, b, c, d);
    }

    static uint Mix(uint v)
    {
        ulong x = v + 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return (uint)(x ^ (x >> 31));
    }

    /// An integer in [min, max): includes min, excludes max; returns min (drawing nothing) when max ≤ min.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((Next() * span) >> 32));
    }
}
