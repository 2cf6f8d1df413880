/*
 * Builds world-space quads on the CPU and draws them as plain triangle lists. Begin must run first
 * in each frame: it stores the matrices, the light and fog settings and the camera's axes, and
 * collects the scene's sprites and particle systems. DrawSprites and DrawParticles then work out
 * corners, Quad appends six vertices for each quad, and Flush draws what has gathered and empties
 * the array. Both draws share that array and its count, so each ends with nothing pending.
 */
using Blockwell.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EVector3 = System.Numerics.Vector3;
using Color = Microsoft.Xna.Framework.Color;
using Texture = Blockwell.Engine.Texture;

namespace Blockwell.Desktop.Graphics;

/// World-space quads: sprites (the dig crack) in their object's plane, and particles facing the camera.
/// Quads that share a texture go to the GPU together from one reused vertex array.
public sealed class BillboardBatch : IDisposable
{
    readonly GraphicsDevice _device;
    readonly TextureCache _textures;
    readonly BasicEffect _blendEffect;
    readonly AlphaTestEffect _cutEffect;
    readonly List<SpriteRenderer> _sprites = new();
    readonly List<IParticleDrawable> _particles = new();
    VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[6 * 256];
    /// <summary>
    /// Vertices waiting in _vertices, a multiple of six; only Flush sets it back to zero.
    /// </summary>
    int _count;
    EVector3 _cameraPosition, _right, _up;
    Matrix _view, _projection;
    DrawSettings _settings;

    public BillboardBatch(GraphicsDevice device, TextureCache textures)
    {
        _device = device;
        _textures = textures;
        _blendEffect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        _cutEffect = new AlphaTestEffect(device) { VertexColorEnabled = true, AlphaFunction = CompareFunction.GreaterEqual };
    }

    /// Quads drawn in the last frame.
    public int Quads { get; private set; }

    public void Begin(Matrix view, Matrix projection, DrawSettings settings, Camera camera)
    {
        _view = view; _projection = projection; _settings = settings;
        _cameraPosition = camera.Transform.Position;
        _right = camera.Transform.Right;
        _up = camera.Transform.Up;
        Scene.FindAll(_sprites);
        Scene.FindAll(_particles);
        Quads = 0;
    }

    /// Sprites, blended over what is drawn, each pulled toward the camera by its depth bias.
    public void DrawSprites()
    {
        _device.BlendState = BlendState.AlphaBlend;
        // Depth is tested but not written, so a sprite is hidden by nearer blocks yet hides
        // nothing drawn after it.
        _device.DepthStencilState = DepthStencilState.DepthRead;
        _device.RasterizerState = RasterizerState.CullNone;
        Texture? current = null;
        foreach (var s in _sprites)
        {
            var sp = s.sprite;
            if (!s.Enabled || sp == null || s.color.a <= 0f) continue;
            // The waiting quads belong to the previous texture, so they must go out before the
            // first quad of a new one. Sprites are not sorted: textures in the order A, B, A cost
            // three draws.
            if (current != sp.Texture) { Flush(current, blended: true); current = sp.Texture; }
            // Half extents in local units: 16 pixels at 16 per unit give w = 0.5, a quad one unit
            // wide. A density of zero or less falls back to 100, which avoids dividing by zero.
            float ppu = sp.PixelsPerUnit > 0 ? sp.PixelsPerUnit : 100f;
            float w = sp.Width / ppu * 0.5f, h = sp.Height / ppu * 0.5f;
            var m = s.Transform.LocalToWorld;
            var centre = EVector3.Transform(EVector3.Zero, m);
            var toCamera = _cameraPosition - centre;
            // One shift for all four corners, so the quad moves without tilting. With the camera
            // at the centre there is no direction to normalise (the result would be NaN), so the
            // shift is zero.
            var bias = toCamera.LengthSquared() > 1e-12f ? EVector3.Normalize(toCamera) * s.depthBias : EVector3.Zero;
            float u0 = sp.X / (float)sp.Texture.Width, u1 = (sp.X + sp.Width) / (float)sp.Texture.Width;
            float v0 = sp.Y / (float)sp.Texture.Height, v1 = (sp.Y + sp.Height) / (float)sp.Texture.Height;
            Quad(EVector3.Transform(new EVector3(-w, h, 0), m) + bias, EVector3.Transform(new EVector3(w, h, 0), m) + bias,
                EVector3.Transform(new EVector3(w, -h, 0), m) + bias, EVector3.Transform(new EVector3(-w, -h, 0), m) + bias,
                new Vector2(u0, v0), new Vector2(u1, v1), Space.Premultiplied(s.color));
        }
        Flush(current, blended: true);
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
    }

    /// Particles of every live system whose material is blended (or not), as camera-facing squares.
    public void DrawParticles(bool blended)
    {
        _device.BlendState = blended ? BlendState.AlphaBlend : BlendState.Opaque;
        _device.DepthStencilState = blended ? DepthStencilState.DepthRead : DepthStencilState.Default;
        _device.RasterizerState = RasterizerState.CullNone;
        foreach (var p in _particles)
        {
            var mat = p.DrawMaterial;
            if (p is Component { Enabled: false }) continue;
            // A system without a material counts as not blended, so a call for each value of
            // blended draws every enabled system once.
            if ((mat?.Transparent ?? false) != blended) continue;
            var live = p.LiveParticles;
            if (live.Length == 0) continue;
            var scale = mat?.TextureScale ?? System.Numerics.Vector2.One;
            var offset = mat?.TextureOffset ?? System.Numerics.Vector2.Zero;
            // Material offsets count v from the bottom, the quad's corners from the top, hence the
            // flip: offset.Y 0.75 with scale.Y 0.25 gives v from 0 to 0.25.
            var uvMin = new Vector2(offset.X, 1f - (offset.Y + scale.Y));
            var uvMax = new Vector2(offset.X + scale.X, 1f - offset.Y);
            var tint = mat?.Color ?? Blockwell.Engine.Color.White;
            foreach (ref readonly var q in live)
            {
                float h = q.size * 0.5f;
                // The camera's axes span the square, so it lies parallel to the view plane, and h
                // is half the size because the corners go both ways from the centre.
                var r = _right * h; var u = _up * h;
                Quad(q.position - r + u, q.position + r + u, q.position + r - u, q.position - r - u,
                    uvMin, uvMax, Space.Premultiplied(q.color * tint));
            }
            // Flushed for each system, since the next one may have another texture or cut-off.
            Flush(mat, blended);
        }
        _device.RasterizerState = RasterizerState.CullCounterClockwise;
    }

    void Quad(EVector3 tl, EVector3 tr, EVector3 br, EVector3 bl, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        // One doubling is enough, as the array starts with room for 256 quads and only six
        // vertices are added. It keeps its larger size for later frames.
        if (_count + 6 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        var a = new VertexPositionColorTexture(Space.Point(tl), color, new Vector2(uvMin.X, uvMin.Y));
        var b = new VertexPositionColorTexture(Space.Point(tr), color, new Vector2(uvMax.X, uvMin.Y));
        var c = new VertexPositionColorTexture(Space.Point(br), color, new Vector2(uvMax.X, uvMax.Y));
        var d = new VertexPositionColorTexture(Space.Point(bl), color, new Vector2(uvMin.X, uvMax.Y));
        // Two triangles, a-b-c and a-c-d, share the diagonal; with no index buffer, a and c are
        // stored twice.
        _vertices[_count++] = a; _vertices[_count++] = b; _vertices[_count++] = c;
        _vertices[_count++] = a; _vertices[_count++] = c; _vertices[_count++] = d;
        Quads++;
    }

    void Flush(Material? material, bool blended) => Flush(material?.Texture, blended, material);

    void Flush(Texture? texture, bool blended, Material? material = null)
    {
        if (_count == 0) return;
        _device.SamplerStates[0] = TextureCache.Sampler(texture, wrap: true);
        Effect effect;
        if (blended)
        {
            // The corners are already in world space, so the world matrix is the identity.
            _blendEffect.World = Matrix.Identity; _blendEffect.View = _view; _blendEffect.Projection = _projection;
            _blendEffect.Texture = _textures.Get(texture);
            _settings.Apply(_blendEffect, lit: false);
            effect = _blendEffect;
        }
        else
        {
            _cutEffect.World = Matrix.Identity; _cutEffect.View = _view; _cutEffect.Projection = _projection;
            _cutEffect.Texture = _textures.Get(texture);
            // Alpha runs from 0 to 255 here: a CutOff of 0.5 gives 127. The lower limit of 1
            // matters because the test is "greater or equal": at 0 fully clear pixels would pass
            // too.
            _cutEffect.ReferenceAlpha = material is { CutOut: true } ? Math.Clamp((int)(material.CutOff * 255f), 1, 255) : 1;
            _settings.Apply(_cutEffect);
            effect = _cutEffect;
        }
        // Apply sends the parameters to the device, so it comes after they are all set and before
        // the draw.
        effect.CurrentTechnique.Passes[0].Apply();
        _device.DrawUserPrimitives(PrimitiveType.TriangleList, _vertices, 0, _count / 3);
        _count = 0;
    }

    /// <summary>
    /// Frees only the two effects made here; the device and the texture cache came from the caller.
    /// </summary>
    public void Dispose()
    {
        _blendEffect.Dispose();
        _cutEffect.Dispose();
    }
}
