using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Blockwell.Game;

// Splicing the touched rows' new faces into the buffers in place of their old ones. Between two touched rows
// lies a run of untouched faces that moves by what the rows before it gained; runs moving down are moved
// first, lowest first, then runs moving up, highest first, so no run is overwritten before it moves.
internal sealed partial class ChunkMesher
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Splice(MeshRecord record, int rows)
    {
        int oldFaces = record.Faces, last = rows - 1;
        var newFaces = _eNewStart[last] + _eNewFaces[last] + (oldFaces - _eOldStart[last] - _eOldFaces[last]);
        var gained = newFaces - oldFaces;
        // What goes: the old corners of the touched rows, for the collider.
        var v = CollectionsMarshal.AsSpan(verts);
        for (var j = 0; j < rows; j++) RemovedQuads.AddRange(v.Slice(4 * _eOldStart[j], 4 * _eOldFaces[j]));
        if (gained > 0)
        {
            ListRoom.Grow(verts, 4 * gained);
            ListRoom.Grow(uv, 4 * gained);
            ListRoom.Grow(colors, 4 * gained).Fill(_color);
        }
        MoveRuns(CollectionsMarshal.AsSpan(verts), rows, oldFaces);
        MoveRuns(CollectionsMarshal.AsSpan(uv), rows, oldFaces);
        v = CollectionsMarshal.AsSpan(verts);
        var u = CollectionsMarshal.AsSpan(uv);
        for (int j = 0, q = 0; j < rows; q += _eNewFaces[j], j++)
        {
            _newCorners.AsSpan(4 * q, 4 * _eNewFaces[j]).CopyTo(v.Slice(4 * _eNewStart[j]));
            _newUv.AsSpan(4 * q, 4 * _eNewFaces[j]).CopyTo(u.Slice(4 * _eNewStart[j]));
        }
        var made = 0;
        for (var j = 0; j < rows; j++) made += _eNewFaces[j];
        AddedQuads.AddRange(_newCorners.AsSpan(0, 4 * made));
        if (gained < 0)
        {
            CollectionsMarshal.SetCount(verts, 4 * newFaces);
            CollectionsMarshal.SetCount(uv, 4 * newFaces);
            CollectionsMarshal.SetCount(colors, 4 * newFaces);
        }
        if (_firstIndex.Length < record.Slots) _firstIndex = new int[record.Slots];
        if (record.Slots == 1)
        {
            _firstIndex[0] = 6 * _eOldStart[0];
            SpliceSingle(record, newFaces);
        }
        else
            for (var k = 0; k < record.Slots; k++)
            {
                _firstIndex[k] = 6 * _eLo[k * MaxRows];
                if (record.SubFaces[k] > 0) SpliceSlot(record, k, rows);
            }
        // The record follows.
        for (var j = 0; j < rows; j++) record.RowFaces[_eRow[j]] = (byte)_eNewFaces[j];
        record.Faces = newFaces;
        FirstChangedVertex = 4 * _eNewStart[0];
    }

    int[] _firstIndex = new int[4];

    /// The first index of sub-mesh k the last update changed (entries before it are as they were).
    public int FirstChangedIndex(int k) => k < _firstIndex.Length ? _firstIndex[k] : 0;

    /// Moves each untouched run of faces (four entries a face) to where it goes.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MoveRuns<T>(Span<T> data, int rows, int oldFaces)
    {
        for (var j = 0; j < rows; j++)
        {
            var shift = _eNewStart[j] + _eNewFaces[j] - _eOldStart[j] - _eOldFaces[j];
            if (shift < 0) MoveRun(data, j, rows, oldFaces, shift);
        }
        for (var j = rows - 1; j >= 0; j--)
        {
            var shift = _eNewStart[j] + _eNewFaces[j] - _eOldStart[j] - _eOldFaces[j];
            if (shift > 0) MoveRun(data, j, rows, oldFaces, shift);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MoveRun<T>(Span<T> data, int j, int rows, int oldFaces, int shift)
    {
        var from = _eOldStart[j] + _eOldFaces[j];
        var to = j + 1 < rows ? _eOldStart[j + 1] : oldFaces;
        if (to > from) data.Slice(4 * from, 4 * (to - from)).CopyTo(data.Slice(4 * (from + shift)));
    }

    /// One sub-mesh: its indices are b, b + 1, b + 2, b + 3, b + 2, b + 1 for face after face, so only the
    /// count changes and the new tail is written.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SpliceSingle(MeshRecord record, int newFaces)
    {
        var had = record.Faces;
        if (had == 0 && newFaces == 0) return;
        var list = tris[0];
        if (newFaces > had)
        {
            ListRoom.Grow(list, 6 * (newFaces - had));
            WriteQuadIndices(list, 6 * had, 4 * had, newFaces - had);
        }
        else CollectionsMarshal.SetCount(list, 6 * newFaces);
        record.SubFaces[0] = newFaces;
    }

    /// Sub-mesh k of several: its faces of the touched rows are replaced, and every face after them moves
    /// along the list by what the sub-mesh gained before it and along the vertices by what all gained.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SpliceSlot(MeshRecord record, int k, int rows)
    {
        var list = tris[k];
        var had = record.SubFaces[k];
        int b = k * MaxRows, gained = 0;
        for (var j = 0; j < rows; j++) gained += _eAdd[b + j] - (_eHi[b + j] - _eLo[b + j]);
        if (gained > 0) ListRoom.Grow(list, 6 * gained);
        var idx = CollectionsMarshal.AsSpan(list);
        // Position shift after row j: faces this sub-mesh gained up to it; vertex shift: faces all gained.
        for (int pass = 0; pass < 2; pass++)
        {
            var ascending = pass == 0;
            for (var step = 0; step < rows; step++)
            {
                var j = ascending ? step : rows - 1 - step;
                var moveBy = 0;
                for (var i = 0; i <= j; i++) moveBy += _eAdd[b + i] - (_eHi[b + i] - _eLo[b + i]);
                if (ascending ? moveBy >= 0 : moveBy <= 0) continue;
                MoveIndexRun(idx, b, j, rows, had, moveBy);
            }
        }
        // Runs that stay put along the list may still move along the vertices.
        for (var j = 0; j < rows; j++)
        {
            var moveBy = 0;
            for (var i = 0; i <= j; i++) moveBy += _eAdd[b + i] - (_eHi[b + i] - _eLo[b + i]);
            var from = _eHi[b + j] + moveBy;
            var to = (j + 1 < rows ? _eLo[b + j + 1] : had) + moveBy;
            var vertexShift = 4 * (_eNewStart[j] + _eNewFaces[j] - _eOldStart[j] - _eOldFaces[j]);
            if (vertexShift != 0 && to > from) AddTo(idx.Slice(6 * from, 6 * (to - from)), vertexShift);
        }
        // The new faces, at their places in the list.
        for (int j = 0, before = 0, q = 0; j < rows; j++)
        {
            var at = _eLo[b + j] + before;
            var f = 0;
            for (var e = 0; e < _eNewFaces[j]; e++, q++)
            {
                if (_newSlot[q] != k) continue;
                var v = 4 * (_eNewStart[j] + e);
                var t = idx.Slice(6 * (at + f), 6);
                t[0] = v;
                t[1] = v + 1;
                t[2] = v + 2;
                t[3] = v + 3;
                t[4] = v + 2;
                t[5] = v + 1;
                f++;
            }
            before += _eAdd[b + j] - (_eHi[b + j] - _eLo[b + j]);
        }
        if (gained < 0) CollectionsMarshal.SetCount(list, 6 * (had + gained));
        record.SubFaces[k] = had + gained;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void MoveIndexRun(Span<int> idx, int b, int j, int rows, int had, int moveBy)
    {
        var from = _eHi[b + j];
        var to = j + 1 < rows ? _eLo[b + j + 1] : had;
        if (to > from) idx.Slice(6 * from, 6 * (to - from)).CopyTo(idx.Slice(6 * (from + moveBy)));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddTo(Span<int> values, int add)
    {
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            var a = Vector256.Create(add);
            ref var p = ref MemoryMarshal.GetReference(values);
            for (; i + 8 <= values.Length; i += 8) (Vector256.LoadUnsafe(ref p, (nuint)i) + a).StoreUnsafe(ref p, (nuint)i);
        }
        for (; i < values.Length; i++) values[i] += add;
    }
}
