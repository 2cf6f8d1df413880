namespace Blockwell.Engine;

/// A text label: the string, its font (null: the window's default), size in canvas units, colour,
/// alignment inside the rectangle and wrapping at the rectangle's width. Labels take no pointers unless asked.
public sealed class UiText : UiGraphic
{
    public string text = "";
    public FontAsset? font;
    [ContentRange(1, 1000)] public float fontSize = 24f;
    public UiTextAlign alignment = UiTextAlign.MiddleLeft;
    public bool wrap = true;

    public UiText() { raycastTarget = false; }

    internal override void AppendDrawItems(ScreenRect rect, float pixelScale, List<UiDrawItem> into)
    {
        if (string.IsNullOrEmpty(text)) return;
        var c = DrawColor;
        if (c.a <= 0f) return;
        into.Add(UiDrawItem.Text(rect, text, fontSize * pixelScale, c, alignment, font ?? Object._host?.UiState.RegularFont, wrap));
    }

    /// Size of the text on one line per line break, in canvas units (measured by the window when it runs).
    public System.Numerics.Vector2 PreferredSize
    {
        get
        {
            var ui = UiState.Of(Object);
            return (ui?.Measure ?? UiTextMeasure.Approximate)(font ?? ui?.RegularFont, fontSize, text ?? "");
        }
    }
}
