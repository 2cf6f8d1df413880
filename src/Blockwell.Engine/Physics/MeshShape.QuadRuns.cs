using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Blockwell.Engine;

// The fast path for faces laid out as the chunk mesher writes them: indices b, b+1, b+2, b+3, b+2, b+1 over
// four consecutive vertices. It takes a face only when the one-by-one quad test (TryQuad) would, by the same
// float operations where rounding could matter (the edges, the opposite-corner sums), and reads the kind of
// square off the two edges once they are exact unit steps; anything it turns down goes through the
// one-by-one path unchanged, so both build the same data.
internal sealed partial class MeshShape
{
    static readonly bool QuadRunsSupported = Vector256.IsHardwareAccelerated;

    // Two unit edges along different axes make one of 24 kinds of quad (1 to 24; 0: not a unit square),
    // looked up by a key of the lanes where the edges read +1 and −1 (EdgeKey).
    const int Kinds = 25;
    static readonly byte[] KindOfKey = new byte[1 << 14];
    static readonly int[] KindAxis = new int[Kinds];
    static readonly byte[] KindBits = new byte[Kinds];
    static readonly Int3[] KindBack = new Int3[Kinds];   // the lowest corner less the first one

    // Per lattice: the index of a kind's face byte less the linear index of its first corner.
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

    /// The key QuadRun reads off the edge lanes (e1 in lanes 0 to 2, e2 in lanes 4 to 6): +1 bits, then −1 bits.
    static int EdgeKey(Int3 e1, Int3 e2)
    {
        int Bits(int v) => (e1.x == v ? 1 : 0) | (e1.y == v ? 2 : 0) | (e1.z == v ? 4 : 0)
                           | (e2.x == v ? 16 : 0) | (e2.y == v ? 32 : 0) | (e2.z == v ? 64 : 0);
        return Bits(1) | Bits(-1) << 7;
    }

    void SetUpQuadKinds()
    {
        int sx = _ny * _nz, sy = _nz;
        for (int k = 1; k < Kinds; k++)
        {
            var back = KindBack[k];
            _kindOffset[k] = KindAxis[k] * _axisStride + (back.x - _ox) * sx + (back.y - _oy) * sy + (back.z - _oz);
        }
    }

    /// Takes chunk-laid-out unit squares from index i on for as long as they come and returns where it stopped.
    int QuadRun(ReadOnlySpan<int> idx, int i, ReadOnlySpan<float> xyz)
    {
        int n = idx.Length;
        int lastBase = xyz.Length / 3 - 4;
        ref int idx0 = ref MemoryMarshal.GetReference(idx);
        ref float xyz0 = ref MemoryMarshal.GetReference(xyz);
        var faces = _faces;
        var offsets = _kindOffset;
        var kinds = KindOfKey;
        var bits = KindBits;
        int sx = _ny * _nz, sy = _nz;
        var layout = Vector256.Create(0, 1, 2, 3, 2, 1, 0, 0);
        var plus = Vector256<float>.One;
        var minus = -Vector256<float>.One;
        var dOrder = Vector128.Create(1, 2, 3, 0);
        var lo = Vector128.Create((float)_ox, _oy, _oz, 0);
        var hi = Vector128.Create((float)(_ox + _nx - 1), _oy + _ny - 1, _oz + _nz - 1, 0);
        while (i + 6 <= n)
        {
            int b = Unsafe.Add(ref idx0, i);
            bool laidOut = i + 8 <= n
                ? (Vector256.Equals(Vector256.LoadUnsafe(ref idx0, (nuint)i) - Vector256.Create(b), layout).ExtractMostSignificantBits() & 0x3F) == 0x3F
                : Unsafe.Add(ref idx0, i + 1) == b + 1 && Unsafe.Add(ref idx0, i + 2) == b + 2 && Unsafe.Add(ref idx0, i + 3) == b + 3
                  && Unsafe.Add(ref idx0, i + 4) == b + 2 && Unsafe.Add(ref idx0, i + 5) == b + 1;
            if (!laidOut || (uint)b > (uint)lastBase) break;
            nuint p = (nuint)b * 3;
            var a = Vector128.LoadUnsafe(ref xyz0, p);
            var c1 = Vector128.LoadUnsafe(ref xyz0, p + 3);
            var c2 = Vector128.LoadUnsafe(ref xyz0, p + 6);
            var c3 = Vector128.Shuffle(Vector128.LoadUnsafe(ref xyz0, p + 8), dOrder);
            // The first corner whole and inside the lattice (so the index below is exact), and the fourth
            // corner opposite it, compared as the one-by-one path does (sums in floats).
            var aInts = Vector128.ConvertToInt32Native(a);
            var fit = Vector128.Equals(Vector128.ConvertToSingle(aInts), a) & Vector128.GreaterThanOrEqual(a, lo)
                      & Vector128.LessThanOrEqual(a, hi) & Vector128.Equals(a + c3, c1 + c2);
            if ((fit.ExtractMostSignificantBits() & 7) != 7) break;
            var edges = Vector256.Create(c1, c2) - Vector256.Create(a, a);
            uint up = Vector256.Equals(edges, plus).ExtractMostSignificantBits() & 0x77;
            uint down = Vector256.Equals(edges, minus).ExtractMostSignificantBits() & 0x77;
            uint none = Vector256.Equals(edges, Vector256<float>.Zero).ExtractMostSignificantBits() & 0x77;
            int kind = kinds[(int)(up | down << 7)];
            if ((up | down | none) != 0x77 || kind == 0) break;
            faces[aInts.ToScalar() * sx + aInts.GetElement(1) * sy + aInts.GetElement(2) + offsets[kind]] |= bits[kind];
            i += 6;
        }
        return i;
    }
}
