namespace Blockwell.Engine;

/// Named axes, named buttons, keys and the cursor lock as the game reads them, fed by the on-screen controls
/// (joystick, touch pad, buttons) and on the desktop by the keyboard and the mouse: WASD and the arrow keys
/// drive "Horizontal" and "Vertical", Space holds "Jump", mouse motion while the cursor is locked drives
/// "Mouse X" and "Mouse Y" (per-frame deltas, up and right positive). Esc releases the cursor lock; a click on
/// the game view (not on UI) takes it again while the game wants it. While a modal overlay is open, or a
/// text field has the keyboard (for the keyboard's part), everything reads as idle.
public static class VirtualInput
{
    public const string Horizontal = "Horizontal", Vertical = "Vertical", MouseX = "Mouse X", MouseY = "Mouse Y", Jump = "Jump";

    sealed class ButtonState { public int Holds; public bool Held, Down, Up; }

    static readonly Dictionary<string, float> HeldAxes = new();
    static readonly Dictionary<string, float> PendingDeltas = new(), FrameDeltas = new();
    static readonly Dictionary<string, ButtonState> Buttons = new();
    static readonly Dictionary<Key, int> KeyHolds = new();
    static readonly Dictionary<string, List<(Key Negative, Key Positive)>> AxisKeys = new();
    static readonly Dictionary<string, List<Key>> ButtonKeys = new();
    static bool _wantsLock, _wantsVisible = true, _clickOnView;
    static float _mouseSensitivity = 0.06f;
    static bool _invertMouseY;

    static VirtualInput() => Reset();

    /// Look-axis units per pixel of mouse motion while the cursor is locked.
    public static float MouseSensitivity
    {
        get => _mouseSensitivity;
        set => _mouseSensitivity = float.IsFinite(value) ? Math.Max(0f, value) : 0.06f;
    }

    /// Whether moving the mouse up looks down ("Mouse Y" from the mouse reads the other way round).
    public static bool InvertMouseY
    {
        get => _invertMouseY;
        set => _invertMouseY = value;
    }

    static bool Blocked => UiOverlays.IsBlocking;
    static bool Typing => UiFocus.KeyboardTaken;

    // Reading.

    /// The axis's value: keys and on-screen sticks give −1 … 1; per-frame deltas (look axes) are added on top.
    public static float GetAxis(string name)
    {
        if (Blocked) return 0f;
        float v = HeldAxes.TryGetValue(name, out var held) ? held : 0f;
        if (!Typing && AxisKeys.TryGetValue(name, out var pairs))
        {
            float k = 0f;
            foreach (var (neg, pos) in pairs)
            {
                if (Input.GetKey(pos)) k += 1f;
                if (Input.GetKey(neg)) k -= 1f;
            }
            v += Math.Clamp(k, -1f, 1f);
        }
        v = Math.Clamp(v, -1f, 1f);
        if (FrameDeltas.TryGetValue(name, out var d)) v += d;
        return v;
    }

    /// The same as <see cref="GetAxis"/>: no smoothing is applied.
    public static float GetAxisRaw(string name) => GetAxis(name);

    public static bool GetButton(string name) => !Blocked && Buttons.TryGetValue(name, out var b) && b.Held;
    public static bool GetButtonDown(string name) => !Blocked && Buttons.TryGetValue(name, out var b) && b.Down;
    public static bool GetButtonUp(string name) => !Blocked && Buttons.TryGetValue(name, out var b) && b.Up;

    /// Whether a key is held on the keyboard (unless a text field has it) or by an on-screen button.
    public static bool GetKey(Key key)
    {
        if (Blocked) return false;
        if (KeyHolds.TryGetValue(key, out var n) && n > 0) return true;
        return !Typing && Input.GetKey(key);
    }

    // Cursor.

    /// Whether the cursor is locked to the game view now (Esc or an open overlay may have released it).
    public static bool CursorLocked => Input.CursorLocked;

    /// Whether the game wants the cursor locked (a click on the game view takes the lock back after Esc).
    public static bool WantsCursorLock => _wantsLock;

    public static void SetCursorLock(bool locked)
    {
        _wantsLock = locked;
        Input.CursorLocked = locked && !Blocked;
        Input.CursorVisible = !Input.CursorLocked || _wantsVisible;
    }

    public static bool CursorVisible
    {
        get => Input.CursorVisible;
        set
        {
            _wantsVisible = value;
            Input.CursorVisible = value || !Input.CursorLocked;
        }
    }

    // Feeding (on-screen controls, scripts).

    /// Sets an axis held by an on-screen control (0 when released).
    public static void SetAxis(string name, float value) => HeldAxes[name] = float.IsFinite(value) ? value : 0f;

    /// Adds to an axis's delta for the next frame (the touch pad's drags).
    public static void AddAxisDelta(string name, float delta)
    {
        if (!float.IsFinite(delta)) return;
        PendingDeltas[name] = (PendingDeltas.TryGetValue(name, out var d) ? d : 0f) + delta;
    }

    /// Holds a named button (counted: each press needs its release).
    public static void PressButton(string name) => Button(name).Holds++;

    public static void ReleaseButton(string name)
    {
        var b = Button(name);
        if (b.Holds > 0) b.Holds--;
    }

    public static void PressKey(Key key) => KeyHolds[key] = (KeyHolds.TryGetValue(key, out var n) ? n : 0) + 1;

    public static void ReleaseKey(Key key)
    {
        if (KeyHolds.TryGetValue(key, out var n) && n > 0) KeyHolds[key] = n - 1;
    }

    /// Adds a pair of keys that drives an axis (negative key −1, positive key +1).
    public static void MapAxisKeys(string axis, Key negative, Key positive)
    {
        if (!AxisKeys.TryGetValue(axis, out var list)) AxisKeys[axis] = list = new();
        list.Add((negative, positive));
    }

    /// Forgets every key that drives an axis or holds a button (before a key table maps its own).
    public static void ClearKeyMaps()
    {
        AxisKeys.Clear();
        ButtonKeys.Clear();
    }

    /// Adds a key that holds a named button.
    public static void MapButtonKey(string button, Key key)
    {
        if (!ButtonKeys.TryGetValue(button, out var list)) ButtonKeys[button] = list = new();
        list.Add(key);
        Button(button);
    }

    static ButtonState Button(string name)
    {
        if (!Buttons.TryGetValue(name, out var b)) Buttons[name] = b = new ButtonState();
        return b;
    }

    /// The events-stage step, after the UI pointers: cursor lock, this frame's deltas and button edges.
    internal static void Step()
    {
        bool blocked = Blocked;
        if (Input.CursorLocked && (blocked || Input.GetKeyDown(Key.Escape)))
        {
            Input.CursorLocked = false;
            Input.CursorVisible = true;
        }
        else if (_wantsLock && !Input.CursorLocked && !blocked)
        {
            if (Input.GetMouseButtonDown(0)) _clickOnView = !OverUi();
            if (Input.GetMouseButtonUp(0) && _clickOnView && !OverUi())
            {
                Input.CursorLocked = true;
                Input.CursorVisible = _wantsVisible;
                _clickOnView = false;
            }
        }

        FrameDeltas.Clear();
        foreach (var (name, d) in PendingDeltas) FrameDeltas[name] = d;
        PendingDeltas.Clear();
        if (Input.CursorLocked && !blocked)
        {
            var m = Input.MouseDelta * _mouseSensitivity;
            Delta(MouseX, m.X);
            Delta(MouseY, _invertMouseY ? m.Y : -m.Y);
        }

        bool typing = Typing;
        foreach (var (name, b) in Buttons)
        {
            bool held = b.Holds > 0;
            if (!held && !typing && ButtonKeys.TryGetValue(name, out var keys))
                foreach (var k in keys) held |= Input.GetKey(k);
            b.Down = held && !b.Held;
            b.Up = !held && b.Held;
            b.Held = held;
        }
    }

    static void Delta(string name, float d)
    {
        if (d == 0f) return;
        FrameDeltas[name] = (FrameDeltas.TryGetValue(name, out var v) ? v : 0f) + d;
    }

    // A press on a play surface (the look pad) is a press on the view.
    static bool OverUi() => UiPlayCover.TakesPointerAt(Input.MousePosition) != null;

    /// Clears every value and restores the desktop key map (a new host, tests).
    public static void Reset()
    {
        HeldAxes.Clear(); PendingDeltas.Clear(); FrameDeltas.Clear(); Buttons.Clear(); KeyHolds.Clear();
        AxisKeys.Clear(); ButtonKeys.Clear();
        _wantsLock = false; _wantsVisible = true; _clickOnView = false; _mouseSensitivity = 0.06f; _invertMouseY = false;
        MapAxisKeys(Horizontal, Key.A, Key.D);
        MapAxisKeys(Horizontal, Key.Left, Key.Right);
        MapAxisKeys(Vertical, Key.S, Key.W);
        MapAxisKeys(Vertical, Key.Down, Key.Up);
        MapButtonKey(Jump, Key.Space);
    }
}
