using Blockwell.Engine;

namespace Blockwell.Sdks.Vexad;

/// The size of a banner view in screen pixels. A width of <see cref="FullWidth"/> follows the screen's width.
public readonly record struct AdSize
{
    /// The width that stands for the full screen width.
    public const int FullWidth = -1;

    /// The fixed 300 x 250 medium rectangle.
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// The fixed 320 x 50 banner.
    public static readonly AdSize Banner = new(320, 50);

    public AdSize(int width, int height)
    {
        if (width <= 0 && width != FullWidth) throw new ArgumentOutOfRangeException(nameof(width), width, "A banner width is positive or AdSize.FullWidth.");
        if (height <= 0) throw new ArgumentOutOfRangeException(nameof(height), height, "A banner height is positive.");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public bool IsFullWidth => Width == FullWidth;

    /// The width in pixels on the current screen.
    public int PixelWidth => IsFullWidth ? Screen.Width : Width;

    /// The anchored adaptive banner size for the current screen orientation at a width (or FullWidth):
    /// about a 6.4 : 1 strip, 50 to 90 pixels tall, and in landscape no taller than 15% of the screen.
    public static AdSize AnchoredAdaptive(int width)
    {
        if (width <= 0 && width != FullWidth) throw new ArgumentOutOfRangeException(nameof(width), width, "A banner width is positive or AdSize.FullWidth.");
        int w = width == FullWidth ? Screen.Width : width;
        double h = Math.Clamp(Math.Round(w / 6.4, MidpointRounding.AwayFromZero), 50, 90);
        if (Screen.Width > Screen.Height) h = Math.Clamp(Math.Min(h, Math.Round(Screen.Height * 0.15, MidpointRounding.AwayFromZero)), 32, 90);
        return new AdSize(width, (int)h);
    }

    public override string ToString() => $"{(IsFullWidth ? "full width" : Width.ToString())} x {Height}";
}
