using System.Numerics;

namespace Blockwell.Engine;

/// A laid-out UI object: its rectangle in its parent's local canvas units (y up) and the map from those
/// units to screen pixels measured from the bottom left (p × Scale + Offset).
internal readonly struct UiFrame
{
    public readonly float X, Y, W, H;
    public readonly Vector2 Scale, Offset;

    public UiFrame(float x, float y, float w, float h, Vector2 scale, Vector2 offset)
    {
        X = x; Y = y; W = w; H = h; Scale = scale; Offset = offset;
    }

    /// The rectangle in screen pixels from the top left, y down.
    public ScreenRect ToScreen()
    {
        float sx = MathF.Abs(Scale.X), sy = MathF.Abs(Scale.Y);
        float left = X * Scale.X + Offset.X, bottom = Y * Scale.Y + Offset.Y;
        float w = W * sx, h = H * sy;
        if (Scale.X < 0) left -= w;
        if (Scale.Y < 0) bottom -= h;
        return new ScreenRect(left, Screen.Height - (bottom + h), w, h);
    }

    /// Screen pixels per canvas unit, for font sizes and borders (the mean of both axes).
    public float PixelScale => (MathF.Abs(Scale.X) + MathF.Abs(Scale.Y)) * 0.5f;
}
