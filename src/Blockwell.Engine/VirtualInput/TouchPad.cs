namespace Blockwell.Engine;

/// The look area: a finger (or the mouse) dragged on it turns its motion into per-frame deltas of two axes
/// ("Mouse X" and "Mouse Y" unless set; right and up positive), sensitivity axis units per canvas unit moved.
/// The world's touch handling ignores this control, so a tap on it still reaches the world.
public sealed class TouchPad : Component, IPointerDownReceiver, IPointerDragReceiver, IPointerUpReceiver, IPlaySurface
{
    [ContentRange(0, 1000)] public float sensitivity = 0.1f;
    public string horizontalAxis = VirtualInput.MouseX;
    public string verticalAxis = VirtualInput.MouseY;

    int _pointer = int.MinValue;

    public bool IsHeld => _pointer != int.MinValue;

    public void OnPointerDown(PointerEvent e)
    {
        if (!IsHeld) _pointer = e.PointerId;
    }

    public void OnPointerDrag(PointerEvent e)
    {
        if (e.PointerId != _pointer) return;
        float scale = UiLayout.TryGetFrame(Object, out var f) ? MathF.Max(f.PixelScale, 1e-6f) : 1f;
        var d = e.Delta / scale * sensitivity;
        VirtualInput.AddAxisDelta(horizontalAxis, d.X);
        VirtualInput.AddAxisDelta(verticalAxis, -d.Y);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId == _pointer) _pointer = int.MinValue;
    }

    protected override void OnDisable() => _pointer = int.MinValue;
}
