using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Blockwell.Game;

// The cell-by-cell form of the two passes of the mesh-data step, for chunks the row form does not
// take (material overrides, rows longer than 32 cells, catalogues of more than 32 blocks): deciding
// each cell's open faces (eight cells at a time where it can), and writing the faces into the buffers.
internal sealed partial class ChunkMesher
{
    uint _readyBits;   // block ids below 32 met and checked during this step (their sub-mesh is known)
    uint _transBits;   // transparent block ids below 32
    int[] _meshOfId = new int[32];

    /// The first pass cell by cell (eight at a time where a run needs no new palette entry): each
    /// cell's open faces and sub-mesh. False (after one error line) at the first cell the catalogue
    /// cannot draw.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool DecideCells(Span<int> cells, out int faces)
    {
        _open = MeshScratch.Open(cells.Length);
        _cellMesh = MeshScratch.CellMesh(cells.Length);
        faces = 0;
        int sx = _sx, sy = _sy, sz = _sz, i = 0;
        var air = _air;
        // Runs of eight cells that are all air, or all one block buried in the same block, have no faces
        // and add nothing new to the palette; every other cell is decided one by one.
        var grouped = VectorRows && materialOverrides.Count == 0 && _flags.Length <= 32;
        _readyBits = 0;
        var airs = Vector256.Create(air);
        var open = _open;
        for (var x = 0; x < sx; x++)
            for (var y = 0; y < sy; y++)
            {
                var z = 0;
                if (grouped)
                {
                    for (; z + 8 <= sz; z += 8, i += 8)
                    {
                        var ids = Vector256.Create(cells.Slice(i, 8));
                        if (ids == airs)
                        {
                            Vector256<int>.Zero.CopyTo(open.AsSpan(i, 8));
                            continue;
                        }
                        if (DecideGroup(cells, i, x, y, z, ids, airs, ref faces)) continue;
                        for (var l = 0; l < 8; l++)
                            if (!DecideOne(cells, i + l, x, y, z + l, air, ref faces)) return false;
                    }
                }
                for (; z < sz; z++, i++)
                    if (!DecideOne(cells, i, x, y, z, air, ref faces)) return false;
            }
        return true;
    }

    /// Decides eight cells along z at once when every solid one is of a block already met; false to
    /// leave them to the cell-by-cell path (a first meeting, or a catalogue error, in order).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool DecideGroup(Span<int> cells, int i, int x, int y, int z, Vector256<int> ids, Vector256<int> airs, ref int faces)
    {
        var solid = ~Avx2.CompareEqual(ids, airs);
        var one = Vector256.Create(1);
        var ready = Avx2.And(Avx2.ShiftRightLogicalVariable(Vector256.Create(_readyBits), ids.AsUInt32()).AsInt32(), one);
        if (!Avx2.AndNot(ready, solid & one).Equals(Vector256<int>.Zero)) return false;
        int sx = _sx, sy = _sy, sz = _sz, layer = sy * sz;
        var trans = Vector256.Create(_transBits);
        var mask = Vector256<int>.Zero;
        mask |= Side(y == 0, cells, i - sz, ids, trans) & Vector256.Create(1);
        mask |= Side(y == sy - 1, cells, i + sz, ids, trans) & Vector256.Create(2);
        mask |= Side(x == sx - 1, cells, i + layer, ids, trans) & Vector256.Create(4);
        mask |= Side(x == 0, cells, i - layer, ids, trans) & Vector256.Create(8);
        // Along z the neighbours are the lanes themselves, shifted, with one cell from beyond the run
        // (0, which opens the face, when that cell lies outside the chunk).
        var plus = Avx2.PermuteVar8x32(ids, Vector256.Create(1, 2, 3, 4, 5, 6, 7, 7)).WithElement(7, z + 8 < sz ? cells[i + 8] : 0);
        var minus = Avx2.PermuteVar8x32(ids, Vector256.Create(0, 0, 1, 2, 3, 4, 5, 6)).WithElement(0, z > 0 ? cells[i - 1] : 0);
        mask |= Opens(plus, ids, trans) & Vector256.Create(16);
        mask |= Opens(minus, ids, trans) & Vector256.Create(32);
        mask &= solid;
        mask.CopyTo(_open.AsSpan(i, 8));
        if (mask == Vector256<int>.Zero) return true;
        for (var l = 0; l < 8; l++)
        {
            var m = mask.GetElement(l);
            if (m == 0) continue;
            var n = BitOperations.PopCount((uint)m);
            var k = _meshOfId[cells[i + l]];
            faces += n;
            _subFaces[k] += n;
            _cellMesh[i + l] = k;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<int> Side(bool outside, Span<int> cells, int at, Vector256<int> ids, Vector256<uint> trans) =>
        outside ? Vector256<int>.AllBitsSet : Opens(Vector256.Create(cells.Slice(at, 8)), ids, trans);

    /// Open toward a neighbour of id 0, or of another id that is transparent.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<int> Opens(Vector256<int> nb, Vector256<int> ids, Vector256<uint> trans)
    {
        var isZero = Avx2.CompareEqual(nb, Vector256<int>.Zero);
        var differs = ~Avx2.CompareEqual(nb, ids);
        var transparent = Avx2.CompareEqual(Avx2.And(Avx2.ShiftRightLogicalVariable(trans, nb.AsUInt32()), Vector256.Create(1u)), Vector256.Create(1u)).AsInt32();
        return isZero | (differs & transparent);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool DecideOne(Span<int> cells, int i, int x, int y, int z, int air, ref int faces)
    {
        var id = cells[i];
        if (id == air) { _open[i] = 0; return true; }
        var open = DecideCell(cells, i, x, y, z, id, out var meshIndex);
        if (open < 0) return false;
        if ((uint)id < 32)
        {
            _readyBits |= 1u << id;
            _meshOfId[id] = meshIndex;
        }
        _open[i] = open;
        if (open == 0) return true;
        var n = BitOperations.PopCount((uint)open);
        faces += n;
        _subFaces[meshIndex] += n;   // SubMeshOf has made room for meshIndex
        _cellMesh[i] = meshIndex;
        return true;
    }

    /// The open faces of a cell (bit f for face f of the face table) and its sub-mesh; −1 on a catalogue error.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int DecideCell(Span<int> cells, int i, int x, int y, int z, int block, out int meshIndex)
    {
        meshIndex = SubMeshOf(block, x, y, z);
        if (meshIndex < 0) return -1;
        var flags = _flags;
        int sx = _sx, sy = _sy, sz = _sz, layer = sy * sz;
        // A face is open toward a cell outside the chunk, an id of 0, or a transparent block of another id.
        var open = 0;
        if (y == 0 || Opens(cells[i - sz], block, flags)) open |= 1;
        if (y == sy - 1 || Opens(cells[i + sz], block, flags)) open |= 2;
        if (x == sx - 1 || Opens(cells[i + layer], block, flags)) open |= 4;
        if (x == 0 || Opens(cells[i - layer], block, flags)) open |= 8;
        if (z == sz - 1 || Opens(cells[i + 1], block, flags)) open |= 16;
        if (z == 0 || Opens(cells[i - 1], block, flags)) open |= 32;
        return open;
    }

    /// The sub-mesh of a drawn cell, entering its material into the palette when first met; −1 (after
    /// one error line) when the catalogue cannot draw the block.
    int SubMeshOf(int block, int x, int y, int z)
    {
        var flags = _flags;
        if ((uint)block >= (uint)flags.Length || (flags[block] & SixTiles) == 0)
        {
            CatalogueFault(block, x, y, z, -1);
            return -1;
        }
        var matIndex = _blockMaterial[block];
        if (materialOverrides.Count > 0 && materialOverrides.TryGetValue(GetFlattenedIndex(x, y, z), out var o)) matIndex = o;
        var palette = _palette;
        if ((uint)matIndex >= (uint)palette.Length)
        {
            CatalogueFault(block, x, y, z, matIndex);
            return -1;
        }
        var meshIndex = palette[matIndex];
        if (meshIndex < 0)
        {
            var slots = materials.Count;
            meshIndex = palette[matIndex] = PaletteSlot(_worldMaterials[matIndex]);
            if (_record != null && materials.Count > slots) NoteFirstCell(meshIndex, GetFlattenedIndex(x, y, z));
        }
        if (meshIndex >= _subFaces.Length) Array.Resize(ref _subFaces, Math.Max(meshIndex + 1, _subFaces.Length * 2));
        return meshIndex;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WriteFaces(Span<int> cells, int faces)
    {
        var start = verts.Count;
        var v = ListRoom.Grow(verts, 4 * faces);
        var uvs = ListRoom.Grow(uv, 4 * faces);
        var col = ListRoom.Grow(colors, 4 * faces);
        col.Fill(_color);
        Span<int> at = stackalloc int[Math.Max(materials.Count, 1)];
        var lists = OpenSubLists(at);
        var open = _open;
        var cellMesh = _cellMesh;
        ref var tileUv = ref MemoryMarshal.GetArrayDataReference(_tileUv);
        ref var corner = ref MemoryMarshal.GetArrayDataReference(FaceCorners);
        ref var vr = ref MemoryMarshal.GetReference(v);
        ref var ur = ref MemoryMarshal.GetReference(uvs);
        var du = new Vector2(0.25f, 0);
        var dv = new Vector2(0, 0.25f);
        int sy = _sy, sz = _sz, q = 0, i = 0;
        for (var x = 0; x < _sx; x++)
            for (var y = 0; y < sy; y++)
                for (var z = 0; z < sz; z++, i++)
                {
                    if ((z & 7) == 0 && z + 8 <= sz && Vector256.Create(open.AsSpan(i, 8)) == Vector256<int>.Zero)
                    {
                        z += 7;
                        i += 7;
                        continue;
                    }
                    var mask = (uint)open[i];
                    if (mask == 0) continue;
                    var block = cells[i];
                    var k = cellMesh[i];
                    ref var tri = ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(lists[k]));
                    var cell = new Vector3(x, y, z);
                    var t = at[k];
                    do
                    {
                        var f = BitOperations.TrailingZeroCount(mask);
                        mask &= mask - 1;
                        var b = start + 4 * q;
                        ref var c = ref Unsafe.Add(ref vr, 4 * q);
                        ref var k4 = ref Unsafe.Add(ref corner, 4 * f);
                        c = cell + k4;
                        Unsafe.Add(ref c, 1) = cell + Unsafe.Add(ref k4, 1);
                        Unsafe.Add(ref c, 2) = cell + Unsafe.Add(ref k4, 2);
                        Unsafe.Add(ref c, 3) = cell + Unsafe.Add(ref k4, 3);
                        var tile = Unsafe.Add(ref tileUv, block * 6 + f);
                        ref var u = ref Unsafe.Add(ref ur, 4 * q);
                        u = tile;
                        Unsafe.Add(ref u, 1) = tile + du;
                        Unsafe.Add(ref u, 2) = tile + dv;
                        Unsafe.Add(ref u, 3) = tile + du + dv;
                        ref var r = ref Unsafe.Add(ref tri, t);
                        r = b;
                        Unsafe.Add(ref r, 1) = b + 1;
                        Unsafe.Add(ref r, 2) = b + 2;
                        Unsafe.Add(ref r, 3) = b + 3;
                        Unsafe.Add(ref r, 4) = b + 2;
                        Unsafe.Add(ref r, 5) = b + 1;
                        t += 6;
                        q++;
                    }
                    while (mask != 0);
                    at[k] = t;
                }
    }


    static Vector3[] BuildCorners()
    {
        var c = new Vector3[24];
        for (var f = 0; f < 6; f++)
        {
            var p = FacePoint(f, 0, 0, 0) + new Vector3(0, 0, 1);
            c[4 * f] = p;
            c[4 * f + 1] = p + FaceOffset1[f];
            c[4 * f + 2] = p + FaceOffset2[f];
            c[4 * f + 3] = p + FaceOffset1[f] + FaceOffset2[f];
        }
        return c;
    }
}
