namespace Blockwell.Engine;

/// Finds where a UI object is on screen, so input scripts can press it by path (at its rectangle's centre).
/// The UI layer installs the resolver; null means no UI layer is present.
public static class UiLocator
{
    /// The object's rectangle in screen pixels, or null when it is not a UI object that is shown.
    public static Func<SceneObject, ScreenRect?>? Resolve { get; set; }
}
