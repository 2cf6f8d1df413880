using System.Numerics;

namespace Blockwell.Engine;

/// An on-screen stick: a finger (or the mouse) held on it drives two axes ("Horizontal" and "Vertical" unless
/// set) with its offset from the centre divided by the range, each −1 … 1, up and right positive. The knob
/// follows the finger inside the range; releasing it returns both axes to 0.
public sealed class OnScreenJoystick : Component, IPointerDownReceiver, IPointerDragReceiver, IPointerUpReceiver
{
    /// The knob image, a child anchored at the stick's centre.
    public UiRect? knob;
    /// Distance in canvas units at which an axis reaches 1; 0 uses half the smaller side of the stick.
    [ContentRange(0, 1e4)] public float range;
    /// Offsets shorter than this share of the range read as 0.
    [ContentRange(0, 1)] public float deadZone = 0.1f;
    public string horizontalAxis = VirtualInput.Horizontal;
    public string verticalAxis = VirtualInput.Vertical;

    int _pointer = int.MinValue;

    /// The stick's value now (x right, y up).
    public Vector2 Value { get; private set; }

    public bool IsHeld => _pointer != int.MinValue;

    public void OnPointerDown(PointerEvent e)
    {
        if (IsHeld) return;
        _pointer = e.PointerId;
        Follow(e.Position);
    }

    public void OnPointerDrag(PointerEvent e)
    {
        if (e.PointerId == _pointer) Follow(e.Position);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId == _pointer) Release();
    }

    protected override void OnDisable()
    {
        if (IsHeld) Release();
    }

    void Follow(Vector2 screenPoint)
    {
        if (!UiLayout.TryGetFrame(Object, out var frame)) return;
        var r = frame.ToScreen();
        float scale = MathF.Max(frame.PixelScale, 1e-6f);
        float units = range > 0 ? range : MathF.Min(r.width, r.height) * 0.5f / scale;
        if (units <= 0) return;
        var offset = (screenPoint - r.Center) / scale;             // canvas units, y down
        var v = new Vector2(offset.X, -offset.Y) / units;
        if (v.Length() > 1f) v = Vector2.Normalize(v);
        if (v.Length() < deadZone) v = Vector2.Zero;
        Set(v, v * units);
    }

    void Release()
    {
        _pointer = int.MinValue;
        Set(Vector2.Zero, Vector2.Zero);
    }

    void Set(Vector2 value, Vector2 knobOffset)
    {
        Value = value;
        VirtualInput.SetAxis(horizontalAxis, value.X);
        VirtualInput.SetAxis(verticalAxis, value.Y);
        if (knob != null) knob.anchoredPosition = knobOffset;
    }
}
