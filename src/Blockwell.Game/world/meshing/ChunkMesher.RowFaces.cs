using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Blockwell.Game;

// The second pass after the row form of the first: walks the rows with open faces and writes each
// face with a few vector stores (its four corners, its four atlas points and, with several sub-meshes,
// its six indices; with one, the indices follow from the face count alone).
internal sealed partial class ChunkMesher
{
    // Per block id and face, eight floats: the atlas points (U, V), (U + ¼, V), (U, V + ¼), (U + ¼, V + ¼).
    float[] _faceUv = Array.Empty<float>();

    /// Fills the per-face atlas points from the tile table.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void PrepareFaceUv()
    {
        var n = _flags.Length * 48;
        if (_faceUv.Length != n) _faceUv = new float[n];
        for (var id = 0; id < _flags.Length; id++)
        {
            if ((_flags[id] & SixTiles) == 0) continue;
            for (var f = 0; f < 6; f++)
            {
                // The same sums as the per-cell writer, so the floats are the same.
                var tile = _tileUv[id * 6 + f];
                var a = tile + new Vector2(0.25f, 0);
                var b = tile + new Vector2(0, 0.25f);
                var c = tile + new Vector2(0.25f, 0) + new Vector2(0, 0.25f);
                var at = (id * 6 + f) * 8;
                _faceUv[at] = tile.X;
                _faceUv[at + 1] = tile.Y;
                _faceUv[at + 2] = a.X;
                _faceUv[at + 3] = a.Y;
                _faceUv[at + 4] = b.X;
                _faceUv[at + 5] = b.Y;
                _faceUv[at + 6] = c.X;
                _faceUv[at + 7] = c.Y;
            }
        }
    }

    // Per cell z (0..31) and face slot (0..7, of which 0..5 are faces): the face's four corners relative
    // to the row (x, y, 0), twelve floats. Added to the row's (x, y, 0, x, y, 0, ...) they give the face
    // table's corners; all the numbers are small whole ones, so the sums are exact and the same as the
    // per-cell writer's.
    static readonly float[] CornersByZ = BuildCornersByZ();

    static float[] BuildCornersByZ()
    {
        var t = new float[32 * 8 * 12];
        for (var z = 0; z < 32; z++)
            for (var f = 0; f < 6; f++)
                for (var k = 0; k < 4; k++)
                {
                    var p = FaceCorners[4 * f + k] + new Vector3(0, 0, z);
                    var at = (z * 8 + f) * 12 + 3 * k;
                    t[at] = p.X;
                    t[at + 1] = p.Y;
                    t[at + 2] = p.Z;
                }
        return t;
    }

    int[] _subAt = new int[8];   // per sub-mesh: where its next index goes

    /// Writes the faces the row masks open, in x, y, z and face order, into buffers lengthened once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void WriteRows(Span<int> cells, int faces)
    {
        var start = verts.Count;
        var v = ListRoom.Grow(verts, 4 * faces);
        var uvs = ListRoom.Grow(uv, 4 * faces);
        ListRoom.Grow(colors, 4 * faces).Fill(_color);
        var subs = materials.Count;
        if (_subAt.Length < subs) _subAt = new int[subs];
        var at = _subAt;
        var lists = OpenSubLists(at);
        var single = subs == 1;
        int sy = _sy, sz = _sz, plane = _plane, i = 0;
        ref var rows = ref MemoryMarshal.GetArrayDataReference(_rows);
        ref var fr = ref Unsafe.Add(ref rows, plane * PlaneF);
        ref var ar = ref Unsafe.Add(ref rows, plane * PlaneA);
        ref var meshOf = ref MemoryMarshal.GetArrayDataReference(_meshOfId);
        ref var spread = ref MemoryMarshal.GetArrayDataReference(SpreadBits);
        ref var faceUv = ref MemoryMarshal.GetArrayDataReference(_faceUv);
        ref var cornersByZ = ref MemoryMarshal.GetArrayDataReference(CornersByZ);
        ref var vr = ref Unsafe.As<Vector3, float>(ref MemoryMarshal.GetReference(v));
        ref var ur = ref Unsafe.As<Vector2, float>(ref MemoryMarshal.GetReference(uvs));
        ref var cell0 = ref MemoryMarshal.GetReference(cells);
        // A row's open faces as bits 8z + f: iterating them in order gives the faces in z, then face order.
        Span<ulong> words = stackalloc ulong[4];
        words.Clear();
        var rowFaces = _record?.RowFaces;
        if (rowFaces != null) Array.Clear(rowFaces);
        // The six indices of a face: b, b + 1, b + 2, b + 3, then b + 2, b + 1.
        var quad = Vector128.Create(0, 1, 2, 3) + Vector128.Create(start);
        var four = Vector128.Create(4);
        // The sub-mesh being written: with several, neighbouring cells mostly share one, so its list is
        // looked up only on a change; with one, its indices do not depend on the faces and are written
        // afterwards.
        var k = -1;
        ref var tr = ref Unsafe.NullRef<int>();
        for (var x = 0; x < _sx; x++)
            for (int y = 0, r = RowAt(x, 0); y < sy; y++, i += sz, r++)
            {
                if (Unsafe.Add(ref ar, r) == 0) continue;
                SpreadRow(words, ref spread, ref Unsafe.Add(ref fr, r), plane, sz);
                if (rowFaces != null)
                    rowFaces[x * sy + y] = (byte)(BitOperations.PopCount(words[0]) + BitOperations.PopCount(words[1])
                                                  + BitOperations.PopCount(words[2]) + BitOperations.PopCount(words[3]));
                float fx = x, fy = y;
                var row = Vector256.Create(fx, fy, 0f, fx, fy, 0f, fx, fy);
                var rowEnd = Vector128.Create(0f, fx, fy, 0f);
                for (var g = 0; g < sz; g += 8)
                {
                    var word = words[g >> 3];
                    ref var groupCells = ref Unsafe.Add(ref cell0, i + g);
                    ref var groupCorners = ref Unsafe.Add(ref cornersByZ, g * 96);
                    while (word != 0)
                    {
                        var p = (nint)BitOperations.TrailingZeroCount(word);
                        word &= word - 1;
                        var block = Unsafe.Add(ref groupCells, p >> 3);
                        if (!single)
                        {
                            var kb = Unsafe.Add(ref meshOf, block);
                            if (kb != k)
                            {
                                // Notes where sub-mesh k got to and goes on in the list of kb.
                                if (k >= 0) at[k] = (int)(Unsafe.ByteOffset(ref ListStart(lists[k]), ref tr) / sizeof(int));
                                k = kb;
                                tr = ref Unsafe.Add(ref ListStart(lists[k]), at[k]);
                            }
                        }
                        ref var c = ref Unsafe.Add(ref groupCorners, p * 12);
                        ref var u = ref Unsafe.Add(ref faceUv, block * 48 + (p & 7) * 8);
                        if (Vector256.IsHardwareAccelerated)
                        {
                            (row + Vector256.LoadUnsafe(ref c)).StoreUnsafe(ref vr);
                            (rowEnd + Vector128.LoadUnsafe(ref c, 8)).StoreUnsafe(ref vr, 8);
                            Vector256.LoadUnsafe(ref u).StoreUnsafe(ref ur);
                        }
                        else
                        {
                            (row.GetLower() + Vector128.LoadUnsafe(ref c)).StoreUnsafe(ref vr);
                            (row.GetUpper() + Vector128.LoadUnsafe(ref c, 4)).StoreUnsafe(ref vr, 4);
                            (rowEnd + Vector128.LoadUnsafe(ref c, 8)).StoreUnsafe(ref vr, 8);
                            Vector128.LoadUnsafe(ref u).StoreUnsafe(ref ur);
                            Vector128.LoadUnsafe(ref u, 4).StoreUnsafe(ref ur, 4);
                        }
                        vr = ref Unsafe.Add(ref vr, 12);
                        ur = ref Unsafe.Add(ref ur, 8);
                        if (!single)
                        {
                            quad.StoreUnsafe(ref tr);
                            Unsafe.WriteUnaligned(ref Unsafe.As<int, byte>(ref Unsafe.Add(ref tr, 4)),
                                Vector128.Shuffle(quad, Vector128.Create(2, 1, 2, 1)).AsUInt64().ToScalar());
                            quad += four;
                            tr = ref Unsafe.Add(ref tr, 6);
                        }
                    }
                }
            }
        if (single && faces > 0) WriteQuadIndices(lists[0], at[0], start, faces);
    }

    /// The indices of a run of quads from vertex start on: b, b + 1, b + 2, b + 3, b + 2, b + 1
    /// for each face's first vertex b.
    static void WriteQuadIndices(List<int> list, int at, int start, int faces)
    {
        ref var t = ref Unsafe.Add(ref ListStart(list), at);
        var q = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Four faces, 24 indices, in three vectors.
            var a = Vector256.Create(0, 1, 2, 3, 2, 1, 4, 5) + Vector256.Create(start);
            var b = Vector256.Create(6, 7, 6, 5, 8, 9, 10, 11) + Vector256.Create(start);
            var c = Vector256.Create(10, 9, 12, 13, 14, 15, 14, 13) + Vector256.Create(start);
            var sixteen = Vector256.Create(16);
            for (; q + 4 <= faces; q += 4)
            {
                a.StoreUnsafe(ref t);
                b.StoreUnsafe(ref t, 8);
                c.StoreUnsafe(ref t, 16);
                t = ref Unsafe.Add(ref t, 24);
                a += sixteen;
                b += sixteen;
                c += sixteen;
            }
        }
        for (; q < faces; q++)
        {
            var v = start + 4 * q;
            t = v;
            Unsafe.Add(ref t, 1) = v + 1;
            Unsafe.Add(ref t, 2) = v + 2;
            Unsafe.Add(ref t, 3) = v + 3;
            Unsafe.Add(ref t, 4) = v + 2;
            Unsafe.Add(ref t, 5) = v + 1;
            t = ref Unsafe.Add(ref t, 6);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static ref int ListStart(List<int> list) => ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list));

    /// Turns a row's six face masks (plane apart from each other) into one byte of faces per cell:
    /// bit z of face mask f becomes bit 8z + f of the words.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void SpreadRow(Span<ulong> words, ref ulong spread, ref uint faces, int plane, int sz)
    {
        if (sz <= 16 && Ssse3.IsSupported)
        {
            // Byte z of each face mask's copy picks the mask's byte z / 8 and keeps bit z % 8 of it.
            var pick = Vector128.Create((byte)0, 0, 0, 0, 0, 0, 0, 0, 1, 1, 1, 1, 1, 1, 1, 1);
            var bit = Vector128.Create((byte)1, 2, 4, 8, 16, 32, 64, 128, 1, 2, 4, 8, 16, 32, 64, 128);
            var b = Spread16(faces, pick, bit) & Vector128.Create((byte)1);
            b |= Spread16(Unsafe.Add(ref faces, plane), pick, bit) & Vector128.Create((byte)2);
            b |= Spread16(Unsafe.Add(ref faces, 2 * plane), pick, bit) & Vector128.Create((byte)4);
            b |= Spread16(Unsafe.Add(ref faces, 3 * plane), pick, bit) & Vector128.Create((byte)8);
            b |= Spread16(Unsafe.Add(ref faces, 4 * plane), pick, bit) & Vector128.Create((byte)16);
            b |= Spread16(Unsafe.Add(ref faces, 5 * plane), pick, bit) & Vector128.Create((byte)32);
            b.AsUInt64().StoreUnsafe(ref MemoryMarshal.GetReference(words));
            return;
        }
        uint f0 = faces, f1 = Unsafe.Add(ref faces, plane), f2 = Unsafe.Add(ref faces, 2 * plane),
            f3 = Unsafe.Add(ref faces, 3 * plane), f4 = Unsafe.Add(ref faces, 4 * plane), f5 = Unsafe.Add(ref faces, 5 * plane);
        for (var g = 0; g < sz; g += 8)
        {
            var w = Unsafe.Add(ref spread, (int)((f0 >> g) & 0xFF))
                    | (Unsafe.Add(ref spread, (int)((f1 >> g) & 0xFF)) << 1)
                    | (Unsafe.Add(ref spread, (int)((f2 >> g) & 0xFF)) << 2)
                    | (Unsafe.Add(ref spread, (int)((f3 >> g) & 0xFF)) << 3)
                    | (Unsafe.Add(ref spread, (int)((f4 >> g) & 0xFF)) << 4)
                    | (Unsafe.Add(ref spread, (int)((f5 >> g) & 0xFF)) << 5);
            words[g >> 3] = w;
        }
    }

    /// Byte z: all ones where bit z of the mask is set.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<byte> Spread16(uint mask, Vector128<byte> pick, Vector128<byte> bit) =>
        Vector128.Equals(Ssse3.Shuffle(Vector128.CreateScalarUnsafe(mask).AsByte(), pick) & bit, bit);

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

    /// The index list of every sub-mesh that gets faces, lengthened by its faces; at[k] is where its
    /// first new index goes. Sub-meshes without faces get no entry in tris.
    List<int>[] OpenSubLists(Span<int> at)
    {
        var subs = materials.Count;
        var lists = _subLists;
        if (lists.Length < subs) lists = _subLists = new List<int>[subs];
        for (var k = 0; k < subs; k++)
        {
            if (_subFaces[k] == 0) { lists[k] = null!; continue; }
            if (!tris.TryGetValue(k, out var list))
            {
                list = SpareTris(6 * _subFaces[k]);
                tris[k] = list;
            }
            lists[k] = list;
            at[k] = list.Count;
            ListRoom.Grow(list, 6 * _subFaces[k]);
        }
        return lists;
    }
}
