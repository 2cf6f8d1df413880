using System.Numerics;

namespace Blockwell.Engine;

/// How a surface is drawn: texture, colour with alpha, alpha cut-out, and the texture's scale and offset.
public sealed class Material : EngineResource
{
    /// A material loaded as an asset (not counted as a run-time resource).
    public Material(string name) : base(tracked: false) { Name = name; }

    /// A run-time copy of source; release it when its owner goes.
    public Material(Material source) : base(tracked: true)
    {
        Name = source.Name + " (copy)";
        Texture = source.Texture;
        Color = source.Color;
        TextureScale = source.TextureScale;
        TextureOffset = source.TextureOffset;
        CutOut = source.CutOut;
        CutOff = source.CutOff;
        Transparent = source.Transparent;
        Lit = source.Lit;
        VertexColors = source.VertexColors;
    }

    public string Name { get; set; }
    public Texture? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// Texture coordinates are multiplied by this, then the offset is added.
    [ContentRange(-1e6, 1e6)] public Vector2 TextureScale { get; set; } = Vector2.One;
    [ContentRange(-1e6, 1e6)] public Vector2 TextureOffset { get; set; } = Vector2.Zero;
    /// Texels with alpha below <see cref="CutOff"/> are not drawn (leaves).
    public bool CutOut { get; set; }
    [ContentRange(0, 1)] public float CutOff { get; set; } = 0.5f;
    /// Blended by alpha instead of opaque.
    public bool Transparent { get; set; }
    /// Lit by the sun and ambient light from the normals; unlit materials show their colour as is.
    public bool Lit { get; set; } = true;
    /// Multiplies the texture by the mesh's vertex colours; off, the colours a mesh carries are ignored.
    public bool VertexColors { get; set; }
}
