/*
 * Computes repeatable noise by hashing the integer corners around a point through `perm`, giving
 * each corner a signed slope with `Grad`, and blending the corner values with `Lerp` using weights
 * from `Fade`. The `Fbm` overloads call `Noise` at doubling frequency and halving weight, and
 * `NoiseField` turns those sums into terrain and cloud values. The table is the only shared state
 * and the methods only read it, so calls need no order or lock and equal inputs give equal results
 * in one run.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Blockwell.Game;

/// Gradient noise in one, two and three dimensions and their fractal sums, all in 32-bit floats.
public static class Perlin
{
    /// The improved-noise permutation table; entry 256 repeats entry 0 so that an index of 255 + 1 stays inside.
    public static readonly int[] perm =
    {
        151, 160, 137, 91, 90, 15, 131, 13, 201, 95, 96, 53, 194, 233, 7, 225, 140, 36, 103, 30, 69, 142,
        8, 99, 37, 240, 21, 10, 23, 190, 6, 148, 247, 120, 234, 75, 0, 26, 197, 62, 94, 252, 219, 203, 117,
        35, 11, 32, 57, 177, 33, 88, 237, 149, 56, 87, 174, 20, 125, 136, 171, 168, 68, 175, 74, 165, 71,
        134, 139, 48, 27, 166, 77, 146, 158, 231, 83, 111, 229, 122, 60, 211, 133, 230, 220, 105, 92, 41,
        55, 46, 245, 40, 244, 102, 143, 54, 65, 25, 63, 161, 1, 216, 80, 73, 209, 76, 132, 187, 208, 89,
        18, 169, 200, 196, 135, 130, 116, 188, 159, 86, 164, 100, 109, 198, 173, 186, 3, 64, 52, 217, 226,
        250, 124, 123, 5, 202, 38, 147, 118, 126, 255, 82, 85, 212, 207, 206, 59, 227, 47, 16, 58, 17, 182,
        189, 28, 42, 223, 183, 170, 213, 119, 248, 152, 2, 44, 154, 163, 70, 221, 153, 101, 155, 167, 43,
        172, 9, 129, 22, 39, 253, 19, 98, 108, 110, 79, 113, 224, 232, 178, 185, 112, 104, 218, 246, 97,
        228, 251, 34, 242, 193, 238, 210, 144, 12, 191, 179, 162, 241, 81, 51, 145, 235, 249, 14, 239,
        107, 49, 192, 214, 31, 181, 199, 106, 157, 184, 84, 204, 176, 115, 121, 50, 45, 127, 4, 150, 254,
        138, 236, 205, 93, 222, 114, 67, 29, 24, 72, 243, 141, 128, 195, 78, 66, 215, 61, 156, 180,
        151,
    };

    /// <summary>
    /// Zero at whole numbers. Halfway between them both slopes contribute at most 0.5, so the final
    /// doubling stretches the range to -1..1.
    /// </summary>
    public static float Noise(float x)
    {
        // Floor, not a plain cast, keeps negatives in the right cell: -0.25 gives -1, masked to
        // 255, and the next line leaves the fraction 0.75. The mask makes the pattern repeat every
        // 256 units.
        var X = (int)MathF.Floor(x) & 255;
        x -= MathF.Floor(x);
        var u = Fade(x);
        return Lerp(u, Grad(perm[X], x), Grad(perm[X + 1], x - 1)) * 2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Noise(float x, float y)
    {
        var X = (int)MathF.Floor(x) & 255;
        var Y = (int)MathF.Floor(y) & 255;
        x -= MathF.Floor(x);
        y -= MathF.Floor(y);
        var u = Fade(x);
        var v = Fade(y);
        // Masked again so that A + 1 and B + 1 reach at most 256, the repeated entry. With X = 0
        // and Y = 200, 151 + 200 = 351 becomes 95.
        var A = (perm[X] + Y) & 255;
        var B = (perm[X + 1] + Y) & 255;
        // Each corner gets the offset from itself to the point, hence the - 1 on the far sides.
        // Blending runs along x first, then y.
        return Lerp(v, Lerp(u, Grad(perm[A], x, y), Grad(perm[B], x - 1, y)),
                       Lerp(u, Grad(perm[A + 1], x, y - 1), Grad(perm[B + 1], x - 1, y - 1)));
    }

    public static float Noise(Vector2 coord) => Noise(coord.X, coord.Y);

    public static float Noise(float x, float y, float z)
    {
        var X = (int)MathF.Floor(x) & 255;
        var Y = (int)MathF.Floor(y) & 255;
        var Z = (int)MathF.Floor(z) & 255;
        x -= MathF.Floor(x);
        y -= MathF.Floor(y);
        z -= MathF.Floor(z);
        var u = Fade(x);
        var v = Fade(y);
        var w = Fade(z);
        // The hash is chained one axis at a time, x then y then z; changing the order would change
        // every generated terrain value.
        var A = (perm[X] + Y) & 255;
        var B = (perm[X + 1] + Y) & 255;
        var AA = (perm[A] + Z) & 255;
        var AB = (perm[A + 1] + Z) & 255;
        var BA = (perm[B] + Z) & 255;
        var BB = (perm[B + 1] + Z) & 255;
        // The first half blends the four corners at Z, the second the four at Z + 1, and w joins
        // the two faces.
        return Lerp(w, Lerp(v, Lerp(u, Grad(perm[AA], x, y, z), Grad(perm[BA], x - 1, y, z)),
                               Lerp(u, Grad(perm[AB], x, y - 1, z), Grad(perm[BB], x - 1, y - 1, z))),
                       Lerp(v, Lerp(u, Grad(perm[AA + 1], x, y, z - 1), Grad(perm[BA + 1], x - 1, y, z - 1)),
                               Lerp(u, Grad(perm[AB + 1], x, y - 1, z - 1), Grad(perm[BB + 1], x - 1, y - 1, z - 1))));
    }

    public static float Noise(Vector3 coord) => Noise(coord.X, coord.Y, coord.Z);

    /// <summary>
    /// Weights run 0.5, 0.25, 0.125, so three octaves total 0.875 and the sum stays inside -1..1.
    /// An octave count of zero or less returns 0.
    /// </summary>
    public static float Fbm(float x, int octave)
    {
        var f = 0f;
        var w = 0.5f;
        for (var i = 0; i < octave; i++)
        {
            f += w * Noise(x);
            x *= 2f;
            w *= 0.5f;
        }
        return f;
    }

    // The cloud layer evaluates this for every cell of 64 chunks before the first frame: optimised from its first call.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float Fbm(Vector2 coord, int octave)
    {
        var f = 0f;
        var w = 0.5f;
        for (var i = 0; i < octave; i++)
        {
            f += w * Noise(coord);
            coord *= 2f;
            w *= 0.5f;
        }
        return f;
    }

    public static float Fbm(float x, float y, int octave) => Fbm(new Vector2(x, y), octave);

    /// <summary>
    /// Whole-number coordinates stay whole when doubled, so every octave is 0 there and `TerrainAt`
    /// would give exactly 0.5.
    /// </summary>
    public static float Fbm(Vector3 coord, int octave)
    {
        var f = 0f;
        var w = 0.5f;
        for (var i = 0; i < octave; i++)
        {
            f += w * Noise(coord);
            coord *= 2f;
            w *= 0.5f;
        }
        return f;
    }

    public static float Fbm(float x, float y, float z, int octave) => Fbm(new Vector3(x, y, z), octave);

    /// <summary>
    /// Slope and curvature are both zero at 0 and 1, so neighbouring cells join without a visible
    /// crease; 0.25 maps to about 0.104 and 0.5 to 0.5.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    /// <summary>
    /// The weight comes first, and it is not clamped: callers pass a `Fade` result in 0..1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lerp(float t, float a, float b) => a + t * (b - a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Grad(int hash, float x) => (hash & 1) == 0 ? x : -x;

    /// <summary>
    /// Bits 0 and 1 choose the signs, giving four diagonal slopes; hash 1 gives -x + y.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Grad(int hash, float x, float y) => ((hash & 1) == 0 ? x : -x) + ((hash & 2) == 0 ? y : -y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Grad(int hash, float x, float y, float z)
    {
        // Sixteen cases cover twelve slopes, each using two of the three axes; 12 to 15 repeat 0,
        // 9, 1 and 11. For example, 12 gives y + x, the same as 0.
        var h = hash & 15;
        var u = h < 8 ? x : y;
        var v = h < 4 ? y : h == 12 || h == 14 ? x : z;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }
}
