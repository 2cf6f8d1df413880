namespace Blockwell.Engine;

/// The keys every panel and dialog answers, in the events stage after the pointers: Esc closes the topmost
/// overlay or dialog that has a close or cancel, else presses the topmost button marked as a cancel that can be
/// pressed; Enter presses the main button of the topmost overlay or dialog (a dialog's last button), else the
/// topmost button marked as the default that can be pressed, unless a widget has
/// the keyboard. A key a text field or a focused widget took this frame does nothing more. What was done is kept until the next frame, so game
/// code can leave a key alone that a panel used. Each host keeps its own; with no host on the thread nothing was
/// used and nothing is found.
public static class UiPanelKeys
{
    /// Closes panels and dialogs.
    public const Key CancelKey = Key.Escape;
    /// Presses a panel's default button.
    public const Key SubmitKey = Key.Enter;

    /// Whether Esc closed something this frame.
    public static bool CancelUsed => UiState.Current?.CancelUsed == true;

    /// Whether Enter pressed a default button this frame.
    public static bool SubmitUsed => UiState.Current?.SubmitUsed == true;

    /// typing: a text field or a widget took this frame's keys; widgetFocused: a widget has the keyboard, and
    /// Enter is its own (a focused button presses itself).
    internal static void Step(UiState ui, bool typing, bool widgetFocused)
    {
        ui.CancelUsed = ui.SubmitUsed = false;
        if (typing) return;
        if (Input.GetKeyDown(CancelKey)) ui.CancelUsed = CancelTop(ui);
        if (Input.GetKeyDown(SubmitKey) && !widgetFocused)
            ui.SubmitUsed = UiOverlays.TopOf(ui) is { } top ? top.Submit() : PressTop(ui, submit: true);
    }

    /// Closes the topmost overlay if it can be closed, else presses the topmost cancel button that can be
    /// pressed; returns whether something was closed or pressed.
    public static bool CancelTop() => UiState.Current is { } ui && CancelTop(ui);

    static bool CancelTop(UiState ui)
    {
        var top = UiOverlays.TopOf(ui);
        if (top != null) return top.Cancel();
        return PressTop(ui, submit: false);
    }

    /// The topmost button marked as a cancel (or as the default) that can be pressed now, or null.
    public static UiButton? FindTop(bool submit) => UiState.Current is { } ui ? FindTop(ui, submit) : null;

    static UiButton? FindTop(UiState ui, bool submit)
    {
        if (UiOverlays.IsBlockingIn(ui)) return null;
        var canvases = UiRaycaster.TopDown(ui);
        for (int i = 0; i < canvases.Count; i++)
        {
            var found = FindIn(canvases[i].Object, submit);
            if (found != null) return found;
        }
        return null;
    }

    static bool PressTop(UiState ui, bool submit)
    {
        var button = FindTop(ui, submit);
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
