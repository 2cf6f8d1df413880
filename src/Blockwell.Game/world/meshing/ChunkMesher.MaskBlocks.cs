using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Blockwell.Game;

// The row masks 32 cells at a time, for rows of 8, 16 or 32 cells (and x planes of whole blocks): the
// ids are packed into bytes and looked up in two 16-entry tables (ids 0..15 and 16..31) with byte shuffles.
internal sealed partial class ChunkMesher
{
    /// Whether rows of this length fill 32-cell blocks exactly, and an x plane whole blocks.
    static bool BlocksFit(int sy, int sz) => sz is 8 or 16 or 32 && sy * sz % 32 == 0;

    /// The masks of every row, 32 cells at a time. False (after one error line) at the first cell the
    /// catalogue cannot draw.
    bool MaskBlocks(Span<int> cells, uint[] rows)
    {
        int blocks = cells.Length / 32, perBlock = 32 / _sz, blocksPerPlane = _sy / perBlock;
        int b = 0, met = -1;
        while (true)
        {
            BuildIdTables(out var low16, out var high16);
            b = MaskBlockRun(cells, rows, b, met, low16, high16, out var meet);
            if (b == blocks) return true;
            // Block b holds an id not met before: walk its rows in order, then go on from it again
            // (its ids are all met now, so the run does not stop there a second time).
            if (!MeetBlock(cells, b / blocksPerPlane, b % blocksPerPlane * perBlock, meet)) return false;
            met = b;
        }
    }

    /// Writes the masks of the blocks from block first on, up to the first one other than block met
    /// holding an id not met before (whose masks it leaves unwritten); returns that block's number (or
    /// the block count) and its rows' mask of cells to meet.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int MaskBlockRun(Span<int> cells, uint[] rows, int first, int met, Vector256<byte> low16, Vector256<byte> high16, out uint meet)
    {
        int sy = _sy, sz = _sz, plane = _plane, perBlock = 32 / sz, blocksPerPlane = sy / perBlock;
        int blocks = cells.Length / 32, x = first / blocksPerPlane, inPlane = first % blocksPerPlane;
        var rowMask = sz == 32 ? uint.MaxValue : (1u << sz) - 1;
        ref var c = ref Unsafe.Add(ref MemoryMarshal.GetReference(cells), first * 32);
        ref var s0 = ref MemoryMarshal.GetArrayDataReference(rows);
        ref var t0 = ref Unsafe.Add(ref s0, plane);
        ref var o0 = ref Unsafe.Add(ref s0, plane * PlaneO);
        // The packs work within 128-bit halves; this puts the eight groups of four ids back in order.
        var order = Vector256.Create(0, 4, 1, 5, 2, 6, 3, 7);
        var high = Vector256.Create((byte)0xE0);
        var notMet = Vector256.Create((byte)0x40);
        var r = RowAt(x, inPlane * perBlock);
        for (var b = first; b < blocks; b++, c = ref Unsafe.Add(ref c, 32))
        {
            var p01 = Avx2.PackSignedSaturate(Vector256.LoadUnsafe(ref c), Vector256.LoadUnsafe(ref c, 8));
            var p23 = Avx2.PackSignedSaturate(Vector256.LoadUnsafe(ref c, 16), Vector256.LoadUnsafe(ref c, 24));
            // Saturation keeps 0 as 0, 1..31 as they are, larger ids at 32 or more and negative ones negative.
            var ids = Avx2.PermuteVar8x32(Avx2.PackSignedSaturate(p01, p23).AsInt32(), order).AsByte();
            var solid = ~(uint)Vector256.Equals(ids, Vector256<byte>.Zero).ExtractMostSignificantBits();
            // Per id: bit 7 transparent, bit 6 not met yet, bit 5 in a sub-mesh other than 0; an id
            // outside 0..31 is only "not met".
            var fromLow = Avx2.Shuffle(low16, ids);
            var fromHigh = Avx2.Shuffle(high16, ids);
            var flags = Avx2.BlendVariable(fromLow, fromHigh, Avx2.ShiftLeftLogical(ids.AsInt16(), 3).AsByte());
            flags = Vector256.ConditionalSelect(Vector256.Equals(ids & high, Vector256<byte>.Zero), flags, notMet);
            var trans = (uint)flags.ExtractMostSignificantBits();
            meet = (uint)Avx2.ShiftLeftLogical(flags.AsInt16(), 1).AsByte().ExtractMostSignificantBits();
            if (meet != 0 && b != met) return b;
            var other = (uint)Avx2.ShiftLeftLogical(flags.AsInt16(), 2).AsByte().ExtractMostSignificantBits();
            for (var j = 0; j < perBlock; j++)
            {
                Unsafe.Add(ref s0, r + j) = (solid >> (j * sz)) & rowMask;
                Unsafe.Add(ref t0, r + j) = (trans >> (j * sz)) & rowMask;
                Unsafe.Add(ref o0, r + j) = (other >> (j * sz)) & rowMask;
            }
            r += perBlock;
            if (++inPlane == blocksPerPlane)
            {
                inPlane = 0;
                r += 2;   // past the padding rows at the end of this plane and the start of the next
            }
        }
        meet = 0;
        return blocks;
    }

    /// Walks the rows of one block (from row (x, y)) that hold an id not met before, in order.
    [MethodImpl(MethodImplOptions.NoInlining)]
    bool MeetBlock(Span<int> cells, int x, int y, uint meet)
    {
        var rowMask = _sz == 32 ? uint.MaxValue : (1u << _sz) - 1;
        for (var j = 0; j < 32 / _sz; j++)
            if (((meet >> (j * _sz)) & rowMask) != 0 && !MeetRow(cells, (x * _sy + y + j) * _sz, x, y + j))
                return false;
        return true;
    }

    /// The lookup tables of ids 0..15 and 16..31, in both halves: bit 7 for a transparent block other
    /// than air, bit 6 for an id not met yet in this step, bit 5 for a block met in a sub-mesh other than 0.
    void BuildIdTables(out Vector256<byte> low16, out Vector256<byte> high16)
    {
        Span<byte> t = stackalloc byte[32];
        for (var id = 0; id < 32; id++)
        {
            var met = ((_seen >> id) & 1) != 0;
            var transparent = id != 0 && ((_transBits >> id) & 1) != 0;
            var other = ((_otherBits >> id) & 1) != 0;
            t[id] = (byte)((transparent ? 0x80 : 0) | (met ? 0 : 0x40) | (other ? 0x20 : 0));
        }
        var lo = Vector128.Create(t[..16]);
        var hi = Vector128.Create(t[16..]);
        low16 = Vector256.Create(lo, lo);
        high16 = Vector256.Create(hi, hi);
    }
}
