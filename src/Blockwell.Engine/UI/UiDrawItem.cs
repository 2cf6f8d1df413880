namespace Blockwell.Engine;

/// One thing the UI asks the window to draw this frame, in screen pixels; items are drawn in list order.
public struct UiDrawItem
{
    public UiDrawKind kind;
    /// Where to draw, before clipping.
    public ScreenRect rect;
    /// Only the part inside the clip is drawn, when set.
    public ScreenRect? clip;
    /// Image: the sprite (null draws a plain rectangle of the colour). Text: unused.
    public Sprite? sprite;
    public Color color;
    /// Image fill: the share of the image shown, 0..1, and how it is cut.
    public float fillAmount;
    public UiFillMethod fillMethod;
    /// Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.
    public int fillOrigin;
    public bool fillClockwise;
    /// Draw the sprite nine-sliced by its borders.
    public bool sliced;
    /// Sliced: screen pixels per sprite border pixel (the canvas scale), so borders keep their size on big screens.
    public float borderScale;
    /// Text: the string, font, size in screen pixels, alignment inside rect, wrapping at rect's width.
    public string? text;
    public FontAsset? font;
    public float fontSize;
    public UiTextAlign align;
    public bool wrap;
    /// A bright band across the image: position 0..1 along the image's diagonal, its width and brightness.
    /// The band's centre runs from −width to 1 + width so that it enters and leaves whole; brightness 0 draws none.
    public float shinePosition, shineWidth, shineBrightness;

    /// A plain or sprite image item with full fill.
    public static UiDrawItem Image(ScreenRect rect, Color color, Sprite? sprite = null) => new()
    {
        kind = UiDrawKind.Image, rect = rect, color = color, sprite = sprite, fillAmount = 1f, borderScale = 1f,
    };

    /// A text item; size is in screen pixels.
    public static UiDrawItem Text(ScreenRect rect, string text, float size, Color color,
        UiTextAlign align = UiTextAlign.MiddleLeft, FontAsset? font = null, bool wrap = false) => new()
    {
        kind = UiDrawKind.Text, rect = rect, text = text, fontSize = size, color = color, align = align, font = font, wrap = wrap,
    };
}
