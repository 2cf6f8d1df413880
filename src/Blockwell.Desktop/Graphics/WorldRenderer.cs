using Blockwell.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EVector3 = System.Numerics.Vector3;
using EVector4 = System.Numerics.Vector4;

namespace Blockwell.Desktop.Graphics;

/// Draws the world as the main camera sees it: meshes whose bounds meet the view (opaque, cut-out, then
/// blended far to near), world-space sprites and particles. Reuses every list and array between frames.
public sealed class WorldRenderer : IDisposable
{
    static readonly Material DefaultMaterial = new("Default");

    readonly GraphicsDevice _device;
    readonly TextureCache _textures;
    readonly BasicEffect _meshEffect;
    readonly AlphaTestEffect _cutEffect;
    readonly BasicEffect _packedEffect;
    readonly AlphaTestEffect _packedCutEffect;
    readonly DrawList _drawList = new();
    readonly List<Blended> _blended = new();
    readonly HashSet<Material> _blendedDone = new(ReferenceEqualityComparer.Instance);
    readonly List<DepthStencilState> _oncePerPixel = new();
    static readonly BlendState DepthOnly = new() { Name = "DepthOnly", ColorWriteChannels = ColorWriteChannels.None };
    readonly BillboardBatch _billboards;
    EVector4[] _uvTransforms = new EVector4[4];
    Matrix _view, _projection, _originView;
    Int3 _origin;
    EVector3 _cameraLocal;
    DrawSettings _settings;
    EVector3 _cameraPosition;

    struct Blended
    {
        public GpuMesh Gpu;
        public int SubMesh;
        public Material Material;
        public Matrix World;
        public float Distance;
    }

    sealed class FarFirst : IComparer<Blended>
    {
        public static readonly FarFirst Instance = new();
        public int Compare(Blended a, Blended b) => b.Distance.CompareTo(a.Distance);
    }

    public WorldRenderer(GraphicsDevice device, TextureCache textures)
    {
        _device = device;
        _textures = textures;
        Meshes = new MeshCache(device);
        _meshEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true };
        _cutEffect = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.GreaterEqual };
        _packedEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = false, LightingEnabled = false };
        _packedCutEffect = new AlphaTestEffect(device) { VertexColorEnabled = false, AlphaFunction = CompareFunction.GreaterEqual };
        _billboards = new BillboardBatch(device, textures);
    }

    public MeshCache Meshes { get; }

    /// Renderers drawn and skipped by the view test in the last frame.
    public int DrawnRenderers { get; private set; }
    public int CulledRenderers { get; private set; }

    /// The GPU view and projection the last frame used.
    public Matrix View => _view;
    public Matrix Projection => _projection;

    /// The main camera among the running cameras (first tagged "MainCamera", else the first).
    public static Camera? MainCamera(List<Camera> cameras)
    {
        Camera? first = null;
        foreach (var c in cameras)
        {
            if (!c.Enabled) continue;
            if (c.Tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }

    /// Draws the world for camera into the current target, whose size is width × height pixels and whose
    /// depth and stencil were just cleared (to 1 and 0).
    public void Draw(Camera camera, int width, int height)
    {
        Meshes.BeginFrame();
        _view = Space.View(camera);
        _projection = Space.Projection(camera, width / (float)Math.Max(1, height));
        _settings = DrawSettings.For(camera, Blockwell.Engine.DirectionalLight.Sun);
        _cameraPosition = camera.Transform.Position;
        // Meshes are drawn in coordinates taken from a whole-number point at the camera, so far from the world's
        // origin the matrices stay as precise as near it (and whole-number offsets stay exact).
        _origin = new Int3((int)MathF.Floor(_cameraPosition.X), (int)MathF.Floor(_cameraPosition.Y), (int)MathF.Floor(_cameraPosition.Z));
        _originView = Space.View(camera, _origin);

        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.RasterizerState = RasterizerState.CullCounterClockwise;

        _drawList.Build(_view * _projection);
        _blended.Clear();
        foreach (ref readonly var e in _drawList.Entries) DrawRenderer(e.Renderer, e.Filter, e.Mesh, e.LocalToWorld, e.Bounds);
        DrawnRenderers = _drawList.Count;
        CulledRenderers = _drawList.Culled;

        _billboards.Begin(_view, _projection, _settings, camera);
        _billboards.DrawParticles(blended: false);
        _billboards.DrawSprites();

        if (_blended.Count > 0) DrawBlended();
        _billboards.DrawParticles(blended: true);
        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
    }

    /// Blended sub-meshes, one material at a time (farthest first). All sub-meshes of a material count
    /// as one volume, seen from outside or from within: its nearest surfaces go into the depth buffer
    /// first, then only they are blended, each pixel once. So the faces a volume holds inside (the
    /// walls every cloud chunk keeps on its borders, a face behind a face) never add up to bright lines.
    void DrawBlended()
    {
        _blended.Sort(FarFirst.Instance);
        _blendedDone.Clear();
        _device.RasterizerState = RasterizerState.CullNone;
        int group = 0;
        for (int i = 0; i < _blended.Count; i++)
        {
            var m = _blended[i].Material;
            if (!_blendedDone.Add(m)) continue;
            if (group < byte.MaxValue) group++;
            _device.BlendState = DepthOnly;
            _device.DepthStencilState = DepthStencilState.Default;
            for (int j = i; j < _blended.Count; j++)
                if (ReferenceEquals(_blended[j].Material, m)) DrawSubMesh(_blended[j].Gpu, _blended[j].SubMesh, m, _blended[j].World, null);
            _device.BlendState = BlendState.AlphaBlend;
            _device.DepthStencilState = OncePerPixel(group);
            for (int j = i; j < _blended.Count; j++)
                if (ReferenceEquals(_blended[j].Material, m)) DrawSubMesh(_blended[j].Gpu, _blended[j].SubMesh, m, _blended[j].World, null);
        }
    }

    /// Depth test without writing, and a stencil mark so a pixel is blended only by the first surface of
    /// group that reaches it (two faces in one plane, as on a chunk border, would otherwise both pass).
    /// The frame starts with the stencil cleared to 0 and groups count up, so a later group passes over
    /// an earlier one's marks.
    DepthStencilState OncePerPixel(int group)
    {
        while (_oncePerPixel.Count < group)
            _oncePerPixel.Add(new DepthStencilState
            {
                DepthBufferEnable = true, DepthBufferWriteEnable = false, DepthBufferFunction = CompareFunction.LessEqual,
                StencilEnable = true, StencilFunction = CompareFunction.Greater, ReferenceStencil = _oncePerPixel.Count + 1,
                StencilPass = StencilOperation.Replace, StencilFail = StencilOperation.Keep, StencilDepthBufferFail = StencilOperation.Keep,
            });
        return _oncePerPixel[group - 1];
    }

    void DrawRenderer(MeshRenderer r, MeshFilter filter, Mesh mesh, System.Numerics.Matrix4x4 localToWorld, Bounds bounds)
    {
        int subs = mesh.SubMeshCount;
        if (_uvTransforms.Length < subs) _uvTransforms = new EVector4[subs * 2];
        bool vertexColors = false;
        for (int s = 0; s < subs; s++)
        {
            var m = MaterialOf(r, s);
            _uvTransforms[s] = new EVector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y);
            vertexColors |= m.VertexColors;
        }
        var at = Space.WholeTranslation(localToWorld);
        var gpu = Meshes.Get(mesh, filter, _uvTransforms.AsSpan(0, subs), vertexColors, at);
        if (gpu.Vertices == null || (gpu.Indices == null && !gpu.IsPacked)) return;
        Matrix world;
        if (gpu.IsPacked && at is { } t)
        {
            // Every packed mesh of a region drawn where it was baked shares this one matrix.
            var g = gpu.Region;
            var shift = new EVector3(g.x + (t.x - gpu.BakedAt.x) - _origin.x, g.y + (t.y - gpu.BakedAt.y) - _origin.y, g.z + (t.z - gpu.BakedAt.z) - _origin.z);
            world = Space.World(System.Numerics.Matrix4x4.CreateTranslation(shift));
            _cameraLocal = _cameraPosition - new EVector3(t.x, t.y, t.z);
        }
        else if (gpu.IsPacked) return;
        else world = Space.World(localToWorld, _origin);
        for (int s = 0; s < subs; s++)
        {
            if (gpu.SubMeshIndexCount(s) < 3) continue;
            var m = MaterialOf(r, s);
            if (m.Transparent || m.Color.a < 0.999f)
            {
                float d = EVector3.DistanceSquared(bounds.Center, _cameraPosition);
                _blended.Add(new Blended { Gpu = gpu, SubMesh = s, Material = m, World = world, Distance = d });
                continue;
            }
            DrawSubMesh(gpu, s, m, world, r.Transform);
        }
    }

    static Material MaterialOf(MeshRenderer r, int subMesh)
    {
        var list = r.materials;
        if (list.Count == 0) return DefaultMaterial;
        return list[Math.Min(subMesh, list.Count - 1)] ?? DefaultMaterial;
    }

    void DrawSubMesh(GpuMesh gpu, int s, Material m, Matrix world, Transform? transform)
    {
        if (gpu.IsPacked)
        {
            DrawPacked(gpu, s, m, world, cull: transform != null);
            return;
        }
        var texture = _textures.Get(m.Texture);
        _device.SamplerStates[0] = TextureCache.Sampler(m.Texture, wrap: true);
        var color = new Vector3(m.Color.r, m.Color.g, m.Color.b);
        int primitives = gpu.SubMeshIndexCount(s) / 3;
        if (m.CutOut && !m.Transparent)
        {
            // The cut-out effect has no lighting: its vertices carry the light instead.
            var mesh = gpu.Owner?.mesh;
            var lit = m.Lit && _settings.HasSun && mesh != null
                ? gpu.Lit(mesh, LocalToSun(transform), _settings.SunColor, _settings.Ambient)
                : gpu.Vertices;
            _cutEffect.World = world; _cutEffect.View = _originView; _cutEffect.Projection = _projection;
            _cutEffect.Texture = texture;
            _cutEffect.DiffuseColor = color;
            _cutEffect.Alpha = 1f;
            _cutEffect.ReferenceAlpha = Math.Clamp((int)MathF.Round(m.CutOff * 255f), 1, 255);
            _settings.Apply(_cutEffect);
            _device.SetVertexBuffer(lit);
            _device.Indices = gpu.Indices;
            _cutEffect.CurrentTechnique.Passes[0].Apply();
        }
        else
        {
            _meshEffect.World = world; _meshEffect.View = _originView; _meshEffect.Projection = _projection;
            _meshEffect.Texture = texture;
            _meshEffect.DiffuseColor = color;
            _meshEffect.Alpha = Math.Clamp(m.Color.a, 0f, 1f);
            _settings.Apply(_meshEffect, m.Lit);
            _device.SetVertexBuffer(gpu.Vertices);
            _device.Indices = gpu.Indices;
            _meshEffect.CurrentTechnique.Passes[0].Apply();
        }
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, gpu.SubMeshStart(s), primitives);
    }

    /// A packed sub-mesh, one draw per face direction with that direction's light; directions whose faces all
    /// turn away from the camera are skipped when cull is set (faces drawn one-sided).
    void DrawPacked(GpuMesh gpu, int s, Material m, Matrix world, bool cull)
    {
        var texture = _textures.Get(m.Texture);
        _device.SamplerStates[0] = TextureCache.Sampler(m.Texture, wrap: true);
        var c = gpu.Color;
        float ca = c.a / 255f;
        var colour = new Vector3(m.Color.r * c.r / 255f * ca, m.Color.g * c.g / 255f * ca, m.Color.b * c.b / 255f * ca);
        bool cut = m.CutOut && !m.Transparent, lit = m.Lit && _settings.HasSun;
        _device.SetVertexBuffer(gpu.Vertices);
        _device.Indices = gpu.QuadIndices;
        var rasterizer = _device.RasterizerState;
        for (int g = 0; g < 12; g++)
        {
            int quads = gpu.GroupQuads(s, g), d = g >> 1;
            if (quads == 0) continue;
            if (cull && TurnedAway(gpu, s, g)) continue;
            var light = lit ? Light(d) : Vector3.One;
            bool border = (g & 1) == 1;
            if (border) _device.RasterizerState = rasterizer.CullMode == CullMode.None ? _borderNoCull : _borderCull;
            if (cut)
            {
                var e = _packedCutEffect;
                e.World = world; e.View = _originView; e.Projection = _projection;
                e.Texture = texture;
                // As the lit copy of the general form: the light is clamped before it meets the texture.
                e.DiffuseColor = colour * Vector3.Min(light, Vector3.One);
                e.Alpha = 1f;
                e.ReferenceAlpha = Math.Clamp((int)MathF.Round(m.CutOff * 255f), 1, 255);
                _settings.Apply(e);
                e.CurrentTechnique.Passes[0].Apply();
            }
            else
            {
                var e = _packedEffect;
                e.World = world; e.View = _originView; e.Projection = _projection;
                e.Texture = texture;
                // What the built-in lighting works out for a face of this direction.
                e.DiffuseColor = colour * light;
                e.Alpha = Math.Clamp(m.Color.a, 0f, 1f) * ca;
                _settings.Apply(e, lit: false);
                e.CurrentTechnique.Passes[0].Apply();
            }
            int start = gpu.GroupStart(s, g);
            for (int done = 0; done < quads; done += UploadScratch.QuadsPerDraw)
            {
                int part = Math.Min(UploadScratch.QuadsPerDraw, quads - done);
                _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, start + done * 4, 0, part * 2);
            }
            if (border) _device.RasterizerState = rasterizer;
        }
    }

    // Border walls drawn a little farther than they are: by their slope, so a wall seen nearly edge-on gives way
    // along its edge where it meets the faces beside it.
    readonly RasterizerState _borderCull = new() { Name = "BorderCull", CullMode = CullMode.CullCounterClockwiseFace, SlopeScaleDepthBias = 2f };
    readonly RasterizerState _borderNoCull = new() { Name = "BorderNoCull", CullMode = CullMode.None, SlopeScaleDepthBias = 2f };

    // Whether every face of the group lies behind its own plane as the camera sees it.
    bool TurnedAway(GpuMesh gpu, int s, int g)
    {
        var c = _cameraLocal;
        int d = g >> 1;
        float along = (d >> 1) switch { 0 => c.X, 1 => c.Y, _ => c.Z };
        return (d & 1) == 0 ? along <= gpu.GroupLow(s, g) : along >= gpu.GroupHigh(s, g);
    }

    // Ambient and sun on a face of direction d (the engine's z mirrored into GPU space).
    Vector3 Light(int d)
    {
        var n = QuadPacker.Directions[d];
        float dot = MathF.Max(0f, n.X * _settings.ToSun.X + n.Y * _settings.ToSun.Y - n.Z * _settings.ToSun.Z);
        return _settings.Ambient + _settings.SunColor * dot;
    }

    Vector3 LocalToSun(Transform? t)
    {
        var toSun = new EVector3(_settings.ToSun.X, _settings.ToSun.Y, -_settings.ToSun.Z);
        if (t != null) toSun = EVector3.Transform(toSun, System.Numerics.Quaternion.Inverse(t.Rotation));
        return new Vector3(toSun.X, toSun.Y, toSun.Z);
    }

    public void Dispose()
    {
        Meshes.Dispose();
        _meshEffect.Dispose();
        _cutEffect.Dispose();
        _packedEffect.Dispose();
        _packedCutEffect.Dispose();
        _borderCull.Dispose();
        _borderNoCull.Dispose();
        foreach (var d in _oncePerPixel) d.Dispose();
        _billboards.Dispose();
    }
}
