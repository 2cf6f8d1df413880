using System.Collections.Concurrent;
using Blockwell.Engine;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Blockwell.Desktop.InputMapping;

/// Feeds the window's keyboard, mouse, touches and typed text into the engine's input each frame.
/// Only changes are fed, so scripted input in the same run is not overwritten by an idle device.
public sealed class InputFeeder
{
    readonly bool[] _keys = new bool[KeyMap.All.Length];
    readonly bool[] _buttons = new bool[3];
    readonly int[] _pressesSeen = new int[3];
    readonly bool[] _releaseNext = new bool[3];
    readonly ConcurrentQueue<char> _typed = new();
    readonly char[] _text = new char[64];
    readonly Dictionary<int, bool> _touches = new();
    readonly List<int> _ended = new();
    Microsoft.Xna.Framework.Point _lastMouse;
    int _lastWheel;
    bool _first = true, _wasLocked;

    /// Where a locked cursor is brought back to each frame (the window centre).
    public Microsoft.Xna.Framework.Point LockCentre { get; set; }

    /// Called from the window's text-input event (any thread): printable characters go to the typed text.
    public void OnTextInput(char c)
    {
        if (!char.IsControl(c)) _typed.Enqueue(c);
    }

    /// Called when the window system reports a button press (any thread): a click that is down and up again
    /// between two frames (a touchpad tap, a quick click) is then still seen, down for one frame and up the next.
    /// button: 0 left, 1 right, 2 middle.
    public void OnButtonPressed(int button)
    {
        if ((uint)button < (uint)_pressesSeen.Length) Interlocked.Increment(ref _pressesSeen[button]);
    }

    /// Reads the devices and feeds what changed since the last frame. Returns true if the mouse must be recentred.
    public bool Poll(KeyboardState keyboard, MouseState mouse, TouchCollection touches, bool focused)
    {
        var pairs = KeyMap.All;
        for (int i = 0; i < pairs.Length; i++)
        {
            bool down = focused && keyboard.IsKeyDown(pairs[i].Window);
            if (down == _keys[i]) continue;
            _keys[i] = down;
            // Several window keys share an engine key (the number row and the keypad): release only when none is held.
            if (!down && AnyHeld(pairs[i].Engine)) continue;
            Input.SetKey(pairs[i].Engine, down);
        }

        FeedButton(0, focused && mouse.LeftButton == ButtonState.Pressed, focused);
        FeedButton(1, focused && mouse.RightButton == ButtonState.Pressed, focused);
        FeedButton(2, focused && mouse.MiddleButton == ButtonState.Pressed, focused);

        if (mouse.ScrollWheelValue != _lastWheel && !_first) Input.AddMouseWheel((mouse.ScrollWheelValue - _lastWheel) / 120f);
        _lastWheel = mouse.ScrollWheelValue;

        bool recentre = false;
        var p = mouse.Position;
        bool locked = Input.CursorLocked && focused;
        if (locked)
        {
            // Relative motion from the centre the cursor was put back to; the first locked frame only centres it.
            if (_wasLocked && p != LockCentre) Input.AddMouseDelta(new System.Numerics.Vector2(p.X - LockCentre.X, p.Y - LockCentre.Y));
            recentre = p != LockCentre || !_wasLocked;
            Input.SetMousePosition(new System.Numerics.Vector2(LockCentre.X, LockCentre.Y));
            _lastMouse = LockCentre;
        }
        else if (p != _lastMouse || _first)
        {
            if (!_first && focused) Input.AddMouseDelta(new System.Numerics.Vector2(p.X - _lastMouse.X, p.Y - _lastMouse.Y));
            Input.SetMousePosition(new System.Numerics.Vector2(p.X, p.Y));
            _lastMouse = p;
        }
        _wasLocked = locked;
        _first = false;

        FeedTouches(touches);

        int n = 0;
        while (n < _text.Length && _typed.TryDequeue(out var c)) _text[n++] = c;
        if (n > 0 && focused) Input.TypeText(new string(_text, 0, n));
        return recentre;
    }

    bool AnyHeld(Key engine)
    {
        var pairs = KeyMap.All;
        for (int i = 0; i < pairs.Length; i++) if (_keys[i] && pairs[i].Engine == engine) return true;
        return false;
    }

    void FeedButton(int b, bool down, bool focused)
    {
        bool pressedBetween = Interlocked.Exchange(ref _pressesSeen[b], 0) > 0;
        if (_releaseNext[b])
        {
            _releaseNext[b] = false;
            if (!down) { _buttons[b] = false; Input.SetMouseButton(b, false); return; }
        }
        // Up now, but pressed since the last frame while it was up: the whole click fell between two frames.
        if (!down && !_buttons[b] && pressedBetween && focused)
        {
            _buttons[b] = true;
            _releaseNext[b] = true;
            Input.SetMouseButton(b, true);
            return;
        }
        if (_buttons[b] == down) return;
        _buttons[b] = down;
        Input.SetMouseButton(b, down);
    }

    void FeedTouches(TouchCollection touches)
    {
        foreach (var t in touches)
        {
            var pos = new System.Numerics.Vector2(t.Position.X, t.Position.Y);
            switch (t.State)
            {
                case TouchLocationState.Pressed:
                    Input.TouchDown(t.Id, pos); _touches[t.Id] = true; break;
                case TouchLocationState.Moved:
                    if (_touches.ContainsKey(t.Id)) Input.TouchMove(t.Id, pos);
                    else { Input.TouchDown(t.Id, pos); _touches[t.Id] = true; }
                    break;
                case TouchLocationState.Released:
                    if (_touches.Remove(t.Id)) Input.TouchUp(t.Id, pos);
                    break;
            }
        }
        // A finger the system stopped reporting has ended.
        foreach (var id in _touches.Keys)
        {
            bool seen = false;
            foreach (var t in touches) if (t.Id == id) { seen = true; break; }
            if (!seen) _ended.Add(id);
        }
        foreach (var id in _ended) { _touches.Remove(id); Input.TouchUp(id, Input.MousePosition); }
        _ended.Clear();
    }
}
