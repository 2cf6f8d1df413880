using static Blockwell.Tools.UiArt.Shapes;

namespace Blockwell.Tools.UiArt;

/// The joystick, the crosshair, the crack frames and the flags of the setup wizard.
internal static class Sprites
{
    public static Raster JoystickBase(int size = 256)
    {
        var r = new Raster(size, size);
        float h = size / 2f;
        r.Fill(Circle(h, h, h - 2), Rgba.Hex("#0C1018", 0.35f));
        r.Fill(Ring(h, h, h - 8, 8), Rgba.Hex("#FFFFFF", 0.75f));
        r.Fill(Ring(h, h, h * 0.45f, 3), Rgba.Hex("#FFFFFF", 0.25f));
        for (int i = 0; i < 4; i++)   // small arrows at the four sides
            r.Fill(Rotate(Polygon(h, 22, h + 14, 38, h - 14, 38), h, h, i * 90), Rgba.Hex("#FFFFFF", 0.6f));
        return r;
    }

    public static Raster JoystickKnob(int size = 128)
    {
        var r = new Raster(size, size);
        float h = size / 2f;
        r.Fill(Circle(h, h + 3, h - 4), Rgba.Hex("#000000", 0.35f));
        r.Fill(Circle(h, h, h - 6), (x, y) => Rgba.Hex("#F4F6FA").Mix(Rgba.Hex("#B8C0CE"), y / size));
        r.Fill(Ring(h, h, h - 8, 3), Rgba.Hex("#FFFFFF", 0.8f));
        return r;
    }

    /// A plus with a gap in the middle and a dot, white with a dark edge.
    public static Raster Crosshair(int size = 64)
    {
        var r = new Raster(size, size);
        float h = size / 2f;
        var plus = Union(Box(h, h - 17, 2.5f, 9, 1), Box(h, h + 17, 2.5f, 9, 1), Box(h - 17, h, 9, 2.5f, 1), Box(h + 17, h, 9, 2.5f, 1), Circle(h, h, 2.5f));
        r.Outlined(plus, Rgba.Hex("#FFFFFF", 0.95f), 1.5f, Rgba.Hex("#000000", 0.6f));
        return r;
    }

    /// Crack lines on a 16 × 16 pixel-art tile (shown on the face being dug); stage 0 … 3 adds more cracks.
    public static Raster Crack(int stage)
    {
        var r = new Raster(16, 16);
        var dark = Rgba.Hex("#000000", 0.85f);
        int[][] paths =
        {
            new[] { 7, 7, 8, 7, 8, 6, 9, 5, 7, 8, 6, 9 },
            new[] { 9, 8, 10, 9, 11, 9, 12, 10, 6, 6, 5, 5, 4, 5 },
            new[] { 8, 10, 8, 11, 9, 12, 9, 13, 10, 4, 11, 3, 12, 3, 5, 10, 4, 11, 3, 11 },
            new[] { 2, 3, 3, 4, 13, 13, 12, 12, 14, 6, 13, 6, 1, 12, 2, 12, 11, 1, 6, 2, 6, 1, 10, 14, 2, 8, 14, 9 },
        };
        for (int s = 0; s <= Math.Min(stage, 3); s++)
            for (int i = 0; i + 1 < paths[s].Length; i += 2) r.Set(paths[s][i], paths[s][i + 1], dark);
        return r;
    }

    /// A three-stripe flag in made-up colours (for the setup wizard's flag choices).
    public static Raster Flag(Rgba a, Rgba b, Rgba c, bool vertical, int width = 192, int height = 128)
    {
        var r = new Raster(width, height);
        var outline = Box(width / 2f, height / 2f, width / 2f - 1, height / 2f - 1, 10);
        r.Fill(outline, Rgba.Hex("#10141C"));
        var inner = Box(width / 2f, height / 2f, width / 2f - 5, height / 2f - 5, 7);
        r.Fill(inner, (x, y) =>
        {
            float t = vertical ? x / width : y / height;
            return t < 1 / 3f ? a : t < 2 / 3f ? b : c;
        });
        return r;
    }
}
