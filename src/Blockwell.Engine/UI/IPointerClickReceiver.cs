namespace Blockwell.Engine;

/// A UI component that takes pointer-click notifications from the event system, on the main thread.
public interface IPointerClickReceiver
{
    /// The pointer that went down on this object was released over it.
    void OnPointerClick(PointerEvent e);
}
