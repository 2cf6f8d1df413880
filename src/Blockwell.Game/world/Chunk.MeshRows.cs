using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Blockwell.Game;

// The row form of the first pass. A row is the line of cells (x, y, 0..z−1); for each row one bit mask
// of solid cells and one of transparent cells, and from those the six open-face masks with a few bit
// operations against the neighbouring rows (y ± 1, x ± 1) and the row shifted by one cell (z ± 1).
// Only where a neighbour is transparent does a face need the two ids compared, one bit at a time.
public partial class Chunk
{
    /// Whether rows are read eight cells at a time; false reads them cell by cell (tests run both).
    internal static bool VectorRows = Avx2.IsSupported;

    // Per row: solid mask, transparent mask, the mask of cells with at least one open face, spare.
    const int RowStride = 4;
    uint[] t_rows = Array.Empty<uint>();
    byte[] t_cellFaces = Array.Empty<byte>();   // per cell: its open faces, valid where the row says so

    /// True when this step can use rows: no material overrides, rows of at most 32 cells, ids 0 to 31
    /// (so one 32-bit set holds them) and air as id 0.
    bool RowsApply() => materialOverrides.Count == 0 && t_sz <= 32 && t_flags.Length <= 32 && World.airDef == 0;

    /// The first pass by rows: masks, palette and errors in x, y, z order, then each cell's open faces.
    /// False (after one error line) at the first cell the catalogue cannot draw.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool DecideRows(Span<int> cells, out int faces)
    {
        faces = 0;
        int sx = t_sx, sy = t_sy, sz = t_sz;
        var rows = t_rows = MeshScratch.Rows(sx * sy * RowStride);
        t_cellFaces = MeshScratch.CellFaces(cells.Length + 8);
        if (!MaskRows(cells, rows)) return false;
        faces = OpenFaces(cells, rows);
        if (materials.Count > 1) CountSubFaces(cells, rows);
        else t_subFaces[0] = faces;
        return true;
    }

    /// Each row's solid and transparent masks; a row holding an id not met before is walked cell by
    /// cell, so palette entries and catalogue errors come in the plain walk's order.
    bool MaskRows(Span<int> cells, uint[] rows)
    {
        int sx = t_sx, sy = t_sy, sz = t_sz;
        var seen = 1u;                    // air is met from the start
        var trans = t_transBits & ~1u;    // air is never a transparent neighbour
        var vector = VectorRows && sz >= 8;
        ref var cell0 = ref MemoryMarshal.GetReference(cells);
        var zero = Vector256<uint>.Zero;
        var one = Vector256.Create(1u);
        var transV = Vector256.Create(trans);
        var seenV = Vector256.Create(seen);
        int i = 0, r = 0;
        for (var x = 0; x < sx; x++)
            for (var y = 0; y < sy; y++, i += sz, r += RowStride)
            {
                uint s = 0, t = 0;
                var meet = false;
                var z = 0;
                if (vector)
                {
                    var miss = zero;
                    for (; z + 8 <= sz; z += 8)
                    {
                        var ids = Vector256.LoadUnsafe(ref cell0, (nuint)(i + z)).AsUInt32();
                        // Shifts by 32 or more (ids out of 0..31, negative ones included) give 0.
                        s |= (~Vector256.Equals(ids, zero)).ExtractMostSignificantBits() << z;
                        t |= Vector256.Equals(Avx2.ShiftRightLogicalVariable(transV, ids) & one, one).ExtractMostSignificantBits() << z;
                        miss |= Vector256.Equals(Avx2.ShiftRightLogicalVariable(seenV, ids) & one, zero);
                    }
                    meet = miss != zero;
                }
                for (; z < sz; z++)
                {
                    var id = Unsafe.Add(ref cell0, i + z);
                    if (id == 0) continue;
                    s |= 1u << z;
                    if ((uint)id < 32)
                    {
                        t |= ((trans >> id) & 1) << z;
                        meet |= ((seen >> id) & 1) == 0;
                    }
                    else meet = true;
                }
                if (meet)
                {
                    if (!MeetRow(cells, i, x, y, ref seen)) return false;
                    seenV = Vector256.Create(seen);
                }
                rows[r] = s;
                rows[r + 1] = t;
            }
        return true;
    }

    /// Walks one row in z order, entering each block not met before into the palette.
    bool MeetRow(Span<int> cells, int i, int x, int y, ref uint seen)
    {
        for (var z = 0; z < t_sz; z++)
        {
            var id = cells[i + z];
            if (id == 0 || ((uint)id < 32 && ((seen >> id) & 1) != 0)) continue;
            var k = SubMeshOf(id, x, y, z);
            if (k < 0) return false;
            t_meshOfId[id] = k;
            seen |= 1u << id;
        }
        return true;
    }

    /// The six open-face masks of every row, spread into one byte of faces per cell; the total face count.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int OpenFaces(Span<int> cells, uint[] rows)
    {
        int sx = t_sx, sy = t_sy, sz = t_sz, layer = sy * RowStride, cellLayer = sy * sz;
        var faces = 0;
        ref var spread = ref MemoryMarshal.GetArrayDataReference(SpreadBits);
        ref var out0 = ref MemoryMarshal.GetArrayDataReference(t_cellFaces);
        int i = 0, r = 0;
        for (var x = 0; x < sx; x++)
            for (var y = 0; y < sy; y++, i += sz, r += RowStride)
            {
                var s = rows[r];
                if (s == 0) { rows[r + 2] = 0; continue; }
                var t = rows[r + 1];
                // A neighbour row outside the chunk is all open: no solid cells, no transparent ones.
                var f0 = y == 0 ? s : Toward(cells, s, rows[r - RowStride], rows[r - RowStride + 1], i, i - sz);
                var f1 = y == sy - 1 ? s : Toward(cells, s, rows[r + RowStride], rows[r + RowStride + 1], i, i + sz);
                var f2 = x == sx - 1 ? s : Toward(cells, s, rows[r + layer], rows[r + layer + 1], i, i + cellLayer);
                var f3 = x == 0 ? s : Toward(cells, s, rows[r - layer], rows[r - layer + 1], i, i - cellLayer);
                var f4 = Toward(cells, s, s >> 1, t >> 1, i, i + 1);
                var f5 = Toward(cells, s, s << 1, t << 1, i, i - 1);
                var any = f0 | f1 | f2 | f3 | f4 | f5;
                rows[r + 2] = any;
                if (any == 0) continue;
                faces += BitOperations.PopCount(f0) + BitOperations.PopCount(f1) + BitOperations.PopCount(f2)
                         + BitOperations.PopCount(f3) + BitOperations.PopCount(f4) + BitOperations.PopCount(f5);
                // Eight cells at a time: bit z of face mask f becomes bit f of cell z's byte. A row whose
                // length is not a multiple of eight writes a few bytes into the next row, which that row
                // overwrites or never reads.
                for (var g = 0; g < sz; g += 8)
                {
                    var v = Unsafe.Add(ref spread, (int)((f0 >> g) & 0xFF))
                            | (Unsafe.Add(ref spread, (int)((f1 >> g) & 0xFF)) << 1)
                            | (Unsafe.Add(ref spread, (int)((f2 >> g) & 0xFF)) << 2)
                            | (Unsafe.Add(ref spread, (int)((f3 >> g) & 0xFF)) << 3)
                            | (Unsafe.Add(ref spread, (int)((f4 >> g) & 0xFF)) << 4)
                            | (Unsafe.Add(ref spread, (int)((f5 >> g) & 0xFF)) << 5);
                    Unsafe.WriteUnaligned(ref Unsafe.Add(ref out0, i + g), v);
                }
            }
        return faces;
    }

    /// The open faces of a row's solid cells s toward a neighbour row with solid cells ns and transparent
    /// cells nt, whose cell z is cells[j + z]: open toward air, or toward a transparent block of another id.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Toward(Span<int> cells, uint s, uint ns, uint nt, int i, int j)
    {
        var open = s & ~ns;
        var check = s & nt;
        while (check != 0)
        {
            var z = BitOperations.TrailingZeroCount(check);
            check &= check - 1;
            if (cells[i + z] != cells[j + z]) open |= 1u << z;
        }
        return open;
    }

    /// Faces per sub-mesh when the palette has more than one entry.
    void CountSubFaces(Span<int> cells, uint[] rows)
    {
        var cellFaces = t_cellFaces;
        var meshOfId = t_meshOfId;
        int sz = t_sz, n = t_sx * t_sy;
        for (int row = 0, i = 0; row < n; row++, i += sz)
        {
            var any = rows[row * RowStride + 2];
            while (any != 0)
            {
                var z = BitOperations.TrailingZeroCount(any);
                any &= any - 1;
                t_subFaces[meshOfId[cells[i + z]]] += BitOperations.PopCount(cellFaces[i + z]);
            }
        }
    }

    // Byte b spread over eight bytes: byte k of the entry holds bit k of b.
    static readonly ulong[] SpreadBits = BuildSpread();

    static ulong[] BuildSpread()
    {
        var t = new ulong[256];
        for (var b = 0; b < 256; b++)
            for (var k = 0; k < 8; k++)
                if ((b & (1 << k)) != 0) t[b] |= 1UL << (8 * k);
        return t;
    }
}
