namespace Blockwell.Engine;

/// Finds where a UI object is on screen, so input scripts can press it by path (at its rectangle's centre).
public static class UiLocator
{
    /// The running host's locator: the object's rectangle in screen pixels, or null when it is not a UI object that
    /// is shown; null when no UI layer is there to ask (tests of the script runner set that). With no host on the
    /// thread it is the UI layer's own, and setting it throws <see cref="InvalidOperationException"/>.
    public static Func<SceneObject, ScreenRect?>? Resolve
    {
        get => UiState.Current is { } ui ? ui.Locate : OnScreen;
        set => UiState.Required.Locate = value;
    }

    internal static ScreenRect? OnScreen(SceneObject obj) =>
        obj.IsLive && obj.ActiveInHierarchy && UiLayout.TryGetScreenRect(obj, out var r) ? r : null;
}
