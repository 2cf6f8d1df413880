using System.Numerics;

namespace Blockwell.Engine;

/// Places a UI object inside its parent's rectangle. Units are canvas units (reference pixels), y up:
/// anchors and pivot run from (0, 0) at the parent's bottom left to (1, 1) at its top right.
/// The rectangle spans the anchors plus size; the pivot sits at the anchors' pivot point plus anchoredPosition.
/// The object's local scale scales it (and its children) about its pivot; its transform position is not used.
public sealed class UiRect : Component
{
    [ContentRange(-10, 10)] public Vector2 anchorMin = new(0.5f, 0.5f);
    [ContentRange(-10, 10)] public Vector2 anchorMax = new(0.5f, 0.5f);
    [ContentRange(-10, 10)] public Vector2 pivot = new(0.5f, 0.5f);
    /// Offset of the pivot from the anchors' pivot point.
    [ContentRange(-1e6, 1e6)] public Vector2 anchoredPosition;
    /// Size added to the span of the anchors; with both anchors at one point it is the rectangle's size.
    [ContentRange(-1e6, 1e6)] public Vector2 size = new(100f, 100f);

    /// Sets both anchors to one point of the parent.
    public void SetAnchor(Vector2 point) { anchorMin = point; anchorMax = point; }

    /// Makes the rectangle fill its parent, inset by the given margins (left, bottom, right, top).
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        size = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// Where the object is on screen now, in pixels from the top left; null when it is not under a canvas.
    public ScreenRect? ScreenRect => UiLayout.TryGetScreenRect(Object, out var r) ? r : null;
}
