namespace Blockwell.Engine;

/// Something drawn above every canvas that takes all pointers while it is open (modal dialogs, full-screen
/// advertisements, the consent form). Open it with <see cref="UiOverlays.Push"/>, close it with
/// <see cref="UiOverlays.Pop"/>. Only the topmost overlay gets pointers; the calls come on the main thread.
public interface IUiOverlay
{
    /// 0 for full-screen overlays, 1 for dialogs, which are drawn above them and take pointers first.
    int Layer => 0;

    /// Appends what the overlay shows, in screen pixels, drawn after (above) every canvas.
    void CollectDrawItems(List<UiDrawItem> into);

    /// A pointer went down (Down), moved while held (Drag) or was released (Up) while this overlay was on top.
    void OnPointer(PointerEventKind kind, PointerEvent e);

    /// Called once a frame on the main thread while open, before pointers are handled.
    void Update() { }

    /// Closes the overlay as its close or cancel would (Esc), if it has one that can be used now; returns
    /// whether it closed. Overlays without a close or cancel keep the default, which does nothing.
    bool Cancel() => false;

    /// Presses the overlay's main button as Enter would, if it has one; returns whether it did.
    bool Submit() => false;
}
