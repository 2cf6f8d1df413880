using System.Numerics;

namespace Blockwell.Engine;

/// Keyboard, mouse, touch and typed-text state of the current frame, of the host running on this thread. The
/// window or a script feeds raw state during the input stage; <see cref="Latch"/> then fixes this frame's edges
/// (went down, went up). With no host running, everything reads as idle (no key or button held, no touch, no
/// text, the cursor free and visible, focus held), and feeding throws <see cref="InvalidOperationException"/>.
public static class Input
{
    static InputState? Read => Host.Current?.InputState;

    static InputState Write => Host.Current?.InputState ?? throw Host.NoHostRunning();

    // What this frame reads.
    public static bool GetKey(Key k) => Read?.GetKey(k) ?? false;
    public static bool GetKeyDown(Key k) => Read?.GetKeyDown(k) ?? false;
    public static bool GetKeyUp(Key k) => Read?.GetKeyUp(k) ?? false;
    public static bool AnyKeyDown => Read?.AnyKeyDown ?? false;

    /// Mouse position in pixels from the top left of the game view.
    public static Vector2 MousePosition => Read?.MousePosition ?? Vector2.Zero;
    /// Mouse motion this frame in pixels (x right, y down); raw relative motion while the cursor is locked.
    public static Vector2 MouseDelta => Read?.MouseDelta ?? Vector2.Zero;
    public static float MouseWheel => Read?.MouseWheel ?? 0f;
    public static bool GetMouseButton(int b) => Read?.GetMouseButton(b) ?? false;
    public static bool GetMouseButtonDown(int b) => Read?.GetMouseButtonDown(b) ?? false;
    public static bool GetMouseButtonUp(int b) => Read?.GetMouseButtonUp(b) ?? false;

    public static IReadOnlyList<Touch> Touches => Read?.Touches ?? (IReadOnlyList<Touch>)Array.Empty<Touch>();
    public static int TouchCount => Read?.Touches.Count ?? 0;
    public static Touch GetTouch(int index) => Touches[index];

    /// Characters typed this frame (for text fields).
    public static string TypedText => Read?.TypedText ?? "";

    /// The cursor is captured by the game view and mouse motion turns the view.
    public static bool CursorLocked
    {
        get => Read?.CursorLocked ?? false;
        set => Write.CursorLocked = value;
    }

    public static bool CursorVisible
    {
        get => Read?.CursorVisible ?? true;
        set => Write.CursorVisible = value;
    }

    /// Whether a finger has touched the screen since the host began.
    public static bool TouchSeen => Read?.TouchSeen ?? false;

    /// Whether the player plays by touch now: true from a finger's first touch until a key or a mouse button
    /// is pressed, false from then until the next touch.
    public static bool UsingTouch => Read?.UsingTouch ?? false;

    /// Whether the game view has the keyboard and mouse focus.
    public static bool HasFocus
    {
        get => Read?.HasFocus ?? true;
        set => Write.HasFocus = value;
    }

    // Feeding raw state (window, scripts, tests).
    public static void SetKey(Key k, bool held) => Write.SetKey(k, held);
    public static void SetMousePosition(Vector2 p) => Write.MousePosition = p;
    public static void AddMouseDelta(Vector2 d) => Write.AddMouseDelta(d);
    public static void AddMouseWheel(float w) => Write.AddMouseWheel(w);
    public static void SetMouseButton(int b, bool held) => Write.SetMouseButton(b, held);
    public static void TouchDown(int id, Vector2 p) => Write.TouchDown(id, p);
    public static void TouchMove(int id, Vector2 p) => Write.TouchMove(id, p);
    public static void TouchUp(int id, Vector2 p) => Write.TouchUp(id, p);
    public static void TypeText(string text) => Write.TypeText(text);

    /// Forgets every finger at once, without an end, as a platform does that loses its touches: the touch list
    /// is empty from now on, and a finger that comes back begins anew.
    public static void ForgetTouches() => Write.ForgetTouches();

    /// Fixes this frame's state from what was fed since the last frame. The host calls this after the input stage.
    /// A press and a release fed in the same frame count as a press now and a release next frame.
    public static void Latch() => Write.Latch();
}
