using static Blockwell.Tools.UiArt.Shapes;

namespace Blockwell.Tools.UiArt;

/// Nine-sliced art: panels, buttons, bars and fields. Drawn at twice their size in canvas units.
internal static class Panels
{
    static readonly Rgba Outline = Rgba.Hex("#10141C", 0.9f);

    /// A rounded panel with a thin light rim, shaded from top to bottom.
    public static Raster Panel(Rgba top, Rgba bottom, Rgba rim, int size = 192, float radius = 40)
    {
        var r = new Raster(size, size);
        float h = size / 2f;
        r.Fill(Box(h, h, h - 1, h - 1, radius), Outline.WithAlpha(top.A));
        r.Fill(Box(h, h, h - 3, h - 3, radius - 2), (_, y) => top.Mix(bottom, y / size));
        r.Fill(Cut(Box(h, h, h - 5, h - 5, radius - 4), Box(h, h, h - 8, h - 8, radius - 7)), rim);
        return r;
    }

    /// A raised button: a darker base under a lighter face, so it reads as pressable.
    public static Raster Button(Rgba face, int width = 192, int height = 112, float radius = 36)
    {
        var r = new Raster(width, height);
        float cx = width / 2f, cy = height / 2f;
        var dark = face.Mix(Rgba.Hex("#000000"), 0.45f);
        var light = face.Mix(Rgba.Hex("#FFFFFF"), 0.25f);
        r.Fill(Box(cx, cy, cx - 1, cy - 1, radius), Outline);
        r.Fill(Box(cx, cy + 2, cx - 4, cy - 5, radius - 3), dark);
        r.Fill(Box(cx, cy - 3, cx - 4, cy - 7, radius - 3), (_, y) => light.Mix(face, Math.Clamp((y - 4) / (height * 0.6f), 0, 1)));
        r.Fill(Box(cx, 16, cx - 18, 5, 5), Rgba.Hex("#FFFFFF", 0.22f));   // a soft highlight along the top
        return r;
    }

    /// A plain rounded rectangle in one colour (tinted at run time: bars, fields, markers).
    public static Raster Rounded(Rgba fill, int width, int height, float radius, Rgba? rim = null, float rimWidth = 0)
    {
        var r = new Raster(width, height);
        float cx = width / 2f, cy = height / 2f;
        if (rim is { } rc) r.Fill(Box(cx, cy, cx - 1, cy - 1, radius), rc);
        r.Fill(Box(cx, cy, cx - 1 - rimWidth, cy - 1 - rimWidth, MathF.Max(1, radius - rimWidth)), fill);
        return r;
    }

    /// A frame with an empty middle (the selection marker of choice buttons).
    public static Raster Frame(Rgba colour, int size, float radius, float width)
    {
        var r = new Raster(size, size);
        float h = size / 2f;
        r.Fill(Cut(Box(h, h, h - 1, h - 1, radius), Box(h, h, h - 1 - width, h - 1 - width, MathF.Max(1, radius - width))), colour);
        return r;
    }

    /// A ring for radial progress (white, tinted at run time).
    public static Raster ProgressRing(int size = 256)
    {
        var r = new Raster(size, size);
        float h = size / 2f;
        r.Fill(Ring(h, h, h - 18, 28), Rgba.Hex("#FFFFFF"));
        return r;
    }

    /// Solid white, for plain tinted images.
    public static Raster White()
    {
        var r = new Raster(8, 8);
        r.Fill((_, _) => -1f, Rgba.Hex("#FFFFFF"));
        return r;
    }
}
