using Blockwell.Engine;

namespace Blockwell.Sdks;

/// Something an SDK shows over the whole game view (a full-screen ad, a consent form), opened as a modal
/// overlay of the UI layer: while it is open it takes every pointer. It is laid out for the current
/// screen size each time it is asked; a press counts when a pointer goes down and up on the same button.
internal abstract class SdkOverlay : IUiOverlay
{
    int _pressed = -1;

    /// Advances timers; main thread, once a frame while open.
    public virtual void Tick(double realNow) { }

    /// Appends the overlay's draw items for a screen of the given size.
    public abstract void Collect(List<UiDrawItem> into, float width, float height);

    /// The button under a screen point, or -1. Buttons that are not shown yet are never hit.
    public abstract int HitButton(float x, float y, float width, float height);

    /// Runs a button's action (a completed press of it).
    public abstract void Press(int button);

    /// Closes the overlay as its close button would (Esc); false while it has none to press.
    public virtual bool Cancel() => false;

    /// Presses the overlay's main button as Enter would; false while it has none to press.
    public virtual bool Submit() => false;

    public void CollectDrawItems(List<UiDrawItem> into) => Collect(into, Screen.Width, Screen.Height);

    public void Update() => Tick(Host.Current?.Clock.RealTime ?? 0);

    public void OnPointer(PointerEventKind kind, PointerEvent e)
    {
        if (kind == PointerEventKind.Down) _pressed = HitButton(e.Position.X, e.Position.Y, Screen.Width, Screen.Height);
        else if (kind == PointerEventKind.Up)
        {
            int pressed = _pressed;
            _pressed = -1;
            if (pressed >= 0 && HitButton(e.Position.X, e.Position.Y, Screen.Width, Screen.Height) == pressed) Press(pressed);
        }
    }
}
