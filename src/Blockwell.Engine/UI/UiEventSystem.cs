using System.Numerics;

namespace Blockwell.Engine;

/// The scene's UI event system: while one is enabled, pointers (the mouse and touches) reach the canvases'
/// buttons, fields, relays and on-screen controls. It answers whether a pointer is over a UI object and lists
/// the UI objects under a screen point. Modal dialogs and overlays work without one and shield what is below.
public sealed class UiEventSystem : Component
{
    /// The event system in use by the running host (the one enabled last), or null.
    public static UiEventSystem? Current => UiState.Current is { } ui ? CurrentIn(ui) : null;

    internal static UiEventSystem? CurrentIn(UiState ui) => ui.EventSystems.Count > 0 ? ui.EventSystems[^1] : null;

    protected override void OnEnable()
    {
        if (Object._host?.UiState is not { } ui) return;
        ui.EventSystems.Remove(this);
        ui.EventSystems.Add(this);
    }

    protected override void OnDisable() => Object._host?.UiState.EventSystems.Remove(this);
    protected override void OnRemove() => Object._host?.UiState.EventSystems.Remove(this);

    // The state of the host this event system lives in (of the running host, for one not yet live).
    UiState? Ui => Object._host?.UiState ?? UiState.Current;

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

    bool IsOver(Vector2 p) => Ui is { } ui && (UiOverlays.IsBlockingIn(ui) || UiRaycaster.Top(ui, p) != null);

    /// Lists the UI objects under the event's position, topmost first. While a modal dialog or overlay is up,
    /// the list holds only <see cref="UiOverlays.Blocker"/>, which stands for it.
    public void RaycastAll(PointerEvent e, List<SceneObject> results)
    {
        var ui = Ui;
        if (ui == null) { results.Clear(); return; }
        if (UiOverlays.IsBlockingIn(ui))
        {
            results.Clear();
            results.Add(UiOverlays.Blocker);
            return;
        }
        UiRaycaster.RaycastAll(ui, e.Position, results);
    }

    /// The topmost UI object under a screen point, or null.
    public SceneObject? ObjectAt(Vector2 screenPoint) =>
        Ui is not { } ui ? null : UiOverlays.IsBlockingIn(ui) ? UiOverlays.Blocker : UiRaycaster.Top(ui, screenPoint);

    /// The object of the field that has the keyboard, or null.
    public SceneObject? FocusedObject => Ui?.FocusedField?.Object;
}
