using StbImageWriteSharp;

namespace Blockwell.Tools.UiArt;

/// An RGBA image of floats (straight alpha) that shapes are painted onto with anti-aliased edges.
internal sealed class Raster
{
    readonly float[] _px;

    public Raster(int width, int height)
    {
        Width = width; Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// Paints colour over the image where the shape's signed distance (pixels, negative inside) is below 0,
    /// with a one-pixel soft edge; colour may depend on the pixel.
    public void Fill(Sdf shape, Func<float, float, Rgba> colour)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cover = Math.Clamp(0.5f - shape(px, py), 0f, 1f);
                if (cover <= 0f) continue;
                var c = colour(px, py);
                Over(x, y, c.R, c.G, c.B, c.A * cover);
            }
    }

    public void Fill(Sdf shape, Rgba colour) => Fill(shape, (_, _) => colour);

    /// Paints the shape with a dark outline of the given width around it (icons that read on any background).
    public void Outlined(Sdf shape, Rgba colour, float outline, Rgba outlineColour)
    {
        Fill(Shapes.Grow(shape, outline), outlineColour);
        Fill(shape, colour);
    }

    void Over(int x, int y, float r, float g, float b, float a)
    {
        int i = (y * Width + x) * 4;
        float da = _px[i + 3];
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        _px[i] = (r * a + _px[i] * da * (1 - a)) / oa;
        _px[i + 1] = (g * a + _px[i + 1] * da * (1 - a)) / oa;
        _px[i + 2] = (b * a + _px[i + 2] * da * (1 - a)) / oa;
        _px[i + 3] = oa;
    }

    /// Sets every pixel (pixel-art sprites).
    public void Set(int x, int y, Rgba c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        int i = (y * Width + x) * 4;
        _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B; _px[i + 3] = c.A;
    }

    /// Draws another image over this one with its top left at (x, y), scaled by a whole factor.
    public void Blit(Raster src, int x, int y, int scale = 1)
    {
        for (int sy = 0; sy < src.Height * scale; sy++)
            for (int sx = 0; sx < src.Width * scale; sx++)
            {
                int tx = x + sx, ty = y + sy;
                if (tx < 0 || ty < 0 || tx >= Width || ty >= Height) continue;
                int i = ((sy / scale) * src.Width + sx / scale) * 4;
                Over(tx, ty, src._px[i], src._px[i + 1], src._px[i + 2], src._px[i + 3]);
            }
    }

    public void SavePng(string path)
    {
        var bytes = new byte[_px.Length];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp(MathF.Round(_px[i] * 255f), 0, 255);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var f = File.Create(path);
        new ImageWriter().WritePng(bytes, Width, Height, ColorComponents.RedGreenBlueAlpha, f);
    }
}

/// A colour of floats 0 … 1.
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Hex(string hex, float a = 1f) => new(
        Convert.ToInt32(hex[1..3], 16) / 255f, Convert.ToInt32(hex[3..5], 16) / 255f, Convert.ToInt32(hex[5..7], 16) / 255f, a);

    public Rgba Mix(Rgba o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);

    public Rgba WithAlpha(float a) => this with { A = a };
}
