/*
 * Computes gradient noise in three and two dimensions, and fractal sums of it, for the baseline
 * chunk and clouds. Noise hashes the corners of the cell around a point through the table P, takes
 * a gradient value at each and blends them with faded weights; Fbm adds several such samples.
 */
namespace Blockwell.Bench.World;

/// The reference improved noise ported as it stands, in single precision: doubled permutation table,
/// branching gradient, one call per sample. The yardstick the optimised noise is measured against.
public static class BaselineNoise
{
    static readonly int[] P = new int[512];

    static BaselineNoise()
    {
        // The second copy lets Noise look up sums without wrapping: with entries up to 255, P[X] +
        // Y reaches 510 and the following + 1 reaches 511, the last index.
        for (var i = 0; i < 256; i++) P[i] = P[256 + i] = Game.Perlin.perm[i];
    }

    public static float Noise(float x, float y, float z)
    {
        // The mask also wraps negative cells: -0.3 floors to -1, which becomes 255, and leaves a
        // fraction of 0.7. At whole coordinates the result is 0.
        int X = (int)MathF.Floor(x) & 255, Y = (int)MathF.Floor(y) & 255, Z = (int)MathF.Floor(z) & 255;
        x -= MathF.Floor(x);
        y -= MathF.Floor(y);
        z -= MathF.Floor(z);
        float u = Fade(x), v = Fade(y), w = Fade(z);
        int A = P[X] + Y, AA = P[A] + Z, AB = P[A + 1] + Z, B = P[X + 1] + Y, BA = P[B] + Z, BB = P[B + 1] + Z;
        return Lerp(w, Lerp(v, Lerp(u, Grad(P[AA], x, y, z), Grad(P[BA], x - 1, y, z)),
                               Lerp(u, Grad(P[AB], x, y - 1, z), Grad(P[BB], x - 1, y - 1, z))),
                       Lerp(v, Lerp(u, Grad(P[AA + 1], x, y, z - 1), Grad(P[BA + 1], x - 1, y, z - 1)),
                               Lerp(u, Grad(P[AB + 1], x, y - 1, z - 1), Grad(P[BB + 1], x - 1, y - 1, z - 1))));
    }

    public static float Noise(float x, float y)
    {
        int X = (int)MathF.Floor(x) & 255, Y = (int)MathF.Floor(y) & 255;
        x -= MathF.Floor(x);
        y -= MathF.Floor(y);
        float u = Fade(x), v = Fade(y);
        int A = (P[X] + Y) & 255, B = (P[X + 1] + Y) & 255;
        return Lerp(v, Lerp(u, Grad(P[A], x, y), Grad(P[B], x - 1, y)), Lerp(u, Grad(P[A + 1], x, y - 1), Grad(P[B + 1], x - 1, y - 1)));
    }

    /// <summary>
    /// Each octave doubles the frequency and halves the weight: three octaves weigh 0.5, 0.25 and
    /// 0.125. Zero octaves give 0.
    /// </summary>
    public static float Fbm(float x, float y, float z, int octave)
    {
        float f = 0, w = 0.5f;
        for (var i = 0; i < octave; i++)
        {
            f += w * Noise(x, y, z);
            x *= 2; y *= 2; z *= 2;
            w *= 0.5f;
        }
        return f;
    }

    public static float Fbm(float x, float y, int octave)
    {
        float f = 0, w = 0.5f;
        for (var i = 0; i < octave; i++)
        {
            f += w * Noise(x, y);
            x *= 2; y *= 2;
            w *= 0.5f;
        }
        return f;
    }

    /// <summary>
    /// Smooths the blend weight: 0 stays 0, 0.5 stays 0.5 and 1 stays 1, with zero slope at both
    /// ends.
    /// </summary>
    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    static float Lerp(float t, float a, float b) => a + t * (b - a);

    /// <summary>
    /// The low four hash bits choose two of the axes and their signs: h = 13 gives -y + z.
    /// </summary>
    static float Grad(int hash, float x, float y, float z)
    {
        var h = hash & 15;
        var u = h < 8 ? x : y;
        var v = h < 4 ? y : h == 12 || h == 14 ? x : z;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }

    static float Grad(int hash, float x, float y) => ((hash & 1) == 0 ? x : -x) + ((hash & 2) == 0 ? y : -y);
}
