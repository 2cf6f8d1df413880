namespace Blockwell.Engine;

/// A UI component that can have the keyboard: buttons, text fields, sliders, toggles, steppers and key
/// fields. Tab and Shift+Tab move the keyboard between them in hierarchy order (<see cref="UiFocus"/>).
public interface IUiFocusable
{
    /// The scene object the component is on.
    SceneObject Object { get; }

    /// Whether it can take the keyboard now (active, enabled and interactable).
    bool CanFocus { get; }

    /// Whether it takes every key while it has the keyboard (a text field, a key field waiting for a key), so
    /// the game's own keys and Tab do nothing meanwhile.
    bool CapturesKeyboard { get; }

    /// Whether a press on it gives it the keyboard (buttons take it only from Tab, so a clicked HUD button
    /// does not answer the keys of play).
    bool FocusOnPress { get; }

    /// It got (true) or lost (false) the keyboard.
    void FocusChanged(bool focused);

    /// This frame's keys while it has the keyboard (the UI event system calls it after the pointers).
    void HandleKeyboard();
}
