using System.Numerics;

namespace Blockwell.Engine;

/// The shape of a partly filled image, for the window to draw: a sub-rectangle for horizontal and vertical
/// fills, a fan polygon for radial fills. Texture coordinates follow the position inside the full rectangle.
public static class UiFillGeometry
{
    /// Most points a radial fill polygon has (centre, start, four corners, end).
    public const int MaxRadialPoints = 7;

    /// The visible part of rect for a horizontal or vertical fill (other methods: the whole rect).
    /// Horizontal origin 0 fills from the left, 1 from the right; vertical origin 0 from the bottom, 1 from the top.
    public static ScreenRect Linear(ScreenRect rect, UiFillMethod method, float amount, int origin)
    {
        float a = Math.Clamp(float.IsNaN(amount) ? 0 : amount, 0f, 1f);
        switch (method)
        {
            case UiFillMethod.Horizontal:
            {
                float w = rect.width * a;
                return origin == 1 ? new ScreenRect(rect.Right - w, rect.y, w, rect.height) : rect with { width = w };
            }
            case UiFillMethod.Vertical:
            {
                float h = rect.height * a;
                return origin == 1 ? rect with { height = h } : new ScreenRect(rect.x, rect.Bottom - h, rect.width, h);
            }
            default: return rect;
        }
    }

    /// Writes the fan polygon of a radial fill (the centre first, then points along the border) and returns
    /// how many points it wrote (0 for an empty fill). Origin 0 starts at the bottom, 1 right, 2 top, 3 left;
    /// clockwise is as seen on screen.
    public static int Radial(ScreenRect rect, float amount, int origin, bool clockwise, Span<Vector2> points)
    {
        if (points.Length < MaxRadialPoints) throw new ArgumentException($"Needs room for {MaxRadialPoints} points.", nameof(points));
        float a = Math.Clamp(float.IsNaN(amount) ? 0 : amount, 0f, 1f);
        if (a <= 0f) return 0;
        float start = (origin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        float sweep = 360f * a;
        var c = rect.Center;
        float hw = rect.width * 0.5f, hh = rect.height * 0.5f;
        int n = 0;
        points[n++] = c;
        points[n++] = Border(c, hw, hh, start);
        Span<float> corner = stackalloc float[4];
        Span<Vector2> cornerPoints = stackalloc Vector2[4];
        int cn = 0;
        Span<float> cx = stackalloc float[] { hw, hw, -hw, -hw };
        Span<float> cy = stackalloc float[] { -hh, hh, hh, -hh };
        for (int k = 0; k < 4; k++)
        {
            float dx = cx[k], dy = cy[k];
            float theta = Angle(dx, dy);
            float progress = clockwise ? Mod(theta - start) : Mod(start - theta);
            if (progress > 1e-4f && progress < sweep - 1e-4f)
            {
                int at = cn++;
                while (at > 0 && corner[at - 1] > progress) { corner[at] = corner[at - 1]; cornerPoints[at] = cornerPoints[at - 1]; at--; }
                corner[at] = progress;
                cornerPoints[at] = c + new Vector2(dx, dy);
            }
        }
        for (int i = 0; i < cn; i++) points[n++] = cornerPoints[i];
        points[n++] = Border(c, hw, hh, start + (clockwise ? sweep : -sweep));
        return n;
    }

    /// Direction angle in degrees, clockwise on screen from straight up.
    static float Angle(float dx, float dy) => Mod(MathF.Atan2(dx, -dy) * 180f / MathF.PI);

    static float Mod(float deg) => ((deg % 360f) + 360f) % 360f;

    static Vector2 Border(Vector2 c, float hw, float hh, float deg)
    {
        float rad = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return c + d * MathF.Min(tx, ty);
    }
}
