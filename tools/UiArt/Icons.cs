/*
 * Draws each icon from distance functions placed by hand in pixel coordinates, with y pointing
 * down. Most icons combine a few shapes into one silhouette and pass it to Glyph, which paints it
 * in a single colour over a dark outline. Coin and Place need several colours, so they paint their
 * own layers from back to front. No image is kept: every call returns a new Raster.
 */
using static Blockwell.Tools.UiArt.Shapes;

namespace Blockwell.Tools.UiArt;

/// HUD and menu icons: white glyphs with a dark outline on 128 × 128 pixels (64 canvas units at 2×).
internal static class Icons
{
    /// <summary>
    /// The shapes use literal coordinates for this size, so changing it alone crops or pads the
    /// icons and does not scale them.
    /// </summary>
    public const int Size = 128;
    static readonly Rgba White = Rgba.Hex("#FFFFFF");
    static readonly Rgba Ink = Rgba.Hex("#141A24", 0.95f);
    const float Edge = 5f;

    /// <summary>
    /// The outline grows 5 px outwards and also into holes and gaps, so an opening under 10 px wide
    /// fills with ink. Keep shapes about 6 px clear of the image border, or the outline is cut off.
    /// </summary>
    static Raster Glyph(Sdf shape, Rgba? colour = null)
    {
        var r = new Raster(Size, Size);
        r.Outlined(shape, colour ?? White, Edge, Ink);
        return r;
    }

    public static Raster Lock() => Glyph(Union(
        Cut(Box(64, 46, 28, 30, 26), Box(64, 50, 15, 22, 14)),
        Cut(Box(64, 80, 38, 30, 8), Union(Circle(64, 74, 8), Box(64, 86, 4, 12)))));

    public static Raster Coin()
    {
        var r = new Raster(Size, Size);
        r.Fill(Circle(64, 64, 58), Ink);
        r.Fill(Circle(64, 64, 53), Rgba.Hex("#C98A12"));
        // Centred 4 px higher than the rim, which leaves 3 px of rim showing above and 11 px
        // below, like a thick edge.
        r.Fill(Circle(64, 60, 46), Rgba.Hex("#F6C431"));
        r.Fill(Ring(64, 60, 36, 5), Rgba.Hex("#D99A18"));
        r.Fill(Box(64, 60, 7, 22, 3), Rgba.Hex("#FFF2B0"));
        return r;
    }

    public static Raster Up() => Glyph(Union(Polygon(64, 14, 110, 64, 82, 64, 82, 112, 46, 112, 46, 64, 18, 64)));

    public static Raster Down() => Glyph(Polygon(64, 114, 110, 64, 82, 64, 82, 16, 46, 16, 46, 64, 18, 64));

    public static Raster Back() => Glyph(Polygon(14, 64, 64, 18, 64, 46, 112, 46, 112, 82, 64, 82, 64, 110));

    public static Raster Next() => Glyph(Polygon(114, 64, 64, 18, 64, 46, 16, 46, 16, 82, 64, 82, 64, 110));

    public static Raster Jump() => Glyph(Union(Line(24, 70, 64, 32, 18), Line(64, 32, 104, 70, 18),
        Line(30, 104, 64, 72, 16), Line(64, 72, 98, 104, 16)));

    /// <summary>
    /// The bars are 16 px apart (56 to 72), of which the two outlines leave 6 px clear.
    /// </summary>
    public static Raster Pause() => Glyph(Union(Box(42, 64, 14, 44, 5), Box(86, 64, 14, 44, 5)));

    public static Raster Play() => Glyph(Polygon(34, 16, 112, 64, 34, 112));

    /// <summary>
    /// The `is var` pattern only names the union, so that the door can be cut from it within one
    /// expression. The door reaches y = 117, just past the wall's foot at 116, and so is open at
    /// the bottom.
    /// </summary>
    public static Raster Home() => Glyph(Union(
        Polygon(64, 10, 120, 62, 104, 62, 104, 116, 24, 116, 24, 62, 8, 62),
        Box(90, 26, 8, 16)) is var house ? Cut(house, Box(64, 96, 13, 21, 3)) : house);

    public static Raster Restart()
    {
        // The wedge opens a gap at the upper right of the ring. It is cut before the arrowhead is
        // added, because the arrow's tip lies inside the wedge and would be lost.
        var arc = Cut(Ring(64, 66, 38, 16), Polygon(64, 66, 128, 0, 128, 40));
        return Glyph(Union(arc, Polygon(84, 10, 118, 34, 80, 50)));
    }

    public static Raster Close() => Glyph(Union(Line(28, 28, 100, 100, 22), Line(100, 28, 28, 100, 22)));

    public static Raster Check() => Glyph(Union(Line(20, 66, 50, 98, 22), Line(50, 98, 108, 30, 22)));

    public static Raster Video() => Glyph(Cut(Union(Box(52, 64, 40, 30, 10), Polygon(90, 64, 120, 40, 120, 88)),
        Polygon(42, 50, 66, 64, 42, 78)));

    public static Raster Settings()
    {
        var teeth = new List<Sdf> { Circle(64, 64, 36) };
        // Each tooth spans y 6 to 38 before turning and the disc starts at y 28, so they overlap
        // by 10 px and merge.
        for (int i = 0; i < 8; i++) teeth.Add(Rotate(Box(64, 22, 11, 16, 4), 64, 64, i * 45));
        return Glyph(Cut(Union(teeth.ToArray()), Circle(64, 64, 15)));
    }

    /// Wings: flying mode.
    public static Raster Fly()
    {
        // A side of -1 or 1 mirrors the wing about x = 64. That reverses the winding too, which
        // Polygon accepts.
        Sdf Wing(float side) => Union(
            Polygon(64, 58, 64 + side * 56, 30, 64 + side * 50, 52, 64 + side * 58, 56, 64 + side * 46, 72, 64 + side * 52, 78, 64 + side * 34, 88, 64, 78));
        return Glyph(Union(Wing(-1), Wing(1), Circle(64, 70, 12)));
    }

    /// Two footprints: walking mode.
    public static Raster Walk()
    {
        Sdf Foot(float x, float y) => Union(Box(x, y + 10, 13, 20, 12), Circle(x - 8, y - 18, 5), Circle(x + 1, y - 21, 5), Circle(x + 10, y - 17, 4.5f));
        // Each foot turns about its own centre, the left one anticlockwise and the right one
        // clockwise, so the toes point outwards.
        return Glyph(Union(Rotate(Foot(44, 76), 44, 76, -12), Rotate(Foot(86, 50), 86, 50, 12)));
    }

    /// A pickaxe: the dig button.
    public static Raster Dig() => Glyph(Rotate(Union(
        Intersect(Ring(64, 104, 70, 15), Box(64, 44, 56, 26)),
        Line(64, 40, 64, 118, 13)), 64, 68, 35));

    /// A block: the place button.
    public static Raster Place()
    {
        var r = new Raster(Size, Size);
        var top = Polygon(64, 14, 112, 38, 64, 62, 16, 38);
        var left = Polygon(16, 38, 64, 62, 64, 114, 16, 90);
        var right = Polygon(64, 62, 112, 38, 112, 90, 64, 114);
        // The faces are grown as one shape, so the outline follows only the silhouette. The ink
        // also lies under the shared edges, where two half-covered faces would otherwise let the
        // background through.
        r.Fill(Grow(Union(top, left, right), Edge), Ink);
        r.Fill(top, Rgba.Hex("#7CC35A"));
        r.Fill(left, Rgba.Hex("#8A6240"));
        r.Fill(right, Rgba.Hex("#6E4C30"));
        return r;
    }

    /// A pointing hand for pop-up hints (the "hand" child).
    public static Raster Hand() => Glyph(Union(
        Box(64, 84, 30, 30, 14), Line(48, 70, 48, 16, 17), Line(64, 64, 64, 52, 16), Line(80, 66, 80, 56, 15),
        Line(94, 72, 94, 64, 14), Line(36, 84, 24, 66, 15)));

    public static Raster Star() => Glyph(Polygon(64, 8, 80, 46, 122, 48, 88, 74, 100, 116, 64, 92, 28, 116, 40, 74, 6, 48, 48, 46));

    public static Raster Sound(bool on)
    {
        var speaker = Polygon(16, 48, 40, 48, 70, 20, 70, 108, 40, 80, 16, 80);
        // The box keeps only what lies right of x = 76, turning the two full rings into sound
        // waves clear of the speaker, which ends at 70.
        if (on) return Glyph(Union(speaker, Intersect(Union(Ring(64, 64, 30, 10), Ring(64, 64, 50, 10)), Box(104, 64, 28, 60))));
        return Glyph(Union(speaker, Line(84, 46, 116, 82, 12), Line(116, 46, 84, 82, 12)));
    }
}
