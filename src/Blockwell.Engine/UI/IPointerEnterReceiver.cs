namespace Blockwell.Engine;

/// A UI component that takes pointer-enter notifications from the event system, on the main thread.
public interface IPointerEnterReceiver
{
    /// A pointer came over this object (touches: when they go down on it).
    void OnPointerEnter(PointerEvent e);
}
