namespace Blockwell.Engine;

/// A UI component that takes pointer-exit notifications from the event system, on the main thread.
public interface IPointerExitReceiver
{
    /// A pointer left this object (touches: also after they are released).
    void OnPointerExit(PointerEvent e);
}
