namespace Blockwell.Engine;

/// An image: a sprite (or, without one, a plain rectangle) in a colour with alpha, optionally cut by a fill
/// amount (horizontal, vertical or radial) or drawn nine-sliced by the sprite's borders.
public sealed class UiImage : UiGraphic
{
    public Sprite? sprite;
    public UiFillMethod fillMethod = UiFillMethod.None;
    /// Share of the image shown, 0 … 1, when a fill method is set.
    [ContentRange(0, 1)] public float fillAmount = 1f;
    /// Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.
    [ContentRange(0, 3)] public int fillOrigin;
    public bool fillClockwise = true;
    /// Draw the sprite nine-sliced by its borders (keeps the corners' size when the image stretches).
    public bool sliced;
    /// Fit the sprite inside the rectangle keeping its proportions.
    public bool preserveAspect;
    /// Sprite pixels per canvas unit for sliced borders: art drawn at twice its size (content/ui) uses 2.
    [ContentRange(0.01, 1000)] public float pixelsPerUnit = 1f;

    internal ShineEffect? shine;

    internal override void AppendDrawItems(ScreenRect rect, float pixelScale, List<UiDrawItem> into)
    {
        var c = DrawColor;
        if (c.a <= 0f) return;
        float fill = float.IsNaN(fillAmount) ? 0f : Math.Clamp(fillAmount, 0f, 1f);
        if (fillMethod != UiFillMethod.None && fill <= 0f) return;
        if (preserveAspect && sprite != null && sprite.Width > 0 && sprite.Height > 0)
            rect = FitAspect(rect, sprite.Width / (float)sprite.Height);
        var item = UiDrawItem.Image(rect, c, sprite);
        item.fillMethod = fillMethod;
        item.fillAmount = fillMethod == UiFillMethod.None ? 1f : fill;
        item.fillOrigin = fillOrigin;
        item.fillClockwise = fillClockwise;
        item.sliced = sliced && sprite != null
            && (sprite.BorderLeft | sprite.BorderTop | sprite.BorderRight | sprite.BorderBottom) != 0;
        item.borderScale = pixelsPerUnit > 0 ? pixelScale / pixelsPerUnit : pixelScale;
        if (shine != null && shine.IsActiveAndEnabled && shine.IsPlaying)
        {
            item.shinePosition = shine.Position;
            item.shineWidth = shine.width;
            item.shineBrightness = shine.brightness;
        }
        into.Add(item);
    }

    static ScreenRect FitAspect(ScreenRect r, float aspect)
    {
        if (r.width <= 0 || r.height <= 0) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new ScreenRect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new ScreenRect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }
}
