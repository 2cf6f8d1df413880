using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Blockwell.Game;

// The row form of the first pass. A row is the line of cells (x, y, 0..z−1); for each row one bit mask
// of solid cells and one of transparent cells, and from those the six open-face masks with a few bit
// operations against the neighbouring rows (y ± 1, x ± 1) and the row shifted by one cell (z ± 1).
// Only where a neighbour is transparent do the two ids need comparing, one bit at a time.
//
// The masks live in planes of one scratch array, each plane holding every row of the chunk with a
// row of nothing on each side of y and a plane of nothing on each side of x, so a row outside the
// chunk reads as all air and every neighbour is a plain offset: S (solid), T (transparent), the six
// face masks F0..F5, A (the cells with any open face) and O (the cells of a sub-mesh other than 0).
internal sealed partial class ChunkMesher
{
    /// Whether the first pass reads eight cells or rows at a time (only where the processor has AVX2);
    /// false works cell by cell and row by row (tests run both). The world sets it before each build.
    internal bool VectorRows
    {
        get => _vectorRows;
        set => _vectorRows = value && Avx2.IsSupported;
    }

    bool _vectorRows = Avx2.IsSupported;

    const int PlaneT = 1, PlaneF = 2, PlaneA = 8, PlaneO = 9, Planes = 10;   // S is plane 0

    uint[] _rows = Array.Empty<uint>();
    int _rowPitch;    // rows per x plane: chunkSize.y + 2
    int _plane;       // entries per plane

    /// True when this step can use rows: no material overrides, rows of at most 32 cells, ids 0 to 31
    /// (so one 32-bit set holds them) and air as id 0.
    bool RowsApply() => materialOverrides.Count == 0 && _sz <= 32 && _flags.Length <= 32 && _air == 0;

    /// Index of row (x, y) within a plane.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int RowAt(int x, int y) => (x + 1) * _rowPitch + y + 1;

    /// The first pass by rows: masks, palette and errors in x, y, z order, then each row's open faces.
    /// False (after one error line) at the first cell the catalogue cannot draw.
    bool DecideRows(Span<int> cells, out int faces)
    {
        faces = 0;
        _rowPitch = _sy + 2;
        // Eight spare rows at the end: the vector pass reads and writes whole runs of eight rows.
        _plane = (_sx + 2) * _rowPitch + 8;
        var rows = _rows = MeshScratch.Rows(_plane * Planes);
        // The padding rows are never written below, so they are cleared here (the scratch is shared).
        Array.Clear(rows, 0, _plane * 2);
        if (!MaskRows(cells, rows)) return false;
        faces = VectorRows ? OpenFacesByEight(cells, rows) : OpenFaces(cells, rows);
        if (materials.Count > 1) CountSubFaces(cells, rows, faces);
        else _subFaces[0] = faces;
        return true;
    }

    /// Each row's solid and transparent masks; a row holding an id not met before is walked cell by
    /// cell, so palette entries and catalogue errors come in the plain walk's order.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool MaskRows(Span<int> cells, uint[] rows)
    {
        int sx = _sx, sy = _sy, sz = _sz, plane = _plane;
        _seen = 1u;                      // air is met from the start
        _otherBits = 0;
        var vector = VectorRows && sz >= 8;
        if (vector && BlocksFit(sy, sz)) return MaskBlocks(cells, rows);
        var trans = _transBits & ~1u;    // air is never a transparent neighbour
        ref var cell0 = ref MemoryMarshal.GetReference(cells);
        ref var s0 = ref MemoryMarshal.GetArrayDataReference(rows);
        var one = Vector256.Create(1u);
        var transV = Vector256.Create(trans);
        var seenV = Vector256.Create(_seen);
        var i = 0;
        for (var x = 0; x < sx; x++)
        {
            var r = RowAt(x, 0);
            for (var y = 0; y < sy; y++, i += sz, r++)
            {
                uint s = 0, t = 0, o = 0;
                var meet = false;
                var z = 0;
                if (vector)
                {
                    var hit = Vector256<uint>.AllBitsSet;
                    var otherV = Vector256.Create(_otherBits);
                    for (; z + 8 <= sz; z += 8)
                    {
                        var ids = Vector256.LoadUnsafe(ref cell0, (nuint)(i + z)).AsUInt32();
                        // Shifts by 32 or more (ids out of 0..31, negative ones included) give 0.
                        s |= (~Vector256.Equals(ids, Vector256<uint>.Zero)).ExtractMostSignificantBits() << z;
                        t |= Vector256.Equals(Avx2.ShiftRightLogicalVariable(transV, ids) & one, one).ExtractMostSignificantBits() << z;
                        hit &= Avx2.ShiftRightLogicalVariable(seenV, ids);
                        o |= Vector256.Equals(Avx2.ShiftRightLogicalVariable(otherV, ids) & one, one).ExtractMostSignificantBits() << z;
                    }
                    // A lane without bit 0 holds an id not met before (or one outside the catalogue).
                    meet = Vector256.EqualsAny(hit & one, Vector256<uint>.Zero);
                }
                for (; z < sz; z++)
                {
                    var id = Unsafe.Add(ref cell0, i + z);
                    if (id == 0) continue;
                    s |= 1u << z;
                    if ((uint)id < 32)
                    {
                        t |= ((trans >> id) & 1) << z;
                        o |= ((_otherBits >> id) & 1) << z;
                        meet |= ((_seen >> id) & 1) == 0;
                    }
                    else meet = true;
                }
                if (meet)
                {
                    if (!MeetRow(cells, i, x, y)) return false;
                    seenV = Vector256.Create(_seen);
                    o = OtherCells(cells, i);   // the row's new blocks have their sub-meshes now
                }
                Unsafe.Add(ref s0, r) = s;
                Unsafe.Add(ref s0, plane + r) = t;
                Unsafe.Add(ref s0, plane * PlaneO + r) = o;
            }
        }
        return true;
    }

    uint _seen;         // block ids met (and found drawable) so far in this step; bit 0, air, from the start
    uint _otherBits;    // block ids met so far whose sub-mesh is not 0

    /// The mask of the row's cells (from cell i) whose block is drawn in a sub-mesh other than 0.
    uint OtherCells(Span<int> cells, int i)
    {
        var o = 0u;
        for (var z = 0; z < _sz; z++)
        {
            var id = cells[i + z];
            if ((uint)id < 32) o |= ((_otherBits >> id) & 1) << z;
        }
        return o;
    }

    /// Walks one row in z order, entering each block not met before into the palette.
    [MethodImpl(MethodImplOptions.NoInlining)]
    bool MeetRow(Span<int> cells, int i, int x, int y)
    {
        for (var z = 0; z < _sz; z++)
        {
            var id = cells[i + z];
            if (id == 0 || ((uint)id < 32 && ((_seen >> id) & 1) != 0)) continue;
            var k = SubMeshOf(id, x, y, z);
            if (k < 0) return false;
            _meshOfId[id] = k;
            _seen |= 1u << id;
            if (k != 0) _otherBits |= 1u << id;
        }
        return true;
    }

    /// The six open-face masks of every row, one row at a time; the total face count.
    int OpenFaces(Span<int> cells, uint[] rows)
    {
        var faces = 0;
        for (var x = 0; x < _sx; x++)
            for (var y = 0; y < _sy; y++)
                faces += OpenRow(cells, rows, x, y);
        return faces;
    }

    /// Writes the six open-face masks and the any-face mask of row (x, y); its face count.
    int OpenRow(Span<int> cells, uint[] rows, int x, int y)
    {
        int sz = _sz, plane = _plane, pitch = _rowPitch, r = RowAt(x, y), i = (x * _sy + y) * sz;
        var s = rows[r];
        var t = rows[plane + r];
        // Outside rows are padding: no solid cells, no transparent ones, so all open.
        var f0 = Toward(cells, s, rows[r - 1], rows[plane + r - 1], i, i - sz);
        var f1 = Toward(cells, s, rows[r + 1], rows[plane + r + 1], i, i + sz);
        var f2 = Toward(cells, s, rows[r + pitch], rows[plane + r + pitch], i, i + _sy * sz);
        var f3 = Toward(cells, s, rows[r - pitch], rows[plane + r - pitch], i, i - _sy * sz);
        var f4 = Toward(cells, s, s >> 1, t >> 1, i, i + 1);
        var f5 = Toward(cells, s, s << 1, t << 1, i, i - 1);
        var f = plane * PlaneF + r;
        rows[f] = f0;
        rows[f + plane] = f1;
        rows[f + 2 * plane] = f2;
        rows[f + 3 * plane] = f3;
        rows[f + 4 * plane] = f4;
        rows[f + 5 * plane] = f5;
        rows[plane * PlaneA + r] = f0 | f1 | f2 | f3 | f4 | f5;
        return BitOperations.PopCount(f0) + BitOperations.PopCount(f1) + BitOperations.PopCount(f2)
               + BitOperations.PopCount(f3) + BitOperations.PopCount(f4) + BitOperations.PopCount(f5);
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
            open |= (cells[i + z] != cells[j + z] ? 1u : 0u) << z;
        }
        return open;
    }

    /// Faces per sub-mesh when the palette has more than one entry: those of the cells in sub-meshes
    /// other than 0 (usually few) are counted, and sub-mesh 0 has the rest.
    void CountSubFaces(Span<int> cells, uint[] rows, int faces)
    {
        int sz = _sz, plane = _plane, i = 0, others = 0;
        var two = materials.Count == 2;
        for (var x = 0; x < _sx; x++)
            for (int y = 0, r = RowAt(x, 0); y < _sy; y++, i += sz, r++)
            {
                var o = rows[plane * PlaneO + r];
                if ((rows[plane * PlaneA + r] & o) == 0) continue;
                if (two)
                {
                    for (var f = 0; f < 6; f++) others += BitOperations.PopCount(rows[plane * (PlaneF + f) + r] & o);
                    continue;
                }
                o &= rows[plane * PlaneA + r];
                while (o != 0)
                {
                    var z = BitOperations.TrailingZeroCount(o);
                    o &= o - 1;
                    var n = 0;
                    for (var f = 0; f < 6; f++) n += (int)((rows[plane * (PlaneF + f) + r] >> z) & 1);
                    _subFaces[_meshOfId[cells[i + z]]] += n;
                    others += n;
                }
            }
        if (two) _subFaces[1] = others;
        _subFaces[0] = faces - others;
    }
}
