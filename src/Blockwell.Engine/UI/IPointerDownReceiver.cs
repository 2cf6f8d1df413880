namespace Blockwell.Engine;

/// A UI component that takes pointer-down notifications from the event system, on the main thread.
public interface IPointerDownReceiver
{
    /// A pointer went down on this object (or a child without a receiver of its own).
    void OnPointerDown(PointerEvent e);
}
