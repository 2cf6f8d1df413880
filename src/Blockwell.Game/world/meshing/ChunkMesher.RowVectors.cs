using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Blockwell.Game;

// The open-face masks of eight rows (x, y..y+7) at once: each face is a lane-wise and-not of the row's
// solid mask with its neighbour's, read from the padded planes at a fixed offset.
internal sealed partial class ChunkMesher
{
    /// The six open-face masks of every row, eight rows at a time; the total face count. Rows beside a
    /// transparent block (rare) are redone one at a time, comparing ids.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int OpenFacesByEight(Span<int> cells, uint[] rows)
    {
        int sx = _sx, sy = _sy, plane = _plane, pitch = _rowPitch;
        ref var p0 = ref MemoryMarshal.GetArrayDataReference(rows);
        ref var t0 = ref Unsafe.Add(ref p0, plane * PlaneT);
        ref var f0 = ref Unsafe.Add(ref p0, plane * PlaneF);
        ref var a0 = ref Unsafe.Add(ref p0, plane * PlaneA);
        var lane = Vector256.Create(0u, 1, 2, 3, 4, 5, 6, 7);
        var counts = Vector256<ulong>.Zero;
        var extra = 0;
        for (var x = 0; x < sx; x++)
            for (var y = 0; y < sy; y += 8)
            {
                var r = RowAt(x, y);
                // Lanes past the last row belong to the padding or the next plane: they count as empty
                // here, and the next plane writes its own rows afterwards.
                var valid = Vector256.LessThan(lane, Vector256.Create((uint)(sy - y)));
                var s = Vector256.LoadUnsafe(ref p0, (nuint)r) & valid;
                var n0 = Vector256<uint>.Zero;
                var n1 = n0;
                var n2 = n0;
                var n3 = n0;
                var n4 = n0;
                var n5 = n0;
                var fix = n0;
                if (s != Vector256<uint>.Zero)
                {
                    var t = Vector256.LoadUnsafe(ref t0, (nuint)r);
                    var below = (nuint)(r - 1);
                    var above = (nuint)(r + 1);
                    var east = (nuint)(r + pitch);
                    var west = (nuint)(r - pitch);
                    n0 = Vector256.AndNot(s, Vector256.LoadUnsafe(ref p0, below));
                    n1 = Vector256.AndNot(s, Vector256.LoadUnsafe(ref p0, above));
                    n2 = Vector256.AndNot(s, Vector256.LoadUnsafe(ref p0, east));
                    n3 = Vector256.AndNot(s, Vector256.LoadUnsafe(ref p0, west));
                    n4 = Vector256.AndNot(s, s >> 1);
                    n5 = Vector256.AndNot(s, s << 1);
                    fix = s & (Vector256.LoadUnsafe(ref t0, below) | Vector256.LoadUnsafe(ref t0, above)
                               | Vector256.LoadUnsafe(ref t0, east) | Vector256.LoadUnsafe(ref t0, west)
                               | (t >> 1) | (t << 1));
                }
                ref var f = ref Unsafe.Add(ref f0, r);
                n0.StoreUnsafe(ref f);
                n1.StoreUnsafe(ref f, (nuint)plane);
                n2.StoreUnsafe(ref f, (nuint)(2 * plane));
                n3.StoreUnsafe(ref f, (nuint)(3 * plane));
                n4.StoreUnsafe(ref f, (nuint)(4 * plane));
                n5.StoreUnsafe(ref f, (nuint)(5 * plane));
                (n0 | n1 | n2 | n3 | n4 | n5).StoreUnsafe(ref a0, (nuint)r);
                var fixLanes = Vector256.Equals(fix, Vector256<uint>.Zero);
                var bytes = BitCounts(n0) + BitCounts(n1) + BitCounts(n2) + BitCounts(n3) + BitCounts(n4) + BitCounts(n5);
                counts += Avx2.SumAbsoluteDifferences((bytes & fixLanes).AsByte(), Vector256<byte>.Zero).AsUInt64();
                if (fixLanes != Vector256<uint>.AllBitsSet)
                {
                    var redo = ~fixLanes.ExtractMostSignificantBits() & 0xFF;
                    while (redo != 0)
                    {
                        var l = System.Numerics.BitOperations.TrailingZeroCount(redo);
                        redo &= redo - 1;
                        extra += OpenRow(cells, rows, x, y + l);
                    }
                }
            }
        return (int)Vector256.Sum(counts) + extra;
    }

    /// Per byte, the number of bits set in it.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<uint> BitCounts(Vector256<uint> v)
    {
        v -= (v >> 1) & Vector256.Create(0x55555555u);
        v = (v & Vector256.Create(0x33333333u)) + ((v >> 2) & Vector256.Create(0x33333333u));
        return (v + (v >> 4)) & Vector256.Create(0x0F0F0F0Fu);
    }
}
