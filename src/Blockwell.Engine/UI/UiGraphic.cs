namespace Blockwell.Engine;

/// A UI component that draws into its object's rectangle (images, text labels). Objects with an enabled
/// graphic whose raycastTarget is set are what pointers hit.
public abstract class UiGraphic : Component
{
    public Color color = Color.White;
    /// Whether pointers hit this object.
    public bool raycastTarget = true;

    /// Colour multiplier set by a button on its target graphic (normal, hover, pressed, disabled tints).
    internal Color tint = Color.White;

    /// The colour drawn: color times the button tint.
    public Color DrawColor => color * tint;

    /// Appends this graphic's items for its rectangle on screen; pixelScale is screen pixels per canvas unit.
    internal abstract void AppendDrawItems(ScreenRect rect, float pixelScale, List<UiDrawItem> into);

    /// Where the object is on screen now; null when it is not under a canvas.
    public ScreenRect? ScreenRect => UiLayout.TryGetScreenRect(Object, out var r) ? r : null;
}
