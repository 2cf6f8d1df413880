namespace Blockwell.Engine;

/// A UI component that takes pointer-up notifications from the event system, on the main thread.
public interface IPointerUpReceiver
{
    /// The pointer that went down on this object was released, wherever it is now.
    void OnPointerUp(PointerEvent e);
}
