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
    readonly PackedDrawer _packed;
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
        _packed = new PackedDrawer(device);
        _billboards = new BillboardBatch(device, textures);
    }

    public MeshCache Meshes { get; }

    /// Draw calls of the last frame, and the time the last frame's world drawing took on this thread: wall time and
    /// the thread's processor time (which a busy machine does not lengthen), in milliseconds. With software GL both
    /// include the vertex work the GL does on this thread in each draw call, which a GPU would do.
    public int DrawCalls { get; private set; }
    public double DrawMilliseconds { get; private set; }
    public double DrawProcessorMilliseconds { get; private set; }

    /// A measuring run: every frame does all it does but call the GL's draw calls themselves (nothing is drawn), so
    /// what the frame costs on the processor outside the GL and the GPU can be read (MonoGame applies its state in
    /// those calls, so that part is left out too).
    public bool SkipDrawCalls { get; set; }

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
        long start = System.Diagnostics.Stopwatch.GetTimestamp(), cpuStart = Diagnostics.ThreadClock.Nanoseconds();
        _drawCalls = 0;
        Meshes.BeginFrame();
        _view = Space.View(camera);
        _projection = Space.Projection(camera, width / (float)Math.Max(1, height));
        _settings = DrawSettings.For(camera, Blockwell.Engine.DirectionalLight.Sun);
        _cameraPosition = camera.Transform.Position;
        // Meshes are drawn in coordinates taken from a whole-number point at the camera, so far from the world's
        // origin the matrices stay as precise as near it (and whole-number offsets stay exact).
        _origin = new Int3((int)MathF.Floor(_cameraPosition.X), (int)MathF.Floor(_cameraPosition.Y), (int)MathF.Floor(_cameraPosition.Z));
        _originView = Space.View(camera, _origin);
        _packed.BeginFrame(_originView, _projection, _settings);
        _packed.SkipDrawCalls = SkipDrawCalls;

        _device.BlendState = BlendState.Opaque;
        _device.DepthStencilState = DepthStencilState.Default;
        _device.RasterizerState = RasterizerState.CullCounterClockwise;

        _drawList.Build(_view * _projection);
        _blended.Clear();
        foreach (ref readonly var e in _drawList.Entries) DrawRenderer(e.Renderer, e.Filter, e.Mesh, e.LocalToWorld, e.Bounds);
        _packed.Flush();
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
        DrawCalls = _drawCalls + _packed.TakeDrawCalls();
        DrawMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        DrawProcessorMilliseconds = (Diagnostics.ThreadClock.Nanoseconds() - cpuStart) / 1e6;
    }

    int _drawCalls;

    void DrawIndexed(int baseVertex, int startIndex, int primitives)
    {
        _drawCalls++;
        if (!SkipDrawCalls) _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, baseVertex, startIndex, primitives);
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
            // Within a pass the order does not matter (the depth pass leaves only the nearest surface to blend), so
            // packed sub-meshes of the pass are drawn together.
            for (int j = i; j < _blended.Count; j++)
                if (ReferenceEquals(_blended[j].Material, m)) DrawSubMesh(_blended[j].Gpu, _blended[j].SubMesh, m, _blended[j].World, null);
            _packed.Flush();
            _device.BlendState = BlendState.AlphaBlend;
            _device.DepthStencilState = OncePerPixel(group);
            for (int j = i; j < _blended.Count; j++)
                if (ReferenceEquals(_blended[j].Material, m)) DrawSubMesh(_blended[j].Gpu, _blended[j].SubMesh, m, _blended[j].World, null);
            _packed.Flush();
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
            // Queued for the next flush: after the renderers (opaque and cut-out, faces one-sided, with a transform)
            // or after the pass of blended ones (faces seen from both sides).
            var sampler = TextureCache.Sampler(m.Texture, wrap: true);
            _packed.Queue(gpu, s, m, _textures.Get(m.Texture), sampler, world, _cameraLocal, cull: transform != null);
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
        DrawIndexed(0, gpu.SubMeshStart(s), primitives);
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
        _packed.Dispose();
        foreach (var d in _oncePerPixel) d.Dispose();
        _billboards.Dispose();
    }
}
