namespace Blockwell.Engine;

/// Marks a panel whose widgets keep the keyboard among themselves: while it is active, Tab and Shift+Tab
/// move only between the focusable widgets below it (the one lowest in the hierarchy wins when several are
/// up). It may also name the widget that takes the keyboard when the panel opens.
public sealed class UiFocusScope : Component
{
    /// Takes the keyboard when the panel becomes active (optional).
    public Component? firstSelected;

    /// Of a host's active scopes (the host's UI state lists them, the last enabled at the end), the one lowest
    /// in hierarchy order (drawn on top), or null.
    internal static UiFocusScope? TopIn(UiState ui)
    {
        var live = ui.FocusScopes;
        for (int i = live.Count - 1; i >= 0; i--)
            if (live[i].IsActiveAndEnabled) return live[i];
        return null;
    }

    protected override void OnEnable()
    {
        if (Object._host?.UiState is not { } ui) return;
        ui.FocusScopes.Remove(this);
        ui.FocusScopes.Add(this);
        if (firstSelected is IUiFocusable f && f.CanFocus) ui.Focus?.Focus(f, ring: false);
    }

    protected override void OnDisable()
    {
        if (Object._host?.UiState is not { } ui) return;
        ui.FocusScopes.Remove(this);
        var focus = ui.Focus;
        if (focus?.Focused is { } f && f.Object.IsSelfOrDescendantOf(Object)) focus.Clear();
    }

    protected override void OnRemove() => Object._host?.UiState.FocusScopes.Remove(this);
}
