namespace Blockwell.Engine;

/// Finds where a UI object is on screen, so input scripts can press it by path (at its rectangle's centre).
/// The UI layer installs the resolver; null means no UI layer is present.
public static class UiLocator
{
    public static Func<SceneObject, ScreenRect?>? Resolve;
}
