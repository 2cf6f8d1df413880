using Blockwell.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EVector3 = System.Numerics.Vector3;

namespace Blockwell.Desktop.Graphics;

/// Draws packed meshes (see <see cref="QuadPacker"/>): one draw per face direction of a sub-mesh, with that
/// direction's light as the colour; directions whose faces all turn away from the camera are skipped where faces
/// are drawn one-sided. Opaque and cut-out sub-meshes are queued and drawn by material, direction and place, and
/// an effect's matrices, texture, colour and fog are set only when they change: chunks of one region cost a
/// vertex buffer and a draw each per direction.
public sealed class PackedDrawer : IDisposable
{
    static readonly int[] SidesLast = { 2, 3, 0, 1, 4, 5 };
    static readonly int[] AllAtOnce = { -1 };

    static int SubMeshQuads(GpuMesh gpu, int s)
    {
        int n = 0;
        for (int d = 0; d < 6; d++) n += gpu.GroupQuads(s, d);
        return n;
    }

    readonly GraphicsDevice _device;
    readonly BasicEffect _effect;
    readonly AlphaTestEffect _cutEffect;
    // Side faces drawn a little farther than they are, by their slope: a wall seen nearly edge-on gives way along
    // its edge where it meets the faces beside it.
    readonly RasterizerState _sidesCull = new() { Name = "SidesCull", CullMode = CullMode.CullCounterClockwiseFace, SlopeScaleDepthBias = 2f };
    readonly RasterizerState _sidesNoCull = new() { Name = "SidesNoCull", CullMode = CullMode.None, SlopeScaleDepthBias = 2f };
    readonly Vector3[] _light = new Vector3[6];
    Matrix _world, _cutWorld;
    Texture2D? _texture, _cutTexture;
    float _alpha = -1, _cutAlpha = -1;
    int _reference = -1;

    public PackedDrawer(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = false, LightingEnabled = false };
        _cutEffect = new AlphaTestEffect(device) { VertexColorEnabled = false, AlphaFunction = CompareFunction.GreaterEqual };
    }

    /// A measuring run: everything but the GL's draw calls themselves (see <see cref="WorldRenderer.SkipDrawCalls"/>).
    public bool SkipDrawCalls { get; set; }

    /// Draw calls since the last <see cref="TakeDrawCalls"/>.
    public int TakeDrawCalls()
    {
        var n = _drawCalls;
        _drawCalls = 0;
        return n;
    }

    int _drawCalls;

    /// The frame's camera matrices, light and fog.
    public void BeginFrame(Matrix view, Matrix projection, in DrawSettings settings)
    {
        _effect.View = view; _effect.Projection = projection;
        _cutEffect.View = view; _cutEffect.Projection = projection;
        settings.Apply(_effect, lit: false);
        settings.Apply(_cutEffect);
        for (int d = 0; d < 6; d++)
        {
            // What the built-in lighting works out for a face of this direction (the engine's z mirrored into GPU space).
            var n = QuadPacker.Directions[d];
            float dot = MathF.Max(0f, n.X * settings.ToSun.X + n.Y * settings.ToSun.Y - n.Z * settings.ToSun.Z);
            _light[d] = settings.HasSun ? settings.Ambient + settings.SunColor * dot : Vector3.One;
        }
    }

    struct Entry
    {
        public GpuMesh Gpu;
        public int Sub, Key;
        public Material Material;
        public Texture2D Texture;
        public SamplerState Sampler;
        public Matrix World;
        public EVector3 CameraLocal;
        public bool Cull;
    }

    sealed class ByMaterialThenPlace : IComparer<Entry>
    {
        public static readonly ByMaterialThenPlace Instance = new();

        public int Compare(Entry a, Entry b)
        {
            int c = a.Key.CompareTo(b.Key);
            if (c != 0) return c;
            c = a.World.M41.CompareTo(b.World.M41);
            if (c != 0) return c;
            c = a.World.M42.CompareTo(b.World.M42);
            return c != 0 ? c : a.World.M43.CompareTo(b.World.M43);
        }
    }

    readonly List<Entry> _queue = new();
    readonly List<Material> _materials = new();

    /// Keeps sub-mesh s of gpu (material m, at world; cameraLocal is the camera in the mesh's own space, cull whether
    /// faces are one-sided) for <see cref="Flush"/>, which draws what was kept by material, direction and place, so
    /// the effect changes once per material, direction and region rather than for every chunk. For what is kept
    /// together the order of drawing must not matter (opaque and cut-out faces; one pass of blended ones).
    public void Queue(GpuMesh gpu, int s, Material m, Texture2D texture, SamplerState sampler, Matrix world, EVector3 cameraLocal, bool cull)
    {
        int key = _materials.IndexOf(m);
        if (key < 0) { key = _materials.Count; _materials.Add(m); }
        _queue.Add(new Entry { Gpu = gpu, Sub = s, Key = key, Material = m, Texture = texture, Sampler = sampler, World = world, CameraLocal = cameraLocal, Cull = cull });
    }

    /// Draws everything queued since the last flush.
    public void Flush()
    {
        if (_queue.Count == 0) return;
        if (_queue.Count > 1) _queue.Sort(ByMaterialThenPlace.Instance);
        var rasterizer = _device.RasterizerState;
        _device.Indices = _queue[0].Gpu.QuadIndices;
        for (int i = 0; i < _queue.Count;)
        {
            int end = i + 1;
            while (end < _queue.Count && _queue[end].Key == _queue[i].Key) end++;
            DrawMaterial(i, end, rasterizer);
            i = end;
        }
        _device.RasterizerState = rasterizer;
        _queue.Clear();
        _materials.Clear();
    }

    void DrawMaterial(int from, int to, RasterizerState rasterizer)
    {
        var m = _queue[from].Material;
        bool cut = m.CutOut && !m.Transparent, lit = m.Lit;
        _device.SamplerStates[0] = _queue[from].Sampler;
        var texture = _queue[from].Texture;
        if (cut)
        {
            if (!ReferenceEquals(_cutTexture, texture)) _cutEffect.Texture = _cutTexture = texture;
            if (_cutAlpha != 1f) _cutEffect.Alpha = _cutAlpha = 1f;
            int reference = Math.Clamp((int)MathF.Round(m.CutOff * 255f), 1, 255);
            if (_reference != reference) _cutEffect.ReferenceAlpha = _reference = reference;
        }
        else if (!ReferenceEquals(_texture, texture)) _effect.Texture = _texture = texture;
        // Lit: tops and bottoms first, then the four sides, pushed back a little: a chunk's border walls (hidden by
        // the next chunk) meet the top of the ground along its edge, and there the top must win the depth test, not
        // every so often the wall. Any other side face gives way only where it touches a face at its very edge.
        // Unlit: every direction has the one colour, so the six groups (which lie one after another) go in one draw.
        foreach (int d in lit ? SidesLast : AllAtOnce)
        {
            if (d == 0 || d == 1 || d == 4 || d == 5) _device.RasterizerState = rasterizer.CullMode == CullMode.None ? _sidesNoCull : _sidesCull;
            var light = lit ? _light[d] : Vector3.One;
            if (cut) light = Vector3.Min(light, Vector3.One);   // as the lit copy of the general form: clamped before the texture
            Color32 last = default;
            bool applied = false;
            for (int k = from; k < to; k++)
            {
                var e = _queue[k];
                var gpu = e.Gpu;
                int quads = d >= 0 ? gpu.GroupQuads(e.Sub, d) : SubMeshQuads(gpu, e.Sub);
                if (quads == 0 || (d >= 0 && e.Cull && TurnedAway(gpu, e.Sub, d, e.CameraLocal))) continue;
                bool changed = !applied;
                if (!applied || gpu.Color != last)
                {
                    last = gpu.Color;
                    float ca = last.a / 255f;
                    var colour = new Vector3(m.Color.r * last.r / 255f * ca, m.Color.g * last.g / 255f * ca, m.Color.b * last.b / 255f * ca) * light;
                    if (cut) _cutEffect.DiffuseColor = colour;
                    else
                    {
                        _effect.DiffuseColor = colour;
                        float alpha = Math.Clamp(m.Color.a, 0f, 1f) * ca;
                        if (_alpha != alpha) _effect.Alpha = _alpha = alpha;
                    }
                    changed = true;
                }
                if (cut ? _cutWorld != e.World : _world != e.World)
                {
                    if (cut) _cutEffect.World = _cutWorld = e.World;
                    else _effect.World = _world = e.World;
                    changed = true;
                }
                if (changed) (cut ? (Effect)_cutEffect : _effect).CurrentTechnique.Passes[0].Apply();
                applied = true;
                _device.SetVertexBuffer(gpu.Vertices);
                int start = gpu.GroupStart(e.Sub, Math.Max(d, 0));
                for (int done = 0; done < quads; done += UploadScratch.QuadsPerDraw)
                    DrawQuads(start + done * 4, Math.Min(UploadScratch.QuadsPerDraw, quads - done));
            }
        }
    }

    void DrawQuads(int baseVertex, int quads)
    {
        _drawCalls++;
        if (!SkipDrawCalls) _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, baseVertex, 0, quads * 2);
    }

    // Whether every face of the group lies behind its own plane as the camera sees it.
    static bool TurnedAway(GpuMesh gpu, int s, int d, EVector3 c)
    {
        float along = (d >> 1) switch { 0 => c.X, 1 => c.Y, _ => c.Z };
        return (d & 1) == 0 ? along <= gpu.GroupLow(s, d) : along >= gpu.GroupHigh(s, d);
    }

    public void Dispose()
    {
        _effect.Dispose();
        _cutEffect.Dispose();
        _sidesCull.Dispose();
        _sidesNoCull.Dispose();
    }
}
