namespace Blockwell.Engine;

/// A 2D image in RGBA bytes, rows from the top; the window uploads it once.
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Name = name; Width = width; Height = height; Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// RGBA bytes, row 0 at the top of the image.
    public byte[] Pixels { get; }
    /// Nearest-texel sampling, for pixel art.
    public bool PointFilter { get; set; } = true;
    /// Bumped when pixels change after upload.
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public static Texture Solid(string name, Color c, int size = 4)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = (byte)(c.a * 255);
        }
        return new Texture(name, size, size, px);
    }
}
