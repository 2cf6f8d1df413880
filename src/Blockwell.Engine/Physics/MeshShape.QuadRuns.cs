using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Blockwell.Engine;

// The fast path for faces laid out as the chunk mesher writes them: indices b, b+1, b+2, b+3, b+2, b+1 over
// four consecutive vertices a, b, c, d. It takes a face only when the one-by-one quad test (TryQuad) would: a
// whole first corner (here also inside the lattice), the fourth corner opposite it by the same float sums, and
// edges b − a, c − a that are exact unit steps along different axes; then it writes the same face byte, read
// off the edges through a table of the 24 kinds of unit square. Anything it turns down goes through the
// one-by-one path unchanged, so both build the same data. Two faces go through the vector lanes at a time.
internal sealed partial class MeshShape
{
    static readonly bool QuadRunsSupported = Avx2.IsSupported;

    // Two unit edges along different axes make one of 24 kinds of quad (1 to 24; 0: not a unit square), looked
    // up by a key of the edge lanes that are zero and those that are negative (EdgeKey).
    const int Kinds = 25;
    static readonly byte[] KindOfKey = new byte[1 << 15];
    static readonly int[] KindAxis = new int[Kinds];
    static readonly byte[] KindBits = new byte[Kinds];
    static readonly Int3[] KindBack = new Int3[Kinds];   // the lowest corner less the first one

    // Per lattice: the index of a kind's face byte less the linear index of its first corner in the lattice.
    readonly int[] _kindOffset = new int[Kinds];

    static MeshShape()
    {
        var units = new[] { new Int3(1, 0, 0), new Int3(-1, 0, 0), new Int3(0, 1, 0), new Int3(0, -1, 0), new Int3(0, 0, 1), new Int3(0, 0, -1) };
        int kind = 0;
        foreach (var e1 in units)
            foreach (var e2 in units)
            {
                var n = new Int3(e1.y * e2.z - e1.z * e2.y, e1.z * e2.x - e1.x * e2.z, e1.x * e2.y - e1.y * e2.x);
                if (n == Int3.Zero) continue;
                kind++;
                KindOfKey[EdgeKey(e1, e2)] = (byte)kind;
                KindAxis[kind] = n.x != 0 ? 0 : n.y != 0 ? 1 : 2;
                KindBits[kind] = n.x + n.y + n.z > 0 ? (byte)0x09 : (byte)0x90;
                KindBack[kind] = new Int3(Math.Min(e1.x, 0) + Math.Min(e2.x, 0), Math.Min(e1.y, 0) + Math.Min(e2.y, 0),
                    Math.Min(e1.z, 0) + Math.Min(e2.z, 0));
            }
    }

    /// The key QuadRun reads off the edges: the lanes of e1 that are zero, of e2 (four bits up), then the lanes
    /// of e1 that are negative (eight up) and of e2 (twelve up).
    static int EdgeKey(Int3 e1, Int3 e2)
    {
        static int Lanes(Int3 e, Func<int, bool> test) => (test(e.x) ? 1 : 0) | (test(e.y) ? 2 : 0) | (test(e.z) ? 4 : 0);
        return Lanes(e1, v => v == 0) | Lanes(e2, v => v == 0) << 4 | Lanes(e1, v => v < 0) << 8 | Lanes(e2, v => v < 0) << 12;
    }

    // Per lattice, in the lanes QuadRun works in (two faces, one a half): its bounds, origin and strides.
    Vector256<float> _runLo, _runHi;
    Vector256<int> _runOrigin, _runStrides;

    int _runNx = -1, _runNy, _runNz, _runOx, _runOy, _runOz;   // the lattice the fields above were made for

    void SetUpQuadKinds()
    {
        if (_runNx == _nx && _runNy == _ny && _runNz == _nz && _runOx == _ox && _runOy == _oy && _runOz == _oz) return;
        (_runNx, _runNy, _runNz, _runOx, _runOy, _runOz) = (_nx, _ny, _nz, _ox, _oy, _oz);
        int sx = _ny * _nz, sy = _nz;
        for (int k = 1; k < Kinds; k++)
        {
            var back = KindBack[k];
            _kindOffset[k] = KindAxis[k] * _axisStride + back.x * sx + back.y * sy + back.z;
        }
        _runLo = Vector256.Create(Vector128.Create(_ox, _oy, _oz, float.NegativeInfinity));
        _runHi = Vector256.Create(Vector128.Create(_ox + _nx - 1, _oy + _ny - 1, _oz + _nz - 1, float.PositiveInfinity));
        _runOrigin = Vector256.Create(Vector128.Create(_ox, _oy, _oz, 0));
        _runStrides = Vector256.Create(Vector128.Create(sx, sy, 1, 0));
    }

    /// Takes chunk-laid-out unit squares from index i on, two faces at a time, for as long as they come, and
    /// returns where it stopped. A pair whose index runs are not both the mesher's, and the last two faces of
    /// the list, are left to the one-by-one path.
    int QuadRun(ReadOnlySpan<int> idx, int i, ReadOnlySpan<float> xyz)
    {
        int n = idx.Length;
        int lastBase = xyz.Length / 3 - 5;   // the fourth corner is read as four floats
        if (lastBase < 0) return i;
        ref int idx0 = ref MemoryMarshal.GetReference(idx);
        ref float xyz0 = ref MemoryMarshal.GetReference(xyz);
        // Keys are below 1 << 15 and kinds below 25 by construction, so the tables are read unchecked.
        ref byte kindOfKey = ref MemoryMarshal.GetArrayDataReference(KindOfKey);
        ref byte kindBits = ref MemoryMarshal.GetArrayDataReference(KindBits);
        ref int kindOffset = ref MemoryMarshal.GetArrayDataReference(_kindOffset);
        var faces = _faces;
        var layout = Vector256.Create(0, 1, 2, 3, 2, 1, 0, 0);
        var pairLayout = Vector256.Create(0, 1, 2, 3, 2, 1, 4, 5);
        var pairLayoutEnd = Vector128.Create(6, 7, 6, 5);
        var lo = _runLo;
        var hi = _runHi;
        var origin = _runOrigin;
        var strides = _runStrides;
        int overlaps = 0;
        for (; i + 14 <= n; i += 12)
        {
            // Mostly the second face's vertices follow the first's; else both runs are tested on their own.
            int bf = Unsafe.Add(ref idx0, i), bg = bf + 4;
            var start = Vector256.Create(bf);
            if (Vector256.LoadUnsafe(ref idx0, (nuint)i) - start != pairLayout
                || Vector128.LoadUnsafe(ref idx0, (nuint)i + 8) - start.GetLower() != pairLayoutEnd)
            {
                bg = Unsafe.Add(ref idx0, i + 6);
                var laidOut = Vector256.Equals(Vector256.LoadUnsafe(ref idx0, (nuint)i) - start, layout)
                              & Vector256.Equals(Vector256.LoadUnsafe(ref idx0, (nuint)i + 6) - Vector256.Create(bg), layout);
                if ((~laidOut.ExtractMostSignificantBits() & 0x3F) != 0) break;
            }
            if ((uint)bf > (uint)lastBase || (uint)bg > (uint)lastBase) break;
            nuint pf = (nuint)bf * 3, pg = (nuint)bg * 3;
            var a = Vector256.Create(Vector128.LoadUnsafe(ref xyz0, pf), Vector128.LoadUnsafe(ref xyz0, pg));
            var c1 = Vector256.Create(Vector128.LoadUnsafe(ref xyz0, pf + 3), Vector128.LoadUnsafe(ref xyz0, pg + 3));
            var c2 = Vector256.Create(Vector128.LoadUnsafe(ref xyz0, pf + 6), Vector128.LoadUnsafe(ref xyz0, pg + 6));
            var c3 = Vector256.Create(Vector128.LoadUnsafe(ref xyz0, pf + 9), Vector128.LoadUnsafe(ref xyz0, pg + 9));
            // The first corner whole and inside the lattice (so the index below is exact), the fourth corner
            // opposite it as the one-by-one path compares them (sums in floats), and every edge lane exactly
            // −1, 0 or 1; the key then names the kind (0 unless the edges are unit steps on different axes).
            var aInts = Vector256.ConvertToInt32Native(a);
            var e1 = c1 - a;
            var e2 = c2 - a;
            var zero1 = Vector256.Equals(e1, Vector256<float>.Zero);
            var zero2 = Vector256.Equals(e2, Vector256<float>.Zero);
            var fit = Vector256.Equals(Vector256.MinNative(Vector256.MaxNative(Vector256.ConvertToSingle(aInts), lo), hi), a)
                      & Vector256.Equals(a + c3, c1 + c2)
                      & (zero1 | Vector256.Equals(Vector256.Abs(e1), Vector256<float>.One))
                      & (zero2 | Vector256.Equals(Vector256.Abs(e2), Vector256<float>.One));
            uint fits = fit.ExtractMostSignificantBits();
            uint keys = Avx2.PackSignedSaturate(
                Avx2.PackSignedSaturate(zero1.AsInt32(), zero2.AsInt32()),
                Avx2.PackSignedSaturate(Vector256.LessThan(e1, Vector256<float>.Zero).AsInt32(),
                    Vector256.LessThan(e2, Vector256<float>.Zero).AsInt32())).ExtractMostSignificantBits();
            uint kf = Unsafe.Add(ref kindOfKey, keys & 0x7777), kg = Unsafe.Add(ref kindOfKey, keys >> 16 & 0x7777);
            // Lattice index of each first corner: (a − origin) · strides, summed within each half.
            var t = (aInts - origin) * strides;
            t += Avx2.Shuffle(t, 0b01_00_11_10);
            t += Avx2.Shuffle(t, 0b10_11_00_01);
            if ((fits & 7) != 7 || kf == 0) break;
            ref byte ff = ref faces[t.ToScalar() + Unsafe.Add(ref kindOffset, kf)];
            byte bf2 = Unsafe.Add(ref kindBits, kf);
            overlaps |= ff & bf2;
            ff |= bf2;
            if ((fits & 0x70) != 0x70 || kg == 0)
            {
                _overlaps |= overlaps != 0;
                return i + 6;
            }
            ref byte fg = ref faces[t.GetElement(4) + Unsafe.Add(ref kindOffset, kg)];
            byte bg2 = Unsafe.Add(ref kindBits, kg);
            overlaps |= fg & bg2;
            fg |= bg2;
        }
        _overlaps |= overlaps != 0;
        return i;
    }
}
