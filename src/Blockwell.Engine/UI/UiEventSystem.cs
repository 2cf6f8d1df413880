using System.Numerics;

namespace Blockwell.Engine;

/// The scene's UI event system: while one is enabled, pointers (the mouse and touches) reach the canvases'
/// buttons, fields, relays and on-screen controls. It answers whether a pointer is over a UI object and lists
/// the UI objects under a screen point. Modal dialogs and overlays work without one and shield what is below.
public sealed class UiEventSystem : Component
{
    static readonly List<UiEventSystem> Live = new();

    /// The event system in use (the one enabled last), or null.
    public static UiEventSystem? Current => Live.Count > 0 ? Live[^1] : null;

    protected override void OnEnable() { Live.Remove(this); Live.Add(this); }
    protected override void OnDisable() => Live.Remove(this);
    protected override void OnRemove() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();

    /// Whether the mouse is over a UI object (or a modal dialog or overlay is up).
    public bool IsPointerOverUiObject() => IsOver(Input.MousePosition);

    /// Whether the finger (or the mouse for an id below 0) is over a UI object; false for a finger not on the screen.
    public bool IsPointerOverUiObject(int pointerId)
    {
        if (pointerId < 0) return IsPointerOverUiObject();
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].fingerId == pointerId) return IsOver(touches[i].position);
        return false;
    }

    static bool IsOver(Vector2 p) => UiOverlays.IsBlocking || UiRaycaster.Top(p) != null;

    /// Lists the UI objects under the event's position, topmost first. While a modal dialog or overlay is up,
    /// the list holds only <see cref="UiOverlays.Blocker"/>, which stands for it.
    public void RaycastAll(PointerEvent e, List<SceneObject> results)
    {
        if (UiOverlays.IsBlocking)
        {
            results.Clear();
            results.Add(UiOverlays.Blocker);
            return;
        }
        UiRaycaster.RaycastAll(e.Position, results);
    }

    /// The topmost UI object under a screen point, or null.
    public SceneObject? ObjectAt(Vector2 screenPoint) => UiOverlays.IsBlocking ? UiOverlays.Blocker : UiRaycaster.Top(screenPoint);

    /// The object of the field that has the keyboard, or null.
    public SceneObject? FocusedObject => UiInputField.Focused?.Object;
}
