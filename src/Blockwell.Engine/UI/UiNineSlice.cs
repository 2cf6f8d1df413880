namespace Blockwell.Engine;

/// The nine pieces of a sliced image: corners keep their size (sprite borders times the border scale),
/// edges stretch along one axis and the centre along both. Borders shrink evenly when the target is smaller.
public static class UiNineSlice
{
    /// Writes nine target rectangles (screen pixels) and nine source rectangles (texture pixels), row by row
    /// from the top left, and returns 9; pieces of zero size are still written.
    public static int Compute(ScreenRect target, Sprite sprite, float borderScale, Span<ScreenRect> targets, Span<ScreenRect> sources)
    {
        if (targets.Length < 9 || sources.Length < 9) throw new ArgumentException("Needs room for 9 pieces.");
        float k = borderScale > 0 && float.IsFinite(borderScale) ? borderScale : 1f;
        float l = sprite.BorderLeft * k, r = sprite.BorderRight * k, t = sprite.BorderTop * k, b = sprite.BorderBottom * k;
        if (l + r > target.width && l + r > 0) { float f = target.width / (l + r); l *= f; r *= f; }
        if (t + b > target.height && t + b > 0) { float f = target.height / (t + b); t *= f; b *= f; }
        Span<float> dx = stackalloc float[] { target.x, target.x + l, target.Right - r, target.Right };
        Span<float> dy = stackalloc float[] { target.y, target.y + t, target.Bottom - b, target.Bottom };
        Span<float> sx = stackalloc float[] { sprite.X, sprite.X + sprite.BorderLeft, sprite.X + sprite.Width - sprite.BorderRight, sprite.X + sprite.Width };
        Span<float> sy = stackalloc float[] { sprite.Y, sprite.Y + sprite.BorderTop, sprite.Y + sprite.Height - sprite.BorderBottom, sprite.Y + sprite.Height };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                int i = row * 3 + col;
                targets[i] = new ScreenRect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                sources[i] = new ScreenRect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
            }
        return 9;
    }
}
