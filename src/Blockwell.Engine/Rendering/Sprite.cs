namespace Blockwell.Engine;

/// A rectangle of a texture, drawn as an image in the UI or as a world-space sprite.
public sealed class Sprite
{
    public Sprite(string name, Texture texture) : this(name, texture, 0, 0, texture.Width, texture.Height) { }

    public Sprite(string name, Texture texture, int x, int y, int width, int height)
    {
        Name = name; Texture = texture; X = x; Y = y; Width = width; Height = height;
    }

    public string Name { get; }
    public Texture Texture { get; }
    /// Region in texture pixels, from the top left.
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    /// Nine-slice borders in pixels (left, top, right, bottom); zero draws the sprite stretched.
    public int BorderLeft, BorderTop, BorderRight, BorderBottom;
    /// Texture pixels per world unit when drawn in the world.
    public float PixelsPerUnit = 100f;
}
