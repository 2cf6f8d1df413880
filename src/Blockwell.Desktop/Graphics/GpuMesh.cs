using Blockwell.Engine;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XVector2 = Microsoft.Xna.Framework.Vector2;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Blockwell.Desktop.Graphics;

/// The GPU side of one engine mesh: a vertex buffer, one 32-bit index buffer holding every sub-mesh,
/// and, for cut-out sub-meshes, a second vertex buffer whose colours carry the sun and ambient light.
public sealed class GpuMesh : IDisposable
{
    readonly GraphicsDevice _device;
    MeshVertex[] _vertices = Array.Empty<MeshVertex>();
    MeshVertex[] _lit = Array.Empty<MeshVertex>();
    int[] _indices = Array.Empty<int>();
    int[] _subStart = Array.Empty<int>(), _subCount = Array.Empty<int>();
    System.Numerics.Vector4[] _uvTransforms = Array.Empty<System.Numerics.Vector4>();
    System.Numerics.Vector4 _litKey;
    XVector3 _litLight, _litAmbient;
    int _litVersion = -1;

    public GpuMesh(GraphicsDevice device) { _device = device; }

    public VertexBuffer? Vertices { get; private set; }
    public VertexBuffer? LitVertices { get; private set; }
    public IndexBuffer? Indices { get; private set; }
    /// The mesh version the buffers hold; −1 before the first upload.
    public int Version { get; private set; } = -1;
    public int VertexCount { get; private set; }
    public int SubMeshCount { get; private set; }
    /// Times the buffers were filled (tests read it to see that an unchanged mesh is not sent again).
    public int Uploads { get; private set; }
    /// The filter that drew this mesh last, and the frame it did.
    public MeshFilter? Owner;
    public long LastUsedFrame;

    public int SubMeshStart(int i) => _subStart[i];
    public int SubMeshIndexCount(int i) => _subCount[i];

    /// Sends the mesh again when its version (or the texture scale and offset of a sub-mesh) changed.
    /// uvTransform(i) gives (scale x, scale y, offset x, offset y) for sub-mesh i.
    /// Vertex colours are uploaded only when a material of the mesh asks for them; otherwise white.
    public void Sync(Mesh mesh, ReadOnlySpan<System.Numerics.Vector4> uvTransforms, bool vertexColors = true)
    {
        if (mesh.Version == Version && vertexColors == _vertexColors && SameTransforms(uvTransforms)) return;
        _vertexColors = vertexColors;
        Upload(mesh, uvTransforms);
    }

    bool _vertexColors = true;

    bool SameTransforms(ReadOnlySpan<System.Numerics.Vector4> t)
    {
        if (t.Length != SubMeshCount) return false;
        for (int i = 0; i < t.Length; i++) if (t[i] != _uvTransforms[i]) return false;
        return true;
    }

    void Upload(Mesh mesh, ReadOnlySpan<System.Numerics.Vector4> uvTransforms)
    {
        int n = mesh.VertexCount;
        Grow(ref _vertices, n);
        var pos = mesh.Vertices; var nor = mesh.Normals; var uv = mesh.Uv; var col = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            ref var v = ref _vertices[i];
            var p = pos[i];
            v.Position = new XVector3(p.X, p.Y, p.Z);
            var q = i < nor.Length ? nor[i] : System.Numerics.Vector3.UnitY;
            v.Normal = new XVector3(q.X, q.Y, q.Z);
            var c = _vertexColors && i < col.Length ? col[i] : Color32.White;
            // Vertex colours are premultiplied like everything else the window blends.
            v.Color = new XColor(c.r * c.a / 255, c.g * c.a / 255, c.b * c.a / 255, c.a);
            var t = i < uv.Length ? uv[i] : System.Numerics.Vector2.Zero;
            v.TextureCoordinate = new XVector2(t.X, 1f - t.Y);
        }

        int subs = mesh.SubMeshCount, total = 0;
        Grow(ref _subStart, subs); Grow(ref _subCount, subs); Grow(ref _uvTransforms, subs);
        for (int s = 0; s < subs; s++) total += mesh.GetIndices(s).Length;
        Grow(ref _indices, total);
        int at = 0;
        for (int s = 0; s < subs; s++)
        {
            var idx = mesh.GetIndices(s);
            _subStart[s] = at; _subCount[s] = idx.Length;
            idx.CopyTo(_indices.AsSpan(at));
            at += idx.Length;
            var tr = s < uvTransforms.Length ? uvTransforms[s] : new System.Numerics.Vector4(1, 1, 0, 0);
            _uvTransforms[s] = tr;
            if (tr == new System.Numerics.Vector4(1, 1, 0, 0)) continue;
            // The texture scale and offset go into the uploaded coordinates (the built-in effects have no texture matrix).
            foreach (int k in idx)
            {
                if ((uint)k >= (uint)n) continue;
                var raw = k < uv.Length ? uv[k] : System.Numerics.Vector2.Zero;
                _vertices[k].TextureCoordinate = new XVector2(raw.X * tr.X + tr.Z, 1f - (raw.Y * tr.Y + tr.W));
            }
        }

        if (n > 0 && (Vertices == null || Vertices.VertexCount < n))
        {
            Vertices?.Dispose();
            Vertices = new VertexBuffer(_device, MeshVertex.Declaration, Capacity(n), BufferUsage.WriteOnly);
        }
        if (total > 0 && (Indices == null || Indices.IndexCount < total))
        {
            Indices?.Dispose();
            Indices = new IndexBuffer(_device, IndexElementSize.ThirtyTwoBits, Capacity(total), BufferUsage.WriteOnly);
        }
        if (n > 0) Vertices!.SetData(_vertices, 0, n);
        if (total > 0) Indices!.SetData(_indices, 0, total);
        VertexCount = n;
        SubMeshCount = subs;
        Version = mesh.Version;
        _litVersion = -1;
        Uploads++;
    }

    /// The lit copy of the vertices for the given light (in the mesh's own space); rebuilt only when either changed.
    public VertexBuffer? Lit(XVector3 lightToSun, XVector3 sunColor, XVector3 ambient)
    {
        var key = new System.Numerics.Vector4(lightToSun.X, lightToSun.Y, lightToSun.Z, 0);
        if (_litVersion == Version && System.Numerics.Vector4.DistanceSquared(key, _litKey) < 1e-8f
            && _litLight == sunColor && _litAmbient == ambient) return LitVertices;
        int n = VertexCount;
        Grow(ref _lit, n);
        for (int i = 0; i < n; i++)
        {
            var v = _vertices[i];
            float d = MathF.Max(0f, XVector3.Dot(XVector3.Normalize(v.Normal), lightToSun));
            var l = XVector3.Min(ambient + sunColor * d, XVector3.One);
            var c = v.Color.ToVector4();
            v.Color = new XColor(c.X * l.X, c.Y * l.Y, c.Z * l.Z, c.W);
            _lit[i] = v;
        }
        if (n > 0 && (LitVertices == null || LitVertices.VertexCount < n))
        {
            LitVertices?.Dispose();
            LitVertices = new VertexBuffer(_device, MeshVertex.Declaration, Capacity(n), BufferUsage.WriteOnly);
        }
        if (n > 0) LitVertices!.SetData(_lit, 0, n);
        _litVersion = Version; _litKey = key; _litLight = sunColor; _litAmbient = ambient;
        return LitVertices;
    }

    static int Capacity(int n) => Math.Max(16, n + n / 4);

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) a = new T[Math.Max(n, a.Length * 2)];
    }

    public void Dispose()
    {
        Vertices?.Dispose(); LitVertices?.Dispose(); Indices?.Dispose();
        Vertices = LitVertices = null; Indices = null;
    }
}
