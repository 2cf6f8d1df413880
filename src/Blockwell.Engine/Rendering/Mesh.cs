using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Blockwell.Engine;

/// Triangle mesh data: positions, normals, texture coordinates, 8-bit colours and sub-meshes of 32-bit indices.
/// Setters copy into buffers the mesh keeps, so rebuilding a mesh every edit allocates nothing once warm.
public sealed class Mesh : EngineResource
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Vector3[] _normals = Array.Empty<Vector3>();
    Vector2[] _uv = Array.Empty<Vector2>();
    Color32[] _colors = Array.Empty<Color32>();
    int _vertexCount, _normalCount, _uvCount, _colorCount;
    readonly List<int[]> _indices = new();
    readonly List<int> _indexCounts = new();
    readonly List<int[]> _spareIndices = new();   // index buffers of sub-meshes that were cleared away, the next one taken last

    public Mesh(string name = "Mesh", bool tracked = true) : base(tracked) { Name = name; }

    public string Name { get; set; }

    /// Bumped on every change; the window re-uploads GPU buffers only when it differs from what it has.
    public int Version { get; private set; }

    public Bounds Bounds { get; private set; } = Bounds.Empty;

    /// Vertices of the mesh; after <see cref="DropData"/> still the number the mesh had.
    public int VertexCount => _dropped ? _droppedVertexCount : _vertexCount;
    public ReadOnlySpan<Vector3> Vertices => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<Vector3> Normals
    {
        get
        {
            SettleNormals();
            return _normals.AsSpan(0, _normalCount);
        }
    }
    public ReadOnlySpan<Vector2> Uv => _uv.AsSpan(0, _uvCount);
    public ReadOnlySpan<Color32> Colors => _colors.AsSpan(0, _colorCount);

    /// Set on a mesh nothing reads on the CPU once it is drawn (a terrain chunk's: its collider keeps its own
    /// data): the window may then call <see cref="DropData"/> after sending the mesh to the GPU, where it keeps
    /// the only copy. Only whole-number quad meshes are sent in a form the window can draw without the arrays;
    /// the others keep them. Off by default.
    public bool DiscardDataAfterUpload { get; set; }

    /// True after <see cref="DropData"/> until data is set again (or the mesh is cleared).
    public bool DataDropped => _dropped;

    bool _dropped;
    int _droppedVertexCount;

    /// Gives the vertex, attribute and index arrays back to the pool. The mesh keeps its version, bounds,
    /// sub-mesh count and <see cref="VertexCount"/>, so what was drawn from it stays valid; every array reads
    /// as empty (<see cref="Vertices"/>, <see cref="GetIndices"/>, ...) until new data is set. Nothing changes
    /// on a mesh that is empty already.
    public void DropData()
    {
        if (_dropped || _vertexCount == 0) return;
        _droppedVertexCount = _vertexCount;
        _dropped = true;
        _vertexCount = _normalCount = _uvCount = _colorCount = 0;
        _normalsPending = false;
        for (int i = 0; i < _indices.Count; i++)
        {
            if (_indices[i].Length > 0) BufferPool<int>.Return(_indices[i]);
            _indices[i] = Array.Empty<int>();
            _indexCounts[i] = 0;
        }
        foreach (var arr in _spareIndices) BufferPool<int>.Return(arr);
        _spareIndices.Clear();
        Give(ref _vertices);
        Give(ref _normals);
        Give(ref _uv);
        Give(ref _colors);
    }

    // Setting any data after a drop starts from empty arrays, counted from zero.
    void Undrop() => _dropped = false;

    /// True when the normals are the face normals worked out from the triangles (after
    /// <see cref="RecalculateNormals"/>), false when they were set.
    public bool NormalsFromFaces { get; private set; }

    public int SubMeshCount
    {
        get => _indices.Count;
        set
        {
            SettleNormals();
            while (_indices.Count < value) { _indices.Add(_spareIndices.Count > 0 ? PopSpare() : Array.Empty<int>()); _indexCounts.Add(0); }
            while (_indices.Count > value) { Spare(_indices[^1]); _indices.RemoveAt(_indices.Count - 1); _indexCounts.RemoveAt(_indexCounts.Count - 1); }
            Version++;
        }
    }

    public ReadOnlySpan<int> GetIndices(int subMesh) => _indices[subMesh].AsSpan(0, _indexCounts[subMesh]);

    /// Total number of triangles over all sub-meshes.
    public int TriangleCount
    {
        get { int n = 0; foreach (var c in _indexCounts) n += c; return n / 3; }
    }

    /// Empties the mesh (vertices, attributes and sub-meshes) but keeps its buffers.
    public void Clear()
    {
        _vertexCount = _normalCount = _uvCount = _colorCount = 0;
        _normalsPending = false;
        NormalsFromFaces = false;
        Undrop();
        for (int i = _indices.Count - 1; i >= 0; i--) Spare(_indices[i]);   // popped back in sub-mesh order
        _indices.Clear();
        _indexCounts.Clear();
        Bounds = Bounds.Empty;
        Version++;
    }

    // The smallest buffer of at least n entries among arr, the spares and the sub-meshes still empty; one taken
    // from elsewhere gets arr in its place. arr itself when it is that one or none is that long.
    int[] SwapInRoom(int subMesh, int[] arr, int n)
    {
        int best = -1, bestSub = -1;
        var bestLength = arr.Length >= n ? arr.Length : int.MaxValue;
        for (var i = 0; i < _spareIndices.Count; i++)
            if (_spareIndices[i].Length >= n && _spareIndices[i].Length < bestLength)
            {
                best = i;
                bestLength = _spareIndices[i].Length;
            }
        for (var j = 0; j < _indices.Count; j++)
            if (j != subMesh && _indexCounts[j] == 0 && _indices[j].Length >= n && _indices[j].Length < bestLength)
            {
                bestSub = j;
                bestLength = _indices[j].Length;
            }
        if (bestSub >= 0)
        {
            var fit = _indices[bestSub];
            _indices[bestSub] = arr;
            return fit;
        }
        if (best < 0) return arr;
        var spare = _spareIndices[best];
        if (arr.Length > 0) _spareIndices[best] = arr;
        else _spareIndices.RemoveAt(best);
        return spare;
    }

    int[] PopSpare()
    {
        var arr = _spareIndices[^1];
        _spareIndices.RemoveAt(_spareIndices.Count - 1);
        return arr;
    }

    void Spare(int[] arr)
    {
        if (arr.Length > 0) _spareIndices.Add(arr);
    }

    /// A released mesh is left empty and its buffers go back to the pool, for the meshes made after it.
    protected override void OnReleased()
    {
        Clear();
        Give(ref _vertices);
        Give(ref _normals);
        Give(ref _uv);
        Give(ref _colors);
        foreach (var arr in _spareIndices) BufferPool<int>.Return(arr);
        _spareIndices.Clear();
    }

    static void Give<T>(ref T[] buffer) where T : unmanaged
    {
        BufferPool<T>.Return(buffer);
        buffer = Array.Empty<T>();
    }

    public void SetVertices(ReadOnlySpan<Vector3> v) { SettleNormals(); Undrop(); Copy(v, ref _vertices, ref _vertexCount); RecalculateBounds(); }
    public void SetVertices(List<Vector3> v) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(v));
    public void SetNormals(ReadOnlySpan<Vector3> n) { _normalsPending = false; NormalsFromFaces = false; Undrop(); Copy(n, ref _normals, ref _normalCount); }
    public void SetNormals(List<Vector3> n) => SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(n));
    public void SetUv(ReadOnlySpan<Vector2> uv) { Undrop(); Copy(uv, ref _uv, ref _uvCount); }
    public void SetUv(List<Vector2> uv) => SetUv(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uv));
    public void SetColors(ReadOnlySpan<Color32> c) { Undrop(); Copy(c, ref _colors, ref _colorCount); }
    public void SetColors(List<Color32> c) => SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c));

    /// As <see cref="SetVertices(ReadOnlySpan{Vector3})"/>, for a caller whose first `unchanged` vertices are those the
    /// mesh holds already: only the rest is copied. The same holds for the range forms of the other setters. These
    /// drop normals still to be worked out (the caller recalculates them once the data is all set). On a mesh whose
    /// data was dropped nothing is held, so everything is copied.
    public void SetVertices(ReadOnlySpan<Vector3> v, int unchanged) { _normalsPending = false; Undrop(); Copy(v, ref _vertices, ref _vertexCount, unchanged); RecalculateBounds(); }
    public void SetUv(ReadOnlySpan<Vector2> uv, int unchanged) { Undrop(); Copy(uv, ref _uv, ref _uvCount, unchanged); }
    public void SetColors(ReadOnlySpan<Color32> c, int unchanged) { Undrop(); Copy(c, ref _colors, ref _colorCount, unchanged); }

    public void SetIndices(int subMesh, ReadOnlySpan<int> indices, int unchanged)
    {
        _normalsPending = false;
        Undrop();
        if (subMesh >= _indices.Count) SubMeshCount = subMesh + 1;
        var arr = _indices[subMesh];
        int n = _indexCounts[subMesh];
        Copy(indices, ref arr, ref n, unchanged);
        _indices[subMesh] = arr;
        _indexCounts[subMesh] = n;
    }

    /// Sets the triangle indices of one sub-mesh (growing the sub-mesh count if needed).
    public void SetIndices(int subMesh, ReadOnlySpan<int> indices)
    {
        SettleNormals();
        Undrop();
        if (subMesh >= _indices.Count) SubMeshCount = subMesh + 1;
        var arr = _indices[subMesh];
        int n = _indexCounts[subMesh];
        // Sub-meshes take the spare buffers in order, so after a rebuild with other materials a large buffer may
        // stand where a small one will do and the other way round: the smallest that fits is swapped in first.
        arr = SwapInRoom(subMesh, arr, indices.Length);
        Copy(indices, ref arr, ref n);
        _indices[subMesh] = arr;
        _indexCounts[subMesh] = n;
    }

    public void SetIndices(int subMesh, List<int> indices) =>
        SetIndices(subMesh, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices));

    void Copy<T>(ReadOnlySpan<T> src, ref T[] dst, ref int count, int unchanged = 0) where T : unmanaged
    {
        // The kept part must be there: within what the mesh holds, and within the buffer that keeps it.
        if ((uint)unchanged > (uint)Math.Min(count, src.Length) || dst.Length < src.Length) unchanged = 0;
        // Mesh buffers are big, long-lived and hold no references: kept where the collector never moves
        // or scans them (the pool's), and not cleared first since the copy overwrites what is used.
        Fit(ref dst, src.Length, trade: unchanged == 0);
        src[unchanged..].CopyTo(dst.AsSpan(unchanged));
        count = src.Length;
        Version++;
    }

    // Room for needed elements: a buffer too short grows; with trade, one longer than the size class that would do
    // (the mesh held a larger build before) is traded for a spare of that class when the pool has one, so the long
    // buffer goes to the next mesh that grows instead of a new one being made for it.
    static void Fit<T>(ref T[] dst, int needed, bool trade) where T : unmanaged
    {
        if (dst.Length < needed)
        {
            BufferPool<T>.Return(dst);
            dst = BufferPool<T>.Rent(needed);
            return;
        }
        if (!trade || needed == 0 || needed > 1 << 29) return;
        BufferPool<T>.ClassOf(needed, out var fits);
        if (dst.Length <= fits || BufferPool<T>.TakeSpare(needed) is not { } spare) return;
        BufferPool<T>.Return(dst);
        dst = spare;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RecalculateBounds()
    {
        if (_vertexCount == 0) { Bounds = Bounds.Empty; return; }
        // Plain compares (the NaN-aware Vector3.Min/Max cost several times more per vertex), four
        // vertices (twelve floats, three vectors) at a time; each lane of a vector holds one axis.
        var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<Vector3, float>(_vertices.AsSpan(0, _vertexCount));
        var lo = Vector3.Min(_vertices[0], _vertices[0]);
        var hi = lo;
        int i = 0;
        if (floats.Length >= 12)
        {
            Vector128<float> minA = Vector128.Create(float.MaxValue), minB = minA, minC = minA;
            Vector128<float> maxA = Vector128.Create(float.MinValue), maxB = maxA, maxC = maxA;
            for (; i + 12 <= floats.Length; i += 12)
            {
                var a = Vector128.Create(floats.Slice(i, 4));
                var b = Vector128.Create(floats.Slice(i + 4, 4));
                var c = Vector128.Create(floats.Slice(i + 8, 4));
                minA = Vector128.MinNative(minA, a); maxA = Vector128.MaxNative(maxA, a);
                minB = Vector128.MinNative(minB, b); maxB = Vector128.MaxNative(maxB, b);
                minC = Vector128.MinNative(minC, c); maxC = Vector128.MaxNative(maxC, c);
            }
            // a = x y z x, b = y z x y, c = z x y z
            lo = new Vector3(
                MathF.Min(MathF.Min(minA[0], minA[3]), MathF.Min(minB[2], minC[1])),
                MathF.Min(MathF.Min(minA[1], minB[0]), MathF.Min(minB[3], minC[2])),
                MathF.Min(MathF.Min(minA[2], minB[1]), MathF.Min(minC[0], minC[3])));
            hi = new Vector3(
                MathF.Max(MathF.Max(maxA[0], maxA[3]), MathF.Max(maxB[2], maxC[1])),
                MathF.Max(MathF.Max(maxA[1], maxB[0]), MathF.Max(maxB[3], maxC[2])),
                MathF.Max(MathF.Max(maxA[2], maxB[1]), MathF.Max(maxC[0], maxC[3])));
        }
        for (int v = i / 3; v < _vertexCount; v++)
        {
            lo = Vector3.Min(lo, _vertices[v]);
            hi = Vector3.Max(hi, _vertices[v]);
        }
        Bounds = new Bounds(lo, hi);
    }

    /// Face normals averaged per vertex, from the vertices and triangles as they are now. They are worked
    /// out when first read (the draw upload), so a mesh rebuilt several times between draws computes them once.
    public void RecalculateNormals()
    {
        _normalsPending = true;
        NormalsFromFaces = true;
        Version++;
    }

    bool _normalsPending;

    // Works out pending normals before the data they come from changes.
    void SettleNormals()
    {
        if (_normalsPending) ComputeNormals();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ComputeNormals()
    {
        _normalsPending = false;
        Fit(ref _normals, _vertexCount, trade: true);
        var n = _normals.AsSpan(0, _vertexCount);
        n.Clear();
        var v = _vertices.AsSpan(0, _vertexCount);
        for (int s = 0; s < _indices.Count; s++)
        {
            var idx = GetIndices(s);
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                int ia = idx[i], ib = idx[i + 1], ic = idx[i + 2];
                if ((uint)ia >= (uint)v.Length || (uint)ib >= (uint)v.Length || (uint)ic >= (uint)v.Length) continue;
                var a = v[ia];
                // Clockwise corners face the viewer in this left-handed system.
                var f = Vector3.Cross(v[ib] - a, v[ic] - a);
                n[ia] += f; n[ib] += f; n[ic] += f;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(n[i]);
        _normalCount = _vertexCount;
    }
}
