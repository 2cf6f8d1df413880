using Blockwell.Engine;
using Microsoft.Xna.Framework;

namespace Blockwell.Desktop.Graphics;

/// Screen-space shapes of UI images: nine-slice pieces, the part a fill amount shows, the shine band,
/// and clipping of convex polygons. Pure arithmetic, so the rules are tested without a window.
public static class UiGeometry
{
    /// Up to this many corners after clipping a triangle or quad by a rectangle and a band.
    public const int MaxCorners = 16;

    /// Keeps the part of the convex polygon pts[0..count) where dot(normal, p) ≤ limit; returns the new count.
    public static int ClipHalfPlane(Span<Vector2> pts, int count, Vector2 normal, float limit, Span<Vector2> scratch)
    {
        if (count == 0) return 0;
        int n = 0;
        var prev = pts[count - 1];
        float dPrev = Vector2.Dot(normal, prev) - limit;
        for (int i = 0; i < count; i++)
        {
            var cur = pts[i];
            float d = Vector2.Dot(normal, cur) - limit;
            if ((d <= 0) != (dPrev <= 0) && n < scratch.Length)
                scratch[n++] = prev + (cur - prev) * (dPrev / (dPrev - d));
            if (d <= 0 && n < scratch.Length) scratch[n++] = cur;
            prev = cur; dPrev = d;
        }
        scratch[..n].CopyTo(pts);
        return n;
    }

    /// Keeps the part of the polygon inside rect.
    public static int ClipRect(Span<Vector2> pts, int count, ScreenRect rect, Span<Vector2> scratch)
    {
        count = ClipHalfPlane(pts, count, new Vector2(-1, 0), -rect.x, scratch);
        count = ClipHalfPlane(pts, count, new Vector2(1, 0), rect.Right, scratch);
        count = ClipHalfPlane(pts, count, new Vector2(0, -1), -rect.y, scratch);
        return ClipHalfPlane(pts, count, new Vector2(0, 1), rect.Bottom, scratch);
    }

    /// The part of rect a horizontal or vertical fill shows (origin as in <see cref="UiDrawItem.fillOrigin"/>).
    public static ScreenRect LinearFill(ScreenRect r, UiFillMethod method, int origin, float amount)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (method == UiFillMethod.Horizontal)
        {
            float w = r.width * amount;
            return origin == 1 ? new ScreenRect(r.Right - w, r.y, w, r.height) : new ScreenRect(r.x, r.y, w, r.height);
        }
        float h = r.height * amount;
        return origin == 1 ? new ScreenRect(r.x, r.y, r.width, h) : new ScreenRect(r.x, r.Bottom - h, r.width, h);
    }

    /// The fan of a radial fill: writes the centre followed by the rim points from the origin side, turning
    /// (clockwise on screen or not) by amount × 360°; returns the number of points (0 when nothing shows).
    public static int RadialFill(ScreenRect r, int origin, bool clockwise, float amount, Span<Vector2> into)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return 0;
        // Angles on the unit square around the centre, y down: 0 right, 90 bottom, 180 left, 270 top.
        float start = origin switch { 1 => 0f, 2 => 270f, 3 => 180f, _ => 90f };
        float sweep = amount * 360f * (clockwise ? 1f : -1f);
        int n = 0;
        into[n++] = r.Center;
        into[n++] = Rim(r, start);
        // Square corners at 45° + k·90° become rim points when the sweep passes them.
        float end = start + sweep;
        if (clockwise)
        {
            for (float c = Next(start, 1); c < end - 1e-3f; c += 90f) into[n++] = Rim(r, c);
        }
        else
        {
            for (float c = Next(start, -1); c > end + 1e-3f; c -= 90f) into[n++] = Rim(r, c);
        }
        into[n++] = Rim(r, end);
        return n;
    }

    static float Next(float angle, int dir)
    {
        float k = (angle - 45f) / 90f;
        float c = 45f + 90f * (dir > 0 ? MathF.Floor(k + 1e-4f) + 1 : MathF.Ceiling(k - 1e-4f) - 1);
        return c;
    }

    /// The point of rect's border in the direction angle (degrees, y down), mapped through the unit square.
    public static Vector2 Rim(ScreenRect r, float angle)
    {
        float a = angle * MathF.PI / 180f;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        dx /= m; dy /= m;
        var c = r.Center;
        return new Vector2(c.X + dx * r.width * 0.5f, c.Y + dy * r.height * 0.5f);
    }

    /// Column (or row) edges of a nine-slice image: outer edges and borders, borders shrunk to fit.
    public static void SliceEdges(float start, float size, float border0, float border1, Span<float> edges)
    {
        float sum = border0 + border1;
        float k = sum > size && sum > 0 ? size / sum : 1f;
        edges[0] = start;
        edges[1] = start + border0 * k;
        edges[2] = start + size - border1 * k;
        edges[3] = start + size;
    }

    /// The two half-planes of the shine band across rect's top-left to bottom-right diagonal:
    /// dot(dir, p) between low and high. Width is a share of the diagonal.
    public static (Vector2 Dir, float Low, float High) ShineBand(ScreenRect r, float position, float width)
    {
        var diag = new Vector2(r.width, r.height);
        float len = diag.Length();
        if (len <= 0) return (Vector2.UnitX, 0, -1);
        var dir = diag / len;
        float t0 = Vector2.Dot(dir, new Vector2(r.x, r.y));
        float c = t0 + position * len, hw = width * len * 0.5f;
        return (dir, c - hw, c + hw);
    }
}
