using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Blockwell.Game;

// The terrain field eight cells at a time along z, with exactly the operations of the cell-by-cell
// formula in the same order, so every value comes out bit for bit the same. Along an axis the noise
// point of cell i at octave k is base(i) × 2^k, so lattice cells, fractions and fades are computed once
// per axis; the corner hashes are computed once per lattice cell that a run of eight cells touches and
// spread over the lanes with a permute, and kept while consecutive rows stay in the same lattice cell.
internal static unsafe partial class NoiseField
{
    const int Lanes = 8;

    /// Fills field (flattened index order) with the terrain value of every cell of a chunk.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Terrain(float[] field, TerrainNoiseKey key)
    {
        var size = key.Size;
        if (!Avx2.IsSupported || size.z < Lanes || size.x > 1024 || size.y > 1024 || size.z > 1024)
        {
            TerrainScalar(field, key);
            return;
        }
        int sx = size.x, sy = size.y, sz = size.z;
        var n = sx * sy * sz;
        float sc = key.Scale;
        var p = key.Position;
        var o = key.Offset;
        Span<float> bx = stackalloc float[sx], by = stackalloc float[sy], bz = stackalloc float[sz];
        for (var i = 0; i < sx; i++) bx[i] = p.X / sc + (o.X + i / sc);
        for (var i = 0; i < sy; i++) by[i] = p.Y / sc + (o.Y + i / sc);
        for (var i = 0; i < sz; i++) bz[i] = p.Z / sc + (o.Z + i / sc);
        Span<int> xi = stackalloc int[sx], yi = stackalloc int[sy], zi = stackalloc int[sz];
        Span<float> fx = stackalloc float[sx], fy = stackalloc float[sy], fz = stackalloc float[sz];
        Span<float> ux = stackalloc float[sx], vy = stackalloc float[sy], wz = stackalloc float[sz];
        field.AsSpan(0, n).Clear();
        var groups = sz / Lanes;
        var weight = 0.5f;
        fixed (float* f = field)
        {
            for (var k = 0; k < key.Octaves; k++)
            {
                Axis(bx, xi, fx, ux);
                Axis(by, yi, fy, vy);
                Axis(bz, zi, fz, wz);
                for (var g = 0; g < groups; g++)
                    fixed (int* zp = zi)
                    fixed (float* fzp = fz, wzp = wz)
                        OctaveGroup(f, g * Lanes, sx, sy, sz, xi, fx, ux, yi, fy, vy, zp + g * Lanes, fzp + g * Lanes, wzp + g * Lanes, weight);
                for (var z = groups * Lanes; z < sz; z++)
                    for (var x = 0; x < sx; x++)
                        for (var y = 0; y < sy; y++)
                        {
                            var i = z + sz * (y + sy * x);
                            f[i] += weight * Perlin.Noise(bx[x], by[y], bz[z]);
                        }
                for (var i = 0; i < sx; i++) bx[i] *= 2f;
                for (var i = 0; i < sy; i++) by[i] *= 2f;
                for (var i = 0; i < sz; i++) bz[i] *= 2f;
                weight *= 0.5f;
            }
            var div = Vector256.Create(1.4f);
            var half = Vector256.Create(0.5f);
            var j = 0;
            for (; j + Lanes <= n; j += Lanes) Avx.Store(f + j, Avx.Add(Avx.Divide(Avx.LoadVector256(f + j), div), half));
            for (; j < n; j++) f[j] = f[j] / 1.4f + 0.5f;
        }
    }

    static void Axis(Span<float> coord, Span<int> lattice, Span<float> frac, Span<float> fade)
    {
        for (var i = 0; i < coord.Length; i++)
        {
            var c = coord[i];
            var fl = MathF.Floor(c);
            lattice[i] = (int)fl & 255;
            frac[i] = c - fl;
            fade[i] = Perlin.Fade(frac[i]);
        }
    }

    // One octave over the eight z lanes starting at z0, for every x and y.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void OctaveGroup(float* field, int z0, int sx, int sy, int sz, Span<int> xi, Span<float> fx, Span<float> ux,
        Span<int> yi, Span<float> fy, Span<float> vy, int* zi, float* fz, float* wz, float weight)
    {
        // The lattice cells along z that these lanes touch, and which lane sits in which.
        var distinct = stackalloc int[Lanes];
        var laneSeg = stackalloc int[Lanes];
        var m = 0;
        for (var l = 0; l < Lanes; l++)
        {
            var j = 0;
            while (j < m && distinct[j] != zi[l]) j++;
            if (j == m) distinct[m++] = zi[l];
            laneSeg[l] = j;
        }
        var seg = Avx.LoadVector256(laneSeg);
        var z = Avx.LoadVector256(fz);
        var z1 = Avx.Subtract(z, Vector256.Create(1f));
        var w = Avx.LoadVector256(wz);
        var wv = Vector256.Create(weight);
        var hashes = stackalloc int[8 * Lanes];
        // Per corner: h < 8, h < 4, h is 12 or 14 (as float masks), the two sign bits, and the factor of y in
        // the gradient (±1 where y is one of its two coordinates, else 0).
        var masks = stackalloc Vector256<float>[8 * Stride];
        // Per corner, for the current x: the gradient's part that is not y. The gradient is then that part
        // plus the factor times y, the same sum as the reference's (one of its two terms is that part, the
        // other ±y or the other part; a product by ±1 is exact, so a fused multiply-add rounds the same).
        var rest = stackalloc Vector256<float>[8];
        fixed (int* perm = Perlin.perm)
        {
            int lastX = -1, lastY = -1;
            for (var x = 0; x < sx; x++)
            {
                var X = xi[x];
                var x0 = Vector256.Create(fx[x]);
                var x1 = Vector256.Create(fx[x] - 1);
                var u = Vector256.Create(ux[x]);
                for (var y = 0; y < sy; y++)
                {
                    var Y = yi[y];
                    var fresh = y == 0;
                    if (X != lastX || Y != lastY)
                    {
                        lastX = X;
                        lastY = Y;
                        CornerMasks(perm, X, Y, distinct, m, seg, hashes, masks);
                        fresh = true;
                    }
                    if (fresh)
                        for (var c = 0; c < 8; c++)
                            rest[c] = Rest(masks, c, (c & 1) == 0 ? x0 : x1, (c & 4) == 0 ? z : z1);
                    var y0 = Vector256.Create(fy[y]);
                    var y1 = Vector256.Create(fy[y] - 1);
                    var v = Vector256.Create(vy[y]);
                    var n = Lerp(w,
                        Lerp(v, Lerp(u, Grad(masks, rest, 0, y0), Grad(masks, rest, 1, y0)),
                                Lerp(u, Grad(masks, rest, 2, y1), Grad(masks, rest, 3, y1))),
                        Lerp(v, Lerp(u, Grad(masks, rest, 4, y0), Grad(masks, rest, 5, y0)),
                                Lerp(u, Grad(masks, rest, 6, y1), Grad(masks, rest, 7, y1))));
                    var cell = field + z0 + sz * (y + sy * x);
                    Avx.Store(cell, Avx.Add(Avx.LoadVector256(cell), Avx.Multiply(wv, n)));
                }
            }
        }
    }

    const int Stride = 6;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void CornerMasks(int* perm, int X, int Y, int* distinct, int m, Vector256<int> seg, int* hashes, Vector256<float>* masks)
    {
        var A = (perm[X] + Y) & 255;
        var B = (perm[X + 1] + Y) & 255;
        int pA = perm[A], pA1 = perm[A + 1], pB = perm[B], pB1 = perm[B + 1];
        for (var j = 0; j < m; j++)
        {
            var Z = distinct[j];
            var AA = (pA + Z) & 255;
            var AB = (pA1 + Z) & 255;
            var BA = (pB + Z) & 255;
            var BB = (pB1 + Z) & 255;
            hashes[0 * Lanes + j] = perm[AA];
            hashes[1 * Lanes + j] = perm[BA];
            hashes[2 * Lanes + j] = perm[AB];
            hashes[3 * Lanes + j] = perm[BB];
            hashes[4 * Lanes + j] = perm[AA + 1];
            hashes[5 * Lanes + j] = perm[BA + 1];
            hashes[6 * Lanes + j] = perm[AB + 1];
            hashes[7 * Lanes + j] = perm[BB + 1];
        }
        var fifteen = Vector256.Create(15);
        for (var c = 0; c < 8; c++)
        {
            var h = m == 1 ? Vector256.Create(hashes[c * Lanes]) : Avx2.PermuteVar8x32(Avx.LoadVector256(hashes + c * Lanes), seg);
            h = Avx2.And(h, fifteen);
            var mk = masks + c * Stride;
            mk[0] = Avx2.CompareGreaterThan(Vector256.Create(8), h).AsSingle();
            mk[1] = Avx2.CompareGreaterThan(Vector256.Create(4), h).AsSingle();
            mk[2] = Avx2.CompareEqual(Avx2.Or(h, Vector256.Create(2)), Vector256.Create(14)).AsSingle();
            mk[3] = Avx2.ShiftLeftLogical(Avx2.And(h, Vector256.Create(1)), 31).AsSingle();
            mk[4] = Avx2.ShiftLeftLogical(Avx2.And(h, Vector256.Create(2)), 30).AsSingle();
            // u is y where h ≥ 8, v is y where h < 4 (never both).
            var one = Vector256.Create(1f);
            mk[5] = Avx.Add(Avx.Xor(Avx.AndNot(mk[0], one), mk[3]), Avx.Xor(Avx.And(mk[1], one), mk[4]));
        }
    }

    // The reference gradient: u = h < 8 ? x : y; v = h < 4 ? y : h is 12 or 14 ? x : z; signs from bits 0 and 1.
    // Its terms other than y, with 0 in place of a y term.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Rest(Vector256<float>* masks, int c, Vector256<float> x, Vector256<float> z)
    {
        var mk = masks + c * Stride;
        var u = Avx.And(x, mk[0]);
        var v = Avx.AndNot(mk[1], Avx.BlendVariable(z, x, mk[2]));
        return Avx.Add(Avx.Xor(u, mk[3]), Avx.Xor(v, mk[4]));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Grad(Vector256<float>* masks, Vector256<float>* rest, int c, Vector256<float> y) =>
        Fma.IsSupported ? Fma.MultiplyAdd(masks[c * Stride + 5], y, rest[c]) : Avx.Add(Avx.Multiply(masks[c * Stride + 5], y), rest[c]);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<float> Lerp(Vector256<float> t, Vector256<float> a, Vector256<float> b) =>
        Avx.Add(a, Avx.Multiply(t, Avx.Subtract(b, a)));
}
