namespace Blockwell.Engine;

/// A UI component that takes pointer-drag notifications from the event system, on the main thread.
public interface IPointerDragReceiver
{
    /// The pointer that went down on this object moved while held (delta in the event).
    void OnPointerDrag(PointerEvent e);
}
