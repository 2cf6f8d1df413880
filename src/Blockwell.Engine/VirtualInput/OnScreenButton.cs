namespace Blockwell.Engine;

/// An on-screen button that holds a named button ("Jump" unless set) and, when set, a key (for example the
/// left Shift key to run) while a pointer is held down on it.
public sealed class OnScreenButton : Component, IPointerDownReceiver, IPointerUpReceiver
{
    public string buttonName = VirtualInput.Jump;
    public Key key = Key.None;

    int _pointer = int.MinValue;

    public bool IsHeld => _pointer != int.MinValue;

    public void OnPointerDown(PointerEvent e)
    {
        if (IsHeld) return;
        _pointer = e.PointerId;
        if (!string.IsNullOrEmpty(buttonName)) VirtualInput.PressButton(buttonName);
        if (key != Key.None) VirtualInput.PressKey(key);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.PointerId == _pointer) Release();
    }

    protected override void OnDisable()
    {
        if (IsHeld) Release();
    }

    void Release()
    {
        _pointer = int.MinValue;
        if (!string.IsNullOrEmpty(buttonName)) VirtualInput.ReleaseButton(buttonName);
        if (key != Key.None) VirtualInput.ReleaseKey(key);
    }
}
