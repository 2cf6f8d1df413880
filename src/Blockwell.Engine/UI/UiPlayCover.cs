using System.Numerics;

namespace Blockwell.Engine;

/// Answers one question for the desktop: does anything that takes the pointer cover play now? It does while a
/// modal overlay or dialog is open, while a text field has the keyboard, and while a UI object that takes
/// pointers (and is not a play surface) lies over the centre of the view, where the crosshair points.
/// The answer is worked out afresh on every call from what is on screen; nothing is registered.
public static class UiPlayCover
{
    /// Where play is aimed: the centre of the view.
    public static Vector2 PlayPoint => new(Screen.Width * 0.5f, Screen.Height * 0.5f);

    /// Whether play is covered now.
    public static bool IsCovered =>
        UiState.Current is { } ui && (UiOverlays.IsBlockingIn(ui) || ui.FocusedField != null || TakesPointerAt(ui, PlayPoint) != null);

    /// The UI object that would take a pointer at a screen point instead of play, or null: the topmost object
    /// hit on the canvases, unless it belongs to a play surface. Canvases take no pointer without an event system,
    /// and nothing does on a thread with no host.
    public static SceneObject? TakesPointerAt(Vector2 point) => UiState.Current is { } ui ? TakesPointerAt(ui, point) : null;

    static SceneObject? TakesPointerAt(UiState ui, Vector2 point)
    {
        if (UiOverlays.IsBlockingIn(ui)) return UiOverlays.Blocker;
        if (UiEventSystem.CurrentIn(ui) == null) return null;
        var hit = UiRaycaster.Top(ui, point);
        return hit == null || IsPlaySurface(hit) ? null : hit;
    }

    /// Whether the object or one of its parents is a play surface.
    public static bool IsPlaySurface(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPlaySurface && comps[i].IsActiveAndEnabled) return true;
        }
        return false;
    }
}
