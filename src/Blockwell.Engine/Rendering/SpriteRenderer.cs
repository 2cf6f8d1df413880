namespace Blockwell.Engine;

/// Draws a sprite as a quad in the world, one unit wide per PixelsPerUnit texture pixels, tinted by color.
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    /// Drawn in front of surfaces it touches by this many units along the view (avoids flicker on faces).
    [ContentRange(-1, 1)] public float depthBias = 0.002f;
}
