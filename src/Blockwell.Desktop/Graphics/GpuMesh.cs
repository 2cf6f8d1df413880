using Blockwell.Engine;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Blockwell.Desktop.Graphics;

/// The GPU side of one engine mesh, in one of two forms. Packed (a mesh of whole-number quads drawn at a
/// whole-number translation, see <see cref="QuadPacker"/>): eight-byte vertices grouped by sub-mesh and face
/// direction, drawn with the shared quad indices. General: full vertices and one index buffer holding every
/// sub-mesh (16-bit under 65,536 vertices), and, for cut-out sub-meshes, a second vertex buffer whose colours
/// carry the sun and ambient light. Either way the GPU buffers hold the only copy; the staging storage is shared.
public sealed class GpuMesh : IDisposable
{
    readonly GraphicsDevice _device;
    readonly UploadScratch _scratch;
    int[] _subStart = Array.Empty<int>(), _subCount = Array.Empty<int>();
    System.Numerics.Vector4[] _uvTransforms = Array.Empty<System.Numerics.Vector4>();
    System.Numerics.Vector4 _litKey;
    XVector3 _litLight, _litAmbient;
    int _litVersion = -1;
    bool _vertexColors = true;

    public GpuMesh(GraphicsDevice device, UploadScratch scratch) { _device = device; _scratch = scratch; }

    public VertexBuffer? Vertices { get; private set; }
    public VertexBuffer? LitVertices { get; private set; }
    /// The general form's indices (null in the packed form, which draws with <see cref="QuadIndices"/>).
    public IndexBuffer? Indices { get; private set; }
    public IndexBuffer QuadIndices => _scratch.QuadIndices;
    /// The mesh version the buffers hold; −1 before the first upload.
    public int Version { get; private set; } = -1;
    public int VertexCount { get; private set; }
    public int SubMeshCount { get; private set; }
    /// Times the buffers were filled (tests read it to see that an unchanged mesh is not sent again).
    public int Uploads { get; private set; }
    /// The filter that drew this mesh last, and the frame it did.
    public MeshFilter? Owner;
    public long LastUsedFrame;

    /// True when the mesh was sent in the packed form.
    public bool IsPacked { get; private set; }
    /// Packed form: the translation the positions were baked at, the region corner they are relative to, the colour.
    public Int3 BakedAt { get; private set; }
    public Int3 Region { get; private set; }
    public Color32 Color { get; private set; }
    int[] _groupStart = Array.Empty<int>(), _groupQuads = Array.Empty<int>();
    float[] _groupLow = Array.Empty<float>(), _groupHigh = Array.Empty<float>();

    /// Packed form, sub-mesh s, direction d: the first vertex, the quads and the planes (see <see cref="QuadPacker"/>).
    public int GroupStart(int s, int d) => _groupStart[s * 6 + d];
    public int GroupQuads(int s, int d) => _groupQuads[s * 6 + d];
    public float GroupLow(int s, int d) => _groupLow[s * 6 + d];
    public float GroupHigh(int s, int d) => _groupHigh[s * 6 + d];

    /// Bytes of the GPU buffers this mesh holds (the shared quad indices not counted).
    public long GpuBytes =>
        (Vertices == null ? 0 : (long)Vertices.VertexCount * Vertices.VertexDeclaration.VertexStride)
        + (LitVertices == null ? 0 : (long)LitVertices.VertexCount * LitVertices.VertexDeclaration.VertexStride)
        + (Indices == null ? 0 : (long)Indices.IndexCount * (Indices.IndexElementSize == IndexElementSize.SixteenBits ? 2 : 4));

    public int SubMeshStart(int i) => _subStart[i];
    public int SubMeshIndexCount(int i) => _subCount[i];

    /// Sends the mesh again when its version (or the texture scale and offset of a sub-mesh) changed.
    /// uvTransform(i) gives (scale x, scale y, offset x, offset y) for sub-mesh i. Vertex colours are uploaded only
    /// when a material of the mesh asks for them; otherwise white. translation is the whole-number translation the
    /// mesh is drawn at, or null when its object is not placed so (the packed form then does not apply). A mesh
    /// that dropped its data keeps what was sent (there is nothing to send again from).
    public void Sync(Mesh mesh, ReadOnlySpan<System.Numerics.Vector4> uvTransforms, bool vertexColors = true, Int3? translation = null)
    {
        if (mesh.Version == Version && vertexColors == _vertexColors && SameTransforms(uvTransforms)) return;
        if (mesh.DataDropped && Version >= 0) return;
        _vertexColors = vertexColors;
        var packer = _scratch.Packer;
        if (translation is { } t && packer.TryPack(mesh, uvTransforms, vertexColors, t)) UploadPacked(mesh, uvTransforms, t);
        else Upload(mesh, uvTransforms);
        if (IsPacked && mesh.DiscardDataAfterUpload) mesh.DropData();
    }

    bool SameTransforms(ReadOnlySpan<System.Numerics.Vector4> t)
    {
        if (t.Length != SubMeshCount) return false;
        for (int i = 0; i < t.Length; i++) if (t[i] != _uvTransforms[i]) return false;
        return true;
    }

    void KeepTransforms(int subs, ReadOnlySpan<System.Numerics.Vector4> uvTransforms)
    {
        UploadScratch.Grow(ref _uvTransforms, subs);
        for (int s = 0; s < subs; s++) _uvTransforms[s] = s < uvTransforms.Length ? uvTransforms[s] : new System.Numerics.Vector4(1, 1, 0, 0);
    }

    void UploadPacked(Mesh mesh, ReadOnlySpan<System.Numerics.Vector4> uvTransforms, Int3 translation)
    {
        var p = _scratch.Packer;
        int n = p.VertexCount, subs = mesh.SubMeshCount;
        Indices?.Dispose(); Indices = null;
        LitVertices?.Dispose(); LitVertices = null;
        Vertices = Fit(Vertices, PackedVertex.Declaration, n);
        if (n > 0) Vertices!.SetData(p.Staging, 0, n);
        int groups = subs * 6;
        UploadScratch.Grow(ref _groupStart, groups); UploadScratch.Grow(ref _groupQuads, groups);
        UploadScratch.Grow(ref _groupLow, groups); UploadScratch.Grow(ref _groupHigh, groups);
        Array.Copy(p.GroupStart, _groupStart, groups); Array.Copy(p.GroupQuads, _groupQuads, groups);
        Array.Copy(p.GroupLow, _groupLow, groups); Array.Copy(p.GroupHigh, _groupHigh, groups);
        UploadScratch.Grow(ref _subStart, subs); UploadScratch.Grow(ref _subCount, subs);
        for (int s = 0; s < subs; s++)
        {
            int quads = 0;
            for (int d = 0; d < 6; d++) quads += _groupQuads[s * 6 + d];
            _subStart[s] = 0; _subCount[s] = quads * 6;
        }
        KeepTransforms(subs, uvTransforms);
        IsPacked = true;
        BakedAt = translation;
        Region = p.Region;
        Color = p.Color;
        Finish(mesh, n, subs);
    }

    void Upload(Mesh mesh, ReadOnlySpan<System.Numerics.Vector4> uvTransforms)
    {
        int n = mesh.VertexCount, subs = mesh.SubMeshCount, total = 0;
        KeepTransforms(subs, uvTransforms);
        Convert(mesh);
        UploadScratch.Grow(ref _subStart, subs); UploadScratch.Grow(ref _subCount, subs);
        for (int s = 0; s < subs; s++) total += mesh.GetIndices(s).Length;
        bool shortIndices = n <= 65536;
        if (shortIndices) UploadScratch.Grow(ref _scratch.Indices16, total);
        else UploadScratch.Grow(ref _scratch.Indices32, total);
        int at = 0;
        for (int s = 0; s < subs; s++)
        {
            var idx = mesh.GetIndices(s);
            _subStart[s] = at; _subCount[s] = idx.Length;
            if (shortIndices)
            {
                var to = _scratch.Indices16.AsSpan(at, idx.Length);
                // Indices past the vertices draw nothing useful either way; clamped so 16 bits hold them.
                for (int i = 0; i < idx.Length; i++) to[i] = (ushort)Math.Clamp(idx[i], 0, Math.Max(0, n - 1));
            }
            else idx.CopyTo(_scratch.Indices32.AsSpan(at));
            at += idx.Length;
        }
        Vertices = Fit(Vertices, MeshVertex.Declaration, n);
        var size = shortIndices ? IndexElementSize.SixteenBits : IndexElementSize.ThirtyTwoBits;
        if (total > 0 && (Indices == null || Indices.IndexCount < total || Indices.IndexElementSize != size))
        {
            Indices?.Dispose();
            Indices = new IndexBuffer(_device, size, Capacity(total), BufferUsage.WriteOnly);
        }
        if (n > 0) Vertices!.SetData(_scratch.Vertices, 0, n);
        if (total > 0 && shortIndices) Indices!.SetData(_scratch.Indices16, 0, total);
        else if (total > 0) Indices!.SetData(_scratch.Indices32, 0, total);
        IsPacked = false;
        Finish(mesh, n, subs);
    }

    void Finish(Mesh mesh, int n, int subs)
    {
        VertexCount = n;
        SubMeshCount = subs;
        Version = mesh.Version;
        _litVersion = -1;
        Uploads++;
    }

    // The general form's vertices of mesh into the staging array, texture scale and offset applied.
    void Convert(Mesh mesh)
    {
        UploadScratch.Grow(ref _scratch.Vertices, mesh.VertexCount);
        MeshVertex.Fill(mesh, _uvTransforms.AsSpan(0, Math.Min(_uvTransforms.Length, mesh.SubMeshCount)), _vertexColors, _scratch.Vertices);
    }

    // A vertex buffer of the declaration with room for n vertices: the one given when it fits (and is not more than
    // half again too big), else a new one, exactly n long the first time and with a sixteenth to spare after.
    VertexBuffer? Fit(VertexBuffer? buffer, VertexDeclaration declaration, int n)
    {
        if (n == 0) return buffer;
        if (buffer != null && buffer.VertexDeclaration == declaration && buffer.VertexCount >= n && buffer.VertexCount <= n + n / 2) return buffer;
        int room = buffer == null ? n : n + n / 16;
        buffer?.Dispose();
        return new VertexBuffer(_device, declaration, Math.Max(16, room), BufferUsage.WriteOnly);
    }

    /// The general form's lit copy of the vertices for the given light (in the mesh's own space); rebuilt only
    /// when either changed (from the mesh: a mesh that dropped its data keeps the copy it has).
    public VertexBuffer? Lit(Mesh mesh, XVector3 lightToSun, XVector3 sunColor, XVector3 ambient)
    {
        var key = new System.Numerics.Vector4(lightToSun.X, lightToSun.Y, lightToSun.Z, 0);
        if (_litVersion == Version && System.Numerics.Vector4.DistanceSquared(key, _litKey) < 1e-8f
            && _litLight == sunColor && _litAmbient == ambient) return LitVertices;
        if (IsPacked || mesh.DataDropped || mesh.Version != Version) return LitVertices ?? Vertices;
        int n = VertexCount;
        Convert(mesh);
        var to = _scratch.Vertices;
        for (int i = 0; i < n; i++)
        {
            ref var v = ref to[i];
            float d = MathF.Max(0f, XVector3.Dot(XVector3.Normalize(v.Normal), lightToSun));
            var l = XVector3.Min(ambient + sunColor * d, XVector3.One);
            var c = v.Color.ToVector4();
            v.Color = new XColor(c.X * l.X, c.Y * l.Y, c.Z * l.Z, c.W);
        }
        LitVertices = Fit(LitVertices, MeshVertex.Declaration, n);
        if (n > 0) LitVertices!.SetData(to, 0, n);
        _litVersion = Version; _litKey = key; _litLight = sunColor; _litAmbient = ambient;
        return LitVertices;
    }

    static int Capacity(int n) => Math.Max(16, n + n / 16);

    public void Dispose()
    {
        Vertices?.Dispose(); LitVertices?.Dispose(); Indices?.Dispose();
        Vertices = LitVertices = null; Indices = null;
    }
}
