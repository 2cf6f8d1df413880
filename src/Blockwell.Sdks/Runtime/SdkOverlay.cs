using Blockwell.Engine;

namespace Blockwell.Sdks;

/// Something an SDK shows over the whole game view (a full-screen ad, a consent form): it takes every
/// pointer while it is open and is laid out for the current screen size each time it is asked.
internal abstract class SdkOverlay
{
    /// Advances timers; main thread, once a frame while open.
    public virtual void Tick(double realNow) { }

    /// Appends the overlay's draw items for a screen of the given size.
    public abstract void Collect(List<UiDrawItem> into, float width, float height);

    /// The button under a screen point, or -1. Buttons that are not shown yet are never hit.
    public abstract int HitButton(float x, float y, float width, float height);

    /// Runs a button's action (a completed press of it).
    public abstract void Press(int button);
}
