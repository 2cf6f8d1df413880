/*
 * Merges presses and values from on-screen controls and scripts with the raw keyboard and mouse of
 * one host. Feeding calls change holds and pending deltas at any time; Step, run once a frame,
 * turns them into that frame's deltas and button edges and settles the cursor lock. Axis key pairs
 * and single keys are read live from the raw input, while named buttons change only in Step. A
 * blocking overlay makes reads idle without clearing the stored state, so a control still held
 * counts again once it closes.
 */
namespace Blockwell.Engine;

/// One host's named axes, named buttons, key holds, key maps and wanted cursor lock; a new one has the desktop
/// key map (WASD and the arrow keys drive "Horizontal" and "Vertical", Space holds "Jump"). Reads and steps
/// take the same host's raw input. <see cref="VirtualInput"/> reaches the running host's.
internal sealed class VirtualInputState
{
    internal const float DefaultMouseSensitivity = 0.06f;

    /// <summary>
    /// Holds counts presses through PressButton and changes at once; Held, Down and Up are worked
    /// out from it and the mapped keys in Step.
    /// </summary>
    sealed class ButtonState { public int Holds; public bool Held, Down, Up; }

    readonly Dictionary<string, float> _heldAxes = new();
    /// <summary>
    /// Deltas gather in the first until Step moves them to the second, which GetAxis reads
    /// unchanged until the next Step.
    /// </summary>
    readonly Dictionary<string, float> _pendingDeltas = new(), _frameDeltas = new();
    readonly Dictionary<string, ButtonState> _buttons = new();
    readonly Dictionary<Key, int> _keyHolds = new();
    readonly Dictionary<string, List<(Key Negative, Key Positive)>> _axisKeys = new();
    readonly Dictionary<string, List<Key>> _buttonKeys = new();
    bool _wantsLock, _wantsVisible = true, _clickOnView;
    float _mouseSensitivity = DefaultMouseSensitivity;

    public VirtualInputState()
    {
        MapAxisKeys(VirtualInput.Horizontal, Key.A, Key.D);
        MapAxisKeys(VirtualInput.Horizontal, Key.Left, Key.Right);
        MapAxisKeys(VirtualInput.Vertical, Key.S, Key.W);
        MapAxisKeys(VirtualInput.Vertical, Key.Down, Key.Up);
        MapButtonKey(VirtualInput.Jump, Key.Space);
    }

    public float MouseSensitivity
    {
        get => _mouseSensitivity;
        // NaN or infinity restores the default and a negative value becomes 0, so the sensitivity
        // cannot flip the look direction.
        set => _mouseSensitivity = float.IsFinite(value) ? Math.Max(0f, value) : DefaultMouseSensitivity;
    }

    public bool InvertMouseY { get; set; }

    public bool WantsCursorLock => _wantsLock;

    static bool Blocked => UiOverlays.IsBlocking;
    static bool Typing => UiFocus.KeyboardTaken;

    public float GetAxis(string name, InputState input)
    {
        if (Blocked) return 0f;
        float v = _heldAxes.TryGetValue(name, out var held) ? held : 0f;
        if (!Typing && _axisKeys.TryGetValue(name, out var pairs))
        {
            // Pairs are summed before clamping: D and Right together give 2, cut to 1, while A and
            // D together cancel to 0.
            float k = 0f;
            foreach (var (neg, pos) in pairs)
            {
                if (input.GetKey(pos)) k += 1f;
                if (input.GetKey(neg)) k -= 1f;
            }
            v += Math.Clamp(k, -1f, 1f);
        }
        // Only the held part is limited; deltas come after the clamp because fast look motion may
        // exceed 1. A stick at 0.6 plus a key at 1 gives 1, and a delta of 3 then makes 4.
        v = Math.Clamp(v, -1f, 1f);
        if (_frameDeltas.TryGetValue(name, out var d)) v += d;
        return v;
    }

    public bool GetButton(string name) => !Blocked && _buttons.TryGetValue(name, out var b) && b.Held;
    public bool GetButtonDown(string name) => !Blocked && _buttons.TryGetValue(name, out var b) && b.Down;
    public bool GetButtonUp(string name) => !Blocked && _buttons.TryGetValue(name, out var b) && b.Up;

    public bool GetKey(Key key, InputState input)
    {
        if (Blocked) return false;
        // On-screen holds are tested before the typing check, so a text field silences only the
        // real keyboard.
        if (_keyHolds.TryGetValue(key, out var n) && n > 0) return true;
        return !Typing && input.GetKey(key);
    }

    public void SetCursorLock(bool locked, InputState input)
    {
        // The wish is kept even when an overlay refuses the lock, so Step can take it on a later
        // click.
        _wantsLock = locked;
        input.CursorLocked = locked && !Blocked;
        // An unlocked cursor is shown whatever the visibility wish; the wish counts only under
        // lock.
        input.CursorVisible = !input.CursorLocked || _wantsVisible;
    }

    public void SetCursorVisible(bool visible, InputState input)
    {
        _wantsVisible = visible;
        input.CursorVisible = visible || !input.CursorLocked;
    }

    public void SetAxis(string name, float value) => _heldAxes[name] = float.IsFinite(value) ? value : 0f;

    public void AddAxisDelta(string name, float delta)
    {
        // One NaN added to the sum would spoil the whole frame's delta, so non-finite input is
        // dropped.
        if (!float.IsFinite(delta)) return;
        _pendingDeltas[name] = (_pendingDeltas.TryGetValue(name, out var d) ? d : 0f) + delta;
    }

    public void PressButton(string name) => Button(name).Holds++;

    public void ReleaseButton(string name)
    {
        var b = Button(name);
        // The count stops at 0, so a surplus release cannot swallow the next press.
        if (b.Holds > 0) b.Holds--;
    }

    public void PressKey(Key key) => _keyHolds[key] = (_keyHolds.TryGetValue(key, out var n) ? n : 0) + 1;

    public void ReleaseKey(Key key)
    {
        if (_keyHolds.TryGetValue(key, out var n) && n > 0) _keyHolds[key] = n - 1;
    }

    public void MapAxisKeys(string axis, Key negative, Key positive)
    {
        if (!_axisKeys.TryGetValue(axis, out var list)) _axisKeys[axis] = list = new();
        list.Add((negative, positive));
    }

    public void ClearKeyMaps()
    {
        // Button entries and on-screen holds survive; a button held only by a key reads as
        // released at the next Step.
        _axisKeys.Clear();
        _buttonKeys.Clear();
    }

    public void MapButtonKey(string button, Key key)
    {
        if (!_buttonKeys.TryGetValue(button, out var list)) _buttonKeys[button] = list = new();
        list.Add(key);
        // Step walks only the existing button entries, so without this one the mapped key would
        // never be looked at.
        Button(button);
    }

    ButtonState Button(string name)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttons[name] = b = new ButtonState();
        return b;
    }

    /// The events-stage step, after the UI pointers: cursor lock, this frame's deltas and button edges.
    public void Step(InputState input)
    {
        bool blocked = Blocked;
        // Releasing comes first and excludes the branch below, so the frame that frees the cursor
        // cannot also take it back.
        if (input.CursorLocked && (blocked || input.GetKeyDown(Key.Escape)))
        {
            input.CursorLocked = false;
            input.CursorVisible = true;
        }
        else if (_wantsLock && !input.CursorLocked && !blocked)
        {
            // Both the press and the release must miss the UI; a drag that starts on a control and
            // ends on the view does not lock.
            if (input.GetMouseButtonDown(0)) _clickOnView = !OverUi(input);
            if (input.GetMouseButtonUp(0) && _clickOnView && !OverUi(input))
            {
                input.CursorLocked = true;
                input.CursorVisible = _wantsVisible;
                _clickOnView = false;
            }
        }

        // Clearing first makes each delta last one frame: an axis with no new motion falls back to
        // its held value.
        _frameDeltas.Clear();
        foreach (var (name, d) in _pendingDeltas) _frameDeltas[name] = d;
        _pendingDeltas.Clear();
        if (input.CursorLocked && !blocked)
        {
            var m = input.MouseDelta * _mouseSensitivity;
            Delta(VirtualInput.MouseX, m.X);
            // Raw mouse y grows downward, so the sign is turned to make up positive unless
            // inverted.
            Delta(VirtualInput.MouseY, InvertMouseY ? m.Y : -m.Y);
        }

        bool typing = Typing;
        foreach (var (name, b) in _buttons)
        {
            bool held = b.Holds > 0;
            // Mapped keys matter only without an on-screen hold; while typing they are skipped, so
            // a button held by key alone goes up.
            if (!held && !typing && _buttonKeys.TryGetValue(name, out var keys))
                foreach (var k in keys) held |= input.GetKey(k);
            // Both edges compare with the previous step's Held, which must therefore be
            // overwritten last.
            b.Down = held && !b.Held;
            b.Up = !held && b.Held;
            b.Held = held;
        }
    }

    void Delta(string name, float d)
    {
        if (d == 0f) return;
        _frameDeltas[name] = (_frameDeltas.TryGetValue(name, out var v) ? v : 0f) + d;
    }

    // A press on a play surface (the look pad) is a press on the view.
    static bool OverUi(InputState input) => UiPlayCover.TakesPointerAt(input.MousePosition) != null;
}
