/*
 * Keeps a list of open overlays and drives them by polling input. Step, called each frame, ticks
 * them and then feeds mouse and touch input to the top one, where a press needs its down and up on
 * the same button. Collect draws them, and Add, Remove and Reset change the list under Gate.
 */
using Blockwell.Engine;

namespace Blockwell.Sdks;

/// The open SDK overlays, newest on top. Only the top one takes pointers, and it takes them all.
internal static class SdkOverlays
{
    static readonly object Gate = new();
    static readonly List<SdkOverlay> Open = new();
    /// <summary>
    /// Step's reusable copy of the open list, empty between frames.
    /// </summary>
    static readonly List<SdkOverlay> TickList = new();
    static SdkOverlay? _pressedOverlay;
    static int _pressedButton = -1;

    /// <summary>
    /// Adding an overlay that is already open leaves it at its present depth.
    /// </summary>
    public static void Add(SdkOverlay o) { lock (Gate) if (!Open.Contains(o)) Open.Add(o); }

    public static void Remove(SdkOverlay o)
    {
        lock (Gate)
        {
            Open.Remove(o);
            // Forgets a press begun on this overlay, so a later release cannot complete it even if
            // the overlay is added again.
            if (_pressedOverlay == o) { _pressedOverlay = null; _pressedButton = -1; }
        }
    }

    public static bool AnyOpen { get { lock (Gate) return Open.Count > 0; } }

    public static SdkOverlay? Top { get { lock (Gate) return Open.Count > 0 ? Open[^1] : null; } }

    /// Main thread, each frame: timers of every open overlay, then the pointers of this frame on the top one.
    public static void Step(double realNow)
    {
        lock (Gate)
        {
            if (Open.Count == 0) return;
            TickList.Clear();
            TickList.AddRange(Open);
        }
        // Ticks run on the copy and outside the lock, so a tick may add or remove overlays without
        // upsetting this loop; one removed meanwhile still gets its tick this frame.
        for (int i = 0; i < TickList.Count; i++) TickList[i].Tick(realNow);
        TickList.Clear();
        HandlePointers();
    }

    static void HandlePointers()
    {
        // Read after the ticks, so an overlay opened or closed by one already counts.
        var top = Top;
        if (top == null) return;
        float w = Screen.Width, h = Screen.Height;
        // Down comes before up, so a click that starts and ends within one frame still counts.
        if (Input.GetMouseButtonDown(0)) PointerDown(top, Input.MousePosition.X, Input.MousePosition.Y, w, h);
        if (Input.GetMouseButtonUp(0)) PointerUp(top, Input.MousePosition.X, Input.MousePosition.Y, w, h);
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.phase == TouchPhase.Began) PointerDown(top, t.position.X, t.position.Y, w, h);
            else if (t.phase == TouchPhase.Ended) PointerUp(top, t.position.X, t.position.Y, w, h);
        }
    }

    static void PointerDown(SdkOverlay top, float x, float y, float w, float h)
    {
        _pressedOverlay = top;
        _pressedButton = top.HitButton(x, y, w, h);
    }

    static void PointerUp(SdkOverlay top, float x, float y, float w, float h)
    {
        var pressed = _pressedOverlay;
        int button = _pressedButton;
        // Cleared before Press runs, so a release uses up the press whether or not it hits.
        _pressedOverlay = null;
        _pressedButton = -1;
        // Ignores a release when another overlay has come on top since the down, or when the down
        // hit no button.
        if (pressed != top || button < 0) return;
        if (top.HitButton(x, y, w, h) == button) top.Press(button);
    }

    public static void Collect(List<UiDrawItem> into)
    {
        lock (Gate)
            for (int i = 0; i < Open.Count; i++) Open[i].Collect(into, Screen.Width, Screen.Height);
    }

    public static void Reset()
    {
        lock (Gate)
        {
            Open.Clear();
            _pressedOverlay = null;
            _pressedButton = -1;
        }
    }
}
