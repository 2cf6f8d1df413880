namespace Blockwell.Engine;

/// Finds where a UI object is on screen, for scripts that press it. The UI layer sets the resolver.
public static class UiLocator
{
    /// The object's rectangle in screen pixels, or null when it is not a UI object that is shown.
    public static Func<SceneObject, ScreenRect?>? Resolve { get; set; }
}
