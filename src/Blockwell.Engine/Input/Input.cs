using System.Numerics;

namespace Blockwell.Engine;

/// Keyboard, mouse, touch and typed-text state of the current frame. The window or a script feeds raw
/// state during the input stage; <see cref="Latch"/> then fixes this frame's edges (went down, went up).
public static class Input
{
    const int MouseButtons = 3;
    static readonly HashSet<Key> Held = new(), PrevHeld = new(), Down = new(), Up = new();
    static readonly bool[] Mouse = new bool[MouseButtons], PrevMouse = new bool[MouseButtons];
    static readonly bool[] MouseDown = new bool[MouseButtons], MouseUp = new bool[MouseButtons];
    static readonly bool[] PendingMouseDown = new bool[MouseButtons], PendingMouseUp = new bool[MouseButtons];
    static readonly HashSet<Key> PendingDown = new(), PendingUp = new();
    static readonly Dictionary<int, RawTouch> RawTouches = new();
    static readonly List<Touch> FrameTouches = new();
    static readonly System.Text.StringBuilder PendingText = new();
    static readonly List<Key> ReleaseLater = new();
    static readonly List<int> Gone = new();
    static Vector2 _pendingMouseDelta;
    static float _pendingWheel;

    sealed class RawTouch
    {
        public Vector2 Position, LastPosition;
        public bool Began, Ended, Seen;
    }

    // What this frame reads.
    public static bool GetKey(Key k) => Held.Contains(k);
    public static bool GetKeyDown(Key k) => Down.Contains(k);
    public static bool GetKeyUp(Key k) => Up.Contains(k);
    public static bool AnyKeyDown => Down.Count > 0;

    /// Mouse position in pixels from the top left of the game view.
    public static Vector2 MousePosition { get; private set; }
    /// Mouse motion this frame in pixels (x right, y down); raw relative motion while the cursor is locked.
    public static Vector2 MouseDelta { get; private set; }
    public static float MouseWheel { get; private set; }
    public static bool GetMouseButton(int b) => b is >= 0 and < MouseButtons && Mouse[b];
    public static bool GetMouseButtonDown(int b) => b is >= 0 and < MouseButtons && MouseDown[b];
    public static bool GetMouseButtonUp(int b) => b is >= 0 and < MouseButtons && MouseUp[b];

    public static IReadOnlyList<Touch> Touches => FrameTouches;
    public static int TouchCount => FrameTouches.Count;
    public static Touch GetTouch(int index) => FrameTouches[index];

    /// Characters typed this frame (for text fields).
    public static string TypedText { get; private set; } = "";

    /// The cursor is captured by the game view and mouse motion turns the view.
    public static bool CursorLocked { get; set; }
    public static bool CursorVisible { get; set; } = true;

    /// Whether a finger has touched the screen since the run began.
    public static bool TouchSeen { get; private set; }

    /// Whether the player plays by touch now: true from a finger's first touch until a key or a mouse button
    /// is pressed, false from then until the next touch.
    public static bool UsingTouch { get; private set; }

    /// Whether the game view has the keyboard and mouse focus.
    public static bool HasFocus { get; set; } = true;

    // Feeding raw state (window, scripts, tests).
    public static void SetKey(Key k, bool held)
    {
        if (held) { if (!Held.Contains(k) || PendingUp.Contains(k)) PendingDown.Add(k); }
        else if (Held.Contains(k) || PendingDown.Contains(k)) PendingUp.Add(k);
    }

    public static void SetMousePosition(Vector2 p) => MousePosition = p;
    public static void AddMouseDelta(Vector2 d) => _pendingMouseDelta += d;
    public static void AddMouseWheel(float w) => _pendingWheel += w;

    public static void SetMouseButton(int b, bool held)
    {
        if (b is < 0 or >= MouseButtons) return;
        if (held) PendingMouseDown[b] = true; else PendingMouseUp[b] = true;
    }

    public static void TouchDown(int id, Vector2 p) => RawTouches[id] = new RawTouch { Position = p, LastPosition = p, Began = true };

    public static void TouchMove(int id, Vector2 p)
    {
        if (RawTouches.TryGetValue(id, out var t)) t.Position = p;
    }

    public static void TouchUp(int id, Vector2 p)
    {
        if (RawTouches.TryGetValue(id, out var t)) { t.Position = p; t.Ended = true; }
    }

    public static void TypeText(string text) => PendingText.Append(text);

    /// Fixes this frame's state from what was fed since the last frame. Called by the host after the input stage.
    /// A press and a release fed in the same frame count as a press now and a release next frame.
    public static void Latch()
    {
        Down.Clear(); Up.Clear();
        var releaseLater = ReleaseLater;
        releaseLater.Clear();
        foreach (var k in PendingDown) { if (Held.Add(k)) Down.Add(k); }
        foreach (var k in PendingUp)
        {
            if (Down.Contains(k)) { releaseLater.Add(k); continue; }
            if (Held.Remove(k)) Up.Add(k);
        }
        PendingDown.Clear(); PendingUp.Clear();
        foreach (var k in releaseLater) PendingUp.Add(k);

        for (int b = 0; b < MouseButtons; b++)
        {
            MouseDown[b] = MouseUp[b] = false;
            bool down = PendingMouseDown[b], up = PendingMouseUp[b];
            PendingMouseDown[b] = PendingMouseUp[b] = false;
            if (down && !Mouse[b]) { Mouse[b] = true; MouseDown[b] = true; if (up) PendingMouseUp[b] = true; }
            else if (up && Mouse[b]) { Mouse[b] = false; MouseUp[b] = true; }
        }

        MouseDelta = _pendingMouseDelta; _pendingMouseDelta = Vector2.Zero;
        MouseWheel = _pendingWheel; _pendingWheel = 0;
        TypedText = PendingText.ToString(); PendingText.Clear();

        FrameTouches.Clear();
        var gone = Gone;
        gone.Clear();
        foreach (var (id, t) in RawTouches)
        {
            TouchPhase phase;
            if (t.Began && !t.Seen) phase = TouchPhase.Began;
            else if (t.Ended) phase = TouchPhase.Ended;
            else phase = t.Position != t.LastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            var delta = t.Seen ? t.Position - t.LastPosition : Vector2.Zero;
            FrameTouches.Add(new Touch(id, t.Position, delta, phase));
            t.LastPosition = t.Position;
            if (phase == TouchPhase.Ended) gone.Add(id);
            t.Seen = true;   // an end fed with the begin shows next frame
        }
        foreach (var id in gone) RawTouches.Remove(id);

        bool touched = false;
        foreach (var t in FrameTouches) touched |= t.phase == TouchPhase.Began;
        if (touched) TouchSeen = UsingTouch = true;
        else if (Down.Count > 0 || MouseDown[0] || MouseDown[1] || MouseDown[2] || MouseWheel != 0) UsingTouch = false;
    }

    /// Clears all state (a new host, tests).
    public static void Reset()
    {
        Held.Clear(); PrevHeld.Clear(); Down.Clear(); Up.Clear(); PendingDown.Clear(); PendingUp.Clear();
        Array.Clear(Mouse); Array.Clear(PrevMouse); Array.Clear(MouseDown); Array.Clear(MouseUp);
        Array.Clear(PendingMouseDown); Array.Clear(PendingMouseUp);
        RawTouches.Clear(); FrameTouches.Clear(); PendingText.Clear();
        _pendingMouseDelta = Vector2.Zero; _pendingWheel = 0;
        MouseDelta = Vector2.Zero; MouseWheel = 0; TypedText = "";
        MousePosition = Vector2.Zero; CursorLocked = false; CursorVisible = true; HasFocus = true;
        TouchSeen = UsingTouch = false;
    }
}
