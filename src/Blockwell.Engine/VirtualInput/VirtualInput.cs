namespace Blockwell.Engine;

/// Named axes, named buttons, keys and the cursor lock as the game reads them, fed by the on-screen controls
/// (joystick, touch pad, buttons) and on the desktop by the keyboard and the mouse: WASD and the arrow keys
/// drive "Horizontal" and "Vertical", Space holds "Jump", mouse motion while the cursor is locked drives
/// "Mouse X" and "Mouse Y" (per-frame deltas, up and right positive). Esc releases the cursor lock; a click on
/// the game view (not on UI) takes it again while the game wants it. While a modal overlay is open, or a
/// text field has the keyboard (for the keyboard's part), everything reads as idle.
/// Each host has its own values and key maps, starting from the desktop key map; this class reaches those of
/// the host running on this thread. With no host running everything reads as idle, and setting a value or a
/// key map throws <see cref="InvalidOperationException"/>.
public static class VirtualInput
{
    public const string Horizontal = "Horizontal", Vertical = "Vertical", MouseX = "Mouse X", MouseY = "Mouse Y", Jump = "Jump";

    static VirtualInputState Write => Host.Current?.VirtualInputState ?? throw Host.NoHostRunning();

    /// Look-axis units per pixel of mouse motion while the cursor is locked.
    public static float MouseSensitivity
    {
        get => Host.Current?.VirtualInputState.MouseSensitivity ?? VirtualInputState.DefaultMouseSensitivity;
        set => Write.MouseSensitivity = value;
    }

    /// Whether moving the mouse up looks down ("Mouse Y" from the mouse reads the other way round).
    public static bool InvertMouseY
    {
        get => Host.Current?.VirtualInputState.InvertMouseY ?? false;
        set => Write.InvertMouseY = value;
    }

    // Reading.

    /// The axis's value: keys and on-screen sticks give −1 … 1; per-frame deltas (look axes) are added on top.
    public static float GetAxis(string name)
    {
        var host = Host.Current;
        return host == null ? 0f : host.VirtualInputState.GetAxis(name, host.InputState);
    }

    /// The same as <see cref="GetAxis"/>: no smoothing is applied.
    public static float GetAxisRaw(string name) => GetAxis(name);

    public static bool GetButton(string name) => Host.Current?.VirtualInputState.GetButton(name) ?? false;
    public static bool GetButtonDown(string name) => Host.Current?.VirtualInputState.GetButtonDown(name) ?? false;
    public static bool GetButtonUp(string name) => Host.Current?.VirtualInputState.GetButtonUp(name) ?? false;

    /// Whether a key is held on the keyboard (unless a text field has it) or by an on-screen button.
    public static bool GetKey(Key key)
    {
        var host = Host.Current;
        return host != null && host.VirtualInputState.GetKey(key, host.InputState);
    }

    // Cursor.

    /// Whether the cursor is locked to the game view now (Esc or an open overlay may have released it).
    public static bool CursorLocked => Input.CursorLocked;

    /// Whether the game wants the cursor locked (a click on the game view takes the lock back after Esc).
    public static bool WantsCursorLock => Host.Current?.VirtualInputState.WantsCursorLock ?? false;

    public static void SetCursorLock(bool locked)
    {
        var host = Host.Current ?? throw Host.NoHostRunning();
        host.VirtualInputState.SetCursorLock(locked, host.InputState);
    }

    public static bool CursorVisible
    {
        get => Input.CursorVisible;
        set
        {
            var host = Host.Current ?? throw Host.NoHostRunning();
            host.VirtualInputState.SetCursorVisible(value, host.InputState);
        }
    }

    // Feeding (on-screen controls, scripts).

    /// Sets an axis held by an on-screen control (0 when released).
    public static void SetAxis(string name, float value) => Write.SetAxis(name, value);

    /// Adds to an axis's delta for the next frame (the touch pad's drags).
    public static void AddAxisDelta(string name, float delta) => Write.AddAxisDelta(name, delta);

    /// Holds a named button (counted: each press needs its release).
    public static void PressButton(string name) => Write.PressButton(name);

    public static void ReleaseButton(string name) => Write.ReleaseButton(name);

    public static void PressKey(Key key) => Write.PressKey(key);

    public static void ReleaseKey(Key key) => Write.ReleaseKey(key);

    /// Adds a pair of keys that drives an axis (negative key −1, positive key +1).
    public static void MapAxisKeys(string axis, Key negative, Key positive) => Write.MapAxisKeys(axis, negative, positive);

    /// Forgets every key that drives an axis or holds a button (before a key table maps its own).
    public static void ClearKeyMaps() => Write.ClearKeyMaps();

    /// Adds a key that holds a named button.
    public static void MapButtonKey(string button, Key key) => Write.MapButtonKey(button, key);
}
