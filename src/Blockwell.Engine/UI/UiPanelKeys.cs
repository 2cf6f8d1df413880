namespace Blockwell.Engine;

/// The keys every panel and dialog answers, in the events stage after the pointers: Esc closes the topmost
/// overlay or dialog that has a close or cancel, else presses the topmost button marked as a cancel that can be
/// pressed; Enter presses the main button of the topmost overlay or dialog (a dialog's last button), else the
/// topmost button marked as the default that can be pressed, unless a widget has
/// the keyboard. A key a text field or a focused widget took this frame does nothing more. What was done is kept until the next frame, so game
/// code can leave a key alone that a panel used.
public static class UiPanelKeys
{
    /// Closes panels and dialogs.
    public const Key CancelKey = Key.Escape;
    /// Presses a panel's default button.
    public const Key SubmitKey = Key.Enter;

    /// Whether Esc closed something this frame.
    public static bool CancelUsed { get; private set; }

    /// Whether Enter pressed a default button this frame.
    public static bool SubmitUsed { get; private set; }

    /// typing: a text field or a widget took this frame's keys; widgetFocused: a widget has the keyboard, and
    /// Enter is its own (a focused button presses itself).
    internal static void Step(bool typing, bool widgetFocused)
    {
        CancelUsed = SubmitUsed = false;
        if (typing) return;
        if (Input.GetKeyDown(CancelKey)) CancelUsed = CancelTop();
        if (Input.GetKeyDown(SubmitKey) && !widgetFocused) SubmitUsed = UiOverlays.Top is { } top ? top.Submit() : PressTop(submit: true);
    }

    /// Closes the topmost overlay if it can be closed, else presses the topmost cancel button that can be
    /// pressed; returns whether something was closed or pressed.
    public static bool CancelTop()
    {
        var top = UiOverlays.Top;
        if (top != null) return top.Cancel();
        return PressTop(submit: false);
    }

    /// The topmost button marked as a cancel (or as the default) that can be pressed now, or null.
    public static UiButton? FindTop(bool submit)
    {
        if (UiOverlays.IsBlocking) return null;
        var canvases = UiRaycaster.TopDown();
        for (int i = 0; i < canvases.Count; i++)
        {
            var found = FindIn(canvases[i].Object, submit);
            if (found != null) return found;
        }
        return null;
    }

    static bool PressTop(bool submit)
    {
        var button = FindTop(submit);
        if (button == null) return false;
        button.Press();
        return true;
    }

    // Later siblings and children draw on top, so they are looked at first.
    static UiButton? FindIn(SceneObject obj, bool submit)
    {
        if (!obj.ActiveSelf) return null;
        for (int i = obj.ChildCount - 1; i >= 0; i--)
        {
            var found = FindIn(obj.GetChild(i), submit);
            if (found != null) return found;
        }
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiButton b && (submit ? b.isDefault : b.isCancel) && b.CanBePressed) return b;
        return null;
    }
}
