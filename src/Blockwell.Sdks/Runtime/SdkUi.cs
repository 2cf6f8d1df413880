using Blockwell.Engine;

namespace Blockwell.Sdks;

/// What the SDK stand-ins draw with: the font of their labels and small helpers for draw items.
public static class SdkUi
{
    /// Font of every SDK label on the running host; null leaves the choice to the window's default font. With no
    /// host running it is null, and setting it throws.
    public static FontAsset? Font
    {
        get => SdkState.Current?.Font;
        set => SdkState.Require().Font = value;
    }

    /// Draw order of banner views: above the game's canvases, below the modal overlays (full-screen ads,
    /// consent forms and dialogs, drawn at <see cref="UiOverlays.DrawOrder"/>).
    public const int BannerDrawOrder = 20_000;

    internal static void Fill(List<UiDrawItem> into, ScreenRect rect, Color color) =>
        into.Add(new UiDrawItem { kind = UiDrawKind.Image, rect = rect, color = color, fillAmount = 1f });

    internal static void Frame(List<UiDrawItem> into, ScreenRect r, float width, Color color)
    {
        Fill(into, new ScreenRect(r.x, r.y, r.width, width), color);
        Fill(into, new ScreenRect(r.x, r.Bottom - width, r.width, width), color);
        Fill(into, new ScreenRect(r.x, r.y, width, r.height), color);
        Fill(into, new ScreenRect(r.Right - width, r.y, width, r.height), color);
    }

    internal static void Text(List<UiDrawItem> into, ScreenRect rect, string text, float size, Color color,
        UiTextAlign align = UiTextAlign.MiddleCenter, bool wrap = false) =>
        into.Add(new UiDrawItem
        {
            kind = UiDrawKind.Text, rect = rect, text = text, font = Font, fontSize = size,
            color = color, align = align, wrap = wrap,
        });

    internal static Color Rgb(int rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, alpha);
}
