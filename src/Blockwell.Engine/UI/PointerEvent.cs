using System.Numerics;

namespace Blockwell.Engine;

/// What the UI event system knows about one pointer (the mouse, id −1, or a finger, id 0 or more) when it
/// sends a notification; also the record a UI ray cast takes. The system reuses one record per pointer:
/// read it inside the callback, do not keep it.
public sealed class PointerEvent
{
    public PointerEvent() { }

    public PointerEvent(Vector2 position) { Position = position; }

    /// −1 for the mouse, a finger id for touches.
    public int PointerId { get; set; } = -1;
    /// Screen position in pixels from the top left.
    public Vector2 Position { get; set; }
    /// Motion since the last notification of this pointer.
    public Vector2 Delta { get; set; }
    /// Where the pointer went down.
    public Vector2 PressPosition { get; set; }
    /// The object that took the press, or null.
    public SceneObject? PressObject { get; set; }
    /// The topmost UI object under the pointer now, or null.
    public SceneObject? HitObject { get; set; }
    /// Whether the pointer is held down.
    public bool IsPressed { get; set; }
}
