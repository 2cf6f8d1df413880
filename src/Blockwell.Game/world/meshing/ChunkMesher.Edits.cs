using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Blockwell.Engine;

namespace Blockwell.Game;

// The build after a few edits. The faces of a full build lie in row order (x, then y), so the faces of one
// row are one run of the buffers; an edited cell changes the faces of its own row and of the four rows beside
// it (y ± 1, x ± 1) only. Those rows are worked out again from the grid and spliced in place of their old
// runs, the runs between them moved along, so the buffers end up exactly as a full build would leave them.
internal sealed partial class ChunkMesher
{
    /// Most changed cells an update takes; with more the chunk is built in full.
    public const int MaxChangedCells = 8;
    const int MaxRows = 5 * MaxChangedCells;

    /// The faces the last update took out (four corners each, as they were) and put in (as they are now).
    public List<Vector3> RemovedQuads { get; } = new();

    /// See <see cref="RemovedQuads"/>.
    public List<Vector3> AddedQuads { get; } = new();

    /// The first vertex the last update changed (the vertex count when it changed nothing).
    public int FirstChangedVertex { get; private set; }

    // Per touched row, in row order: row number, first old face, old faces, first new face, new faces.
    readonly int[] _eRow = new int[MaxRows], _eOldStart = new int[MaxRows], _eOldFaces = new int[MaxRows];
    readonly int[] _eNewStart = new int[MaxRows], _eNewFaces = new int[MaxRows];
    // Per sub-mesh k and touched row j (at k × MaxRows + j): its old faces' run in the index list, its new faces.
    int[] _eLo = new int[MaxRows], _eHi = new int[MaxRows], _eAdd = new int[MaxRows];
    // The touched rows' new faces, one after another: corners, atlas points, sub-mesh.
    Vector3[] _newCorners = new Vector3[256];
    Vector2[] _newUv = new Vector2[256];
    int[] _newSlot = new int[64];

    /// Brings buffers that hold the build recorded in record up to date with grid, redoing only the rows the
    /// changed cells touch. False, with the buffers as they were, when it cannot (the record does not fit,
    /// too many cells changed, or a change may reorder or extend the palette): the caller builds in full.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Update(int[,,] grid, IReadOnlyList<BlockDef> defs, IReadOnlyList<Material> worldMaterials, int air, Color32 color,
        Dictionary<int, int> overrides, in MeshBuffers into, MeshRecord record)
    {
        Fault = null;
        RemovedQuads.Clear();
        AddedQuads.Clear();
        int sx = grid.GetLength(0), sy = grid.GetLength(1), sz = grid.GetLength(2);
        if (!record.Valid || record.Sx != sx || record.Sy != sy || record.Sz != sz || !ReferenceEquals(record.Defs, defs)
            || !ReferenceEquals(record.WorldMaterials, worldMaterials) || record.Color != color || overrides.Count != 0 || air != 0
            || sz > 32 || defs.Count > 32) return false;
        var faces4 = 4 * record.Faces;
        if (into.Materials.Count != record.Slots || into.Verts.Count != faces4 || into.Uv.Count != faces4 || into.Colors.Count != faces4)
            return false;
        TakeInputs(sx, sy, sz, defs, worldMaterials, air, color, overrides, in into);
        try
        {
            PrepareCatalogue();
            if (CatalogueStamp() != record.CatalogueStamp) return false;
            var cells = MemoryMarshalGrid.Cells(grid);
            Span<int> changed = stackalloc int[MaxChangedCells];
            var n = record.Changes(cells, changed);
            if (n < 0) return false;
            FirstChangedVertex = verts.Count;
            if (n == 0) return true;
            changed = changed[..n];
            if (!PaletteKeeps(record, cells, changed)) return false;
            PrepareFaceUv();
            var rows = TouchedRows(changed);
            if (!RedoRows(record, cells, rows)) return false;
            Splice(record, rows);
            foreach (var i in changed) record.Cells[i] = (byte)cells[i];
            return true;
        }
        finally
        {
            LetGoOfInputs();
        }
    }

    /// Whether the palette stays as it is: every new block drawable and of a material met at or before its
    /// cell, and no changed cell the first of its material. Fills the sub-mesh of each id.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool PaletteKeeps(MeshRecord record, Span<int> cells, ReadOnlySpan<int> changed)
    {
        var trans = 0u;
        for (var id = 0; id < _flags.Length; id++)
        {
            var k = -1;
            var mi = _blockMaterial[id];
            if ((_flags[id] & SixTiles) != 0 && (uint)mi < (uint)_worldMaterials.Count) k = materials.IndexOf(_worldMaterials[mi]);
            _meshOfId[id] = k;
            if (id != 0 && (_flags[id] & Transparent) != 0) trans |= 1u << id;
        }
        _transBits = trans;
        foreach (var i in changed)
        {
            int was = record.Cells[i], now = cells[i];
            if (now != 0 && ((uint)now >= (uint)_flags.Length || _meshOfId[now] < 0 || record.FirstCell[_meshOfId[now]] > i)) return false;
            if (was != 0 && ((uint)was >= (uint)_flags.Length || _meshOfId[was] < 0 || record.FirstCell[_meshOfId[was]] == i)) return false;
        }
        return true;
    }

    /// The rows each changed cell touches (its own and the four beside it inside the chunk), in row order,
    /// into _eRow; their number.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int TouchedRows(ReadOnlySpan<int> changed)
    {
        var count = 0;
        foreach (var i in changed)
        {
            var row = i / _sz;
            int x = row / _sy, y = row % _sy;
            Add(ref count, row);
            if (y > 0) Add(ref count, row - 1);
            if (y < _sy - 1) Add(ref count, row + 1);
            if (x > 0) Add(ref count, row - _sy);
            if (x < _sx - 1) Add(ref count, row + _sy);
        }
        return count;

        void Add(ref int n, int row)
        {
            var at = n;
            while (at > 0 && _eRow[at - 1] >= row)
            {
                if (_eRow[at - 1] == row) return;
                at--;
            }
            Array.Copy(_eRow, at, _eRow, at + 1, n - at);
            _eRow[at] = row;
            n++;
        }
    }

    /// Works out the touched rows' faces anew into the scratch and where their old faces lie; false when a
    /// sub-mesh would gain its first face or lose its last (the lists then change shape: a full build).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool RedoRows(MeshRecord record, Span<int> cells, int rows)
    {
        int sy = _sy, slots = record.Slots;
        if (_eLo.Length < slots * MaxRows)
        {
            _eLo = new int[slots * MaxRows];
            _eHi = new int[slots * MaxRows];
            _eAdd = new int[slots * MaxRows];
        }
        _eAdd.AsSpan(0, slots * MaxRows).Clear();
        // The old runs: faces before each row, summed over the rows between.
        var rowFaces = record.RowFaces;
        int start = 0, from = 0, total = 0;
        for (var j = 0; j < rows; j++)
        {
            var row = _eRow[j];
            start += SumBytes(rowFaces.AsSpan(from, row - from));
            from = row;
            _eOldStart[j] = start;
            _eOldFaces[j] = rowFaces[row];
        }
        var shift = 0;
        for (var j = 0; j < rows; j++)
        {
            var row = _eRow[j];
            var made = RedoRow(cells, row / sy, row % sy, total);
            _eNewFaces[j] = made;
            _eNewStart[j] = _eOldStart[j] + shift;
            shift += made - _eOldFaces[j];
            for (var q = total; q < total + made; q++) _eAdd[_newSlot[q] * MaxRows + j]++;
            total += made;
        }
        for (var k = 0; k < slots; k++)
        {
            var had = record.SubFaces[k];
            if (had > 0 && (!tris.TryGetValue(k, out var list) || list.Count != 6 * had)) return false;
            var gone = 0;
            var added = 0;
            for (var j = 0; j < rows; j++)
            {
                int lo, hi;
                if (slots == 1) (lo, hi) = (_eOldStart[j], _eOldStart[j] + _eOldFaces[j]);
                else
                {
                    var faces = had > 0 ? CollectionsMarshal.AsSpan(tris[k]) : default;
                    lo = FirstFaceFrom(faces, 4 * _eOldStart[j]);
                    hi = FirstFaceFrom(faces, 4 * (_eOldStart[j] + _eOldFaces[j]));
                }
                _eLo[k * MaxRows + j] = lo;
                _eHi[k * MaxRows + j] = hi;
                gone += hi - lo;
                added += _eAdd[k * MaxRows + j];
            }
            if ((had == 0) != (had - gone + added == 0)) return false;
        }
        return true;
    }

    /// The first face of an index list (six indices a face, the first its lowest vertex) at or after vertex v.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int FirstFaceFrom(ReadOnlySpan<int> indices, int v)
    {
        int lo = 0, hi = indices.Length / 6;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (indices[6 * mid] < v) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int SumBytes(ReadOnlySpan<byte> bytes)
    {
        var sum = 0;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (var w in words)
        {
            // Byte sums in 16-bit lanes, then the four lanes (each row holds at most 192 faces).
            var p = (w & 0x00FF00FF00FF00FFUL) + ((w >> 8) & 0x00FF00FF00FF00FFUL);
            sum += (int)((p * 0x0001000100010001UL) >> 48);
        }
        for (var i = words.Length * 8; i < bytes.Length; i++) sum += bytes[i];
        return sum;
    }

    /// Writes the faces of row (x, y) into the scratch from face at on, as the full build orders them (z,
    /// then face); their number.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int RedoRow(Span<int> cells, int x, int y, int at)
    {
        int sz = _sz, i = (x * _sy + y) * sz;
        RowMasks(cells, x, y, out var s, out var t);
        RowMasks(cells, x, y - 1, out var sb, out var tb);
        RowMasks(cells, x, y + 1, out var sa, out var ta);
        RowMasks(cells, x + 1, y, out var se, out var te);
        RowMasks(cells, x - 1, y, out var sw, out var tw);
        Span<uint> open = stackalloc uint[6];
        open[0] = Toward(cells, s, sb, tb, i, i - sz);
        open[1] = Toward(cells, s, sa, ta, i, i + sz);
        open[2] = Toward(cells, s, se, te, i, i + _sy * sz);
        open[3] = Toward(cells, s, sw, tw, i, i - _sy * sz);
        open[4] = Toward(cells, s, s >> 1, t >> 1, i, i + 1);
        open[5] = Toward(cells, s, s << 1, t << 1, i, i - 1);
        var any = open[0] | open[1] | open[2] | open[3] | open[4] | open[5];
        var n = 0;
        for (var m = any; m != 0; m &= m - 1) n += 6;
        Room(at + n);
        var q = at;
        var row = new Vector3(x, y, 0);
        while (any != 0)
        {
            var z = BitOperations.TrailingZeroCount(any);
            any &= any - 1;
            var block = cells[i + z];
            for (var f = 0; f < 6; f++)
            {
                if (((open[f] >> z) & 1) == 0) continue;
                var c = (z * 8 + f) * 12;
                var u = block * 48 + f * 8;
                for (var k = 0; k < 4; k++)
                {
                    _newCorners[4 * q + k] = row + new Vector3(CornersByZ[c + 3 * k], CornersByZ[c + 3 * k + 1], CornersByZ[c + 3 * k + 2]);
                    _newUv[4 * q + k] = new Vector2(_faceUv[u + 2 * k], _faceUv[u + 2 * k + 1]);
                }
                _newSlot[q] = _meshOfId[block];
                q++;
            }
        }
        return q - at;
    }

    void Room(int faces)
    {
        if (_newSlot.Length >= faces) return;
        var n = Math.Max(faces, 2 * _newSlot.Length);
        Array.Resize(ref _newSlot, n);
        Array.Resize(ref _newCorners, 4 * n);
        Array.Resize(ref _newUv, 4 * n);
    }

    /// The solid and transparent cells of row (x, y), none outside the chunk.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RowMasks(Span<int> cells, int x, int y, out uint s, out uint t)
    {
        s = t = 0;
        if ((uint)x >= (uint)_sx || (uint)y >= (uint)_sy) return;
        var trans = _transBits;
        var row = cells.Slice((x * _sy + y) * _sz, _sz);
        for (var z = 0; z < row.Length; z++)
        {
            var id = row[z];
            if (id == 0) continue;
            s |= 1u << z;
            t |= ((trans >> id) & 1) << z;
        }
    }
}
