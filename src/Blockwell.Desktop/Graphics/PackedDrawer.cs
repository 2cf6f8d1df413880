using Blockwell.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EVector3 = System.Numerics.Vector3;

namespace Blockwell.Desktop.Graphics;

/// Draws packed meshes (see <see cref="QuadPacker"/>): one draw per face direction of a sub-mesh, with that
/// direction's light as the colour; directions whose faces all turn away from the camera are skipped where faces
/// are drawn one-sided. An effect's matrices, texture and fog are set only when they change, so chunks of one
/// region drawn one after another cost a colour and a draw per direction.
public sealed class PackedDrawer : IDisposable
{
    static readonly int[] SidesLast = { 2, 3, 0, 1, 4, 5 };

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
    long _ticks;

    public PackedDrawer(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = false, LightingEnabled = false };
        _cutEffect = new AlphaTestEffect(device) { VertexColorEnabled = false, AlphaFunction = CompareFunction.GreaterEqual };
    }

    /// Whether the time inside draw calls is measured (a measuring run); the draws and that time since the last read.
    public bool TimeDrawCalls { get; set; }
    public int DrawCalls { get; private set; }

    public long TakeDrawCallTicks()
    {
        var t = _ticks;
        _ticks = 0;
        DrawCalls = 0;
        return t;
    }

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

    /// Draws sub-mesh s of gpu with material m at world; cameraLocal is the camera in the mesh's own space.
    public void Draw(GpuMesh gpu, int s, Material m, Texture2D texture, Matrix world, EVector3 cameraLocal, bool cull)
    {
        var c = gpu.Color;
        float ca = c.a / 255f;
        var colour = new Vector3(m.Color.r * c.r / 255f * ca, m.Color.g * c.g / 255f * ca, m.Color.b * c.b / 255f * ca);
        bool cut = m.CutOut && !m.Transparent, lit = m.Lit;
        _device.SetVertexBuffer(gpu.Vertices);
        _device.Indices = gpu.QuadIndices;
        if (cut)
        {
            if (_cutWorld != world) _cutEffect.World = _cutWorld = world;
            if (!ReferenceEquals(_cutTexture, texture)) _cutEffect.Texture = _cutTexture = texture;
            if (_cutAlpha != 1f) _cutEffect.Alpha = _cutAlpha = 1f;
            int reference = Math.Clamp((int)MathF.Round(m.CutOff * 255f), 1, 255);
            if (_reference != reference) _cutEffect.ReferenceAlpha = _reference = reference;
        }
        else
        {
            if (_world != world) _effect.World = _world = world;
            if (!ReferenceEquals(_texture, texture)) _effect.Texture = _texture = texture;
            float alpha = Math.Clamp(m.Color.a, 0f, 1f) * ca;
            if (_alpha != alpha) _effect.Alpha = _alpha = alpha;
        }
        var rasterizer = _device.RasterizerState;
        // Tops and bottoms first, then the four sides, pushed back a little: a chunk's border walls (hidden by the
        // next chunk) meet the top of the ground along its edge, and there the top must win the depth test, not
        // every so often the wall. Any other side face gives way only where it touches a face at its very edge.
        foreach (int d in SidesLast)
        {
            int quads = gpu.GroupQuads(s, d);
            if (quads == 0 || (cull && TurnedAway(gpu, s, d, cameraLocal))) continue;
            var light = lit ? _light[d] : Vector3.One;
            if (d < 2 || d > 3) _device.RasterizerState = rasterizer.CullMode == CullMode.None ? _sidesNoCull : _sidesCull;
            if (cut)
            {
                // As the lit copy of the general form: the light is clamped before it meets the texture.
                _cutEffect.DiffuseColor = colour * Vector3.Min(light, Vector3.One);
                _cutEffect.CurrentTechnique.Passes[0].Apply();
            }
            else
            {
                _effect.DiffuseColor = colour * light;
                _effect.CurrentTechnique.Passes[0].Apply();
            }
            int start = gpu.GroupStart(s, d);
            for (int done = 0; done < quads; done += UploadScratch.QuadsPerDraw)
                DrawQuads(start + done * 4, Math.Min(UploadScratch.QuadsPerDraw, quads - done));
        }
        _device.RasterizerState = rasterizer;
    }

    void DrawQuads(int baseVertex, int quads)
    {
        DrawCalls++;
        if (!TimeDrawCalls)
        {
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, baseVertex, 0, quads * 2);
            return;
        }
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, baseVertex, 0, quads * 2);
        _ticks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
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
