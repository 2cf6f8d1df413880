using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Blockwell.Game;

// The second pass after the row form of the first: walks the rows with open faces and writes each
// face with a few vector stores (its four corners, its four atlas points, its six indices).
public partial class Chunk
{
    // Per block id and face: the four atlas points (U, V), (U + ¼, V), (U, V + ¼), (U + ¼, V + ¼).
    Vector128<float>[] t_faceUv = Array.Empty<Vector128<float>>();

    /// Fills the per-face atlas points from the tile table; run by PrepareCatalogue's caller.
    void PrepareFaceUv()
    {
        var n = t_flags.Length * 12;
        if (t_faceUv.Length != n) t_faceUv = new Vector128<float>[n];
        for (var id = 0; id < t_flags.Length; id++)
        {
            if ((t_flags[id] & SixTiles) == 0) continue;
            for (var f = 0; f < 6; f++)
            {
                // The same sums as the per-cell writer, so the floats are the same.
                var tile = t_tileUv[id * 6 + f];
                var a = tile + new Vector2(0.25f, 0);
                var b = tile + new Vector2(0, 0.25f);
                var c = tile + new Vector2(0.25f, 0) + new Vector2(0, 0.25f);
                t_faceUv[(id * 6 + f) * 2] = Vector128.Create(tile.X, tile.Y, a.X, a.Y);
                t_faceUv[(id * 6 + f) * 2 + 1] = Vector128.Create(b.X, b.Y, c.X, c.Y);
            }
        }
    }

    // Per face: its twelve corner floats relative to the cell, as three vectors to add to the cell's
    // (x, y, z, x), (y, z, x, y) and (z, x, y, z).
    static readonly Vector128<float>[] FaceCorners128 = BuildCorners128();

    static Vector128<float>[] BuildCorners128()
    {
        var t = new Vector128<float>[18];
        Span<float> c = stackalloc float[12];
        for (var f = 0; f < 6; f++)
        {
            for (var k = 0; k < 4; k++)
            {
                var p = FaceCorners[4 * f + k];
                c[3 * k] = p.X;
                c[3 * k + 1] = p.Y;
                c[3 * k + 2] = p.Z;
            }
            for (var v = 0; v < 3; v++) t[3 * f + v] = Vector128.Create(c[4 * v], c[4 * v + 1], c[4 * v + 2], c[4 * v + 3]);
        }
        return t;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WriteRows(Span<int> cells, int faces)
    {
        var start = verts.Count;
        var v = Grow(verts, 4 * faces);
        var uvs = Grow(uv, 4 * faces);
        Grow(colors, 4 * faces).Fill(t_color);
        var subs = materials.Count;
        Span<int> at = stackalloc int[Math.Max(subs, 1)];
        var lists = OpenSubLists(at);
        var rows = t_rows;
        ref var meshOf = ref MemoryMarshal.GetArrayDataReference(t_meshOfId);
        ref var cellFaces = ref MemoryMarshal.GetArrayDataReference(t_cellFaces);
        ref var faceUv = ref MemoryMarshal.GetArrayDataReference(t_faceUv);
        ref var corner = ref MemoryMarshal.GetArrayDataReference(FaceCorners128);
        ref var vr = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(v));
        ref var ur = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetReference(uvs));
        ref var cell0 = ref MemoryMarshal.GetReference(cells);
        // The six indices of a face: b, b + 1, b + 2, b + 3, then b + 2, b + 1 (the second pair by a shuffle).
        var quad = Vector128.Create(0, 1, 2, 3) + Vector128.Create(start);
        var four = Vector128.Create(4);
        var back = Vector128.Create(2, 1, 2, 1);
        int sy = t_sy, sz = t_sz, i = 0, r = 0;
        var zx = Vector128.Create(0f, 0f, 1f, 0f);
        var zy = Vector128.Create(0f, 1f, 0f, 0f);
        var zz = Vector128.Create(1f, 0f, 0f, 1f);
        // The sub-mesh being written; neighbouring cells mostly share it, so its list is looked up only on a change.
        var k = -1;
        var t = 0;
        ref var tri = ref Unsafe.NullRef<int>();
        for (var x = 0; x < t_sx; x++)
            for (var y = 0; y < sy; y++, i += sz, r += RowStride)
            {
                var any = rows[r + 2];
                if (any == 0) continue;
                float fx = x, fy = y;
                // The cell's coordinates in the three patterns of the corner vectors, z added per cell.
                var rx = Vector128.Create(fx, fy, 0f, fx);
                var ry = Vector128.Create(fy, 0f, fx, fy);
                var rz = Vector128.Create(0f, fx, fy, 0f);
                do
                {
                    var z = BitOperations.TrailingZeroCount(any);
                    any &= any - 1;
                    var mask = (uint)Unsafe.Add(ref cellFaces, i + z);
                    var block = Unsafe.Add(ref cell0, i + z);
                    var kb = Unsafe.Add(ref meshOf, block);
                    if (kb != k)
                    {
                        if (k >= 0) at[k] = t;
                        k = kb;
                        t = at[k];
                        tri = ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(lists[k]));
                    }
                    var fz = Vector128.Create((float)z);
                    var cx = rx + fz * zx;
                    var cy = ry + fz * zy;
                    var cz = rz + fz * zz;
                    ref var tiles = ref Unsafe.Add(ref faceUv, block * 12);
                    do
                    {
                        var f = BitOperations.TrailingZeroCount(mask);
                        mask &= mask - 1;
                        ref var k3 = ref Unsafe.Add(ref corner, 3 * f);
                        (cx + k3).StoreUnsafe(ref vr);
                        (cy + Unsafe.Add(ref k3, 1)).StoreUnsafe(ref vr, 4);
                        (cz + Unsafe.Add(ref k3, 2)).StoreUnsafe(ref vr, 8);
                        vr = ref Unsafe.Add(ref vr, 12);
                        Unsafe.Add(ref tiles, 2 * f).StoreUnsafe(ref ur);
                        Unsafe.Add(ref tiles, 2 * f + 1).StoreUnsafe(ref ur, 4);
                        ur = ref Unsafe.Add(ref ur, 8);
                        ref var tr = ref Unsafe.Add(ref tri, t);
                        quad.StoreUnsafe(ref tr);
                        Unsafe.WriteUnaligned(ref Unsafe.As<int, byte>(ref Unsafe.Add(ref tr, 4)),
                            Vector128.Shuffle(quad, back).AsUInt64().ToScalar());
                        quad += four;
                        t += 6;
                    }
                    while (mask != 0);
                }
                while (any != 0);
            }
    }

    /// The index list of every sub-mesh that gets faces, lengthened by its faces; at[k] is where its
    /// first new index goes. Sub-meshes without faces get no entry in tris.
    List<int>[] OpenSubLists(Span<int> at)
    {
        var subs = materials.Count;
        var lists = t_subLists;
        if (lists.Length < subs) lists = t_subLists = new List<int>[subs];
        for (var k = 0; k < subs; k++)
        {
            if (t_subFaces[k] == 0) { lists[k] = null!; continue; }
            if (!tris.TryGetValue(k, out var list))
            {
                list = t_spareTris.Count > 0 ? t_spareTris.Pop() : new List<int>();
                tris[k] = list;
            }
            lists[k] = list;
            at[k] = list.Count;
            Grow(list, 6 * t_subFaces[k]);
        }
        return lists;
    }
}
