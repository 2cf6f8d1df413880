namespace Blockwell.Engine;

/// Marks a panel whose widgets keep the keyboard among themselves: while it is active, Tab and Shift+Tab
/// move only between the focusable widgets below it (the one lowest in the hierarchy wins when several are
/// up). It may also name the widget that takes the keyboard when the panel opens.
public sealed class UiFocusScope : Component
{
    /// Takes the keyboard when the panel becomes active (optional).
    public Component? firstSelected;

    static readonly List<UiFocusScope> Live = new();

    /// The active scope lowest in hierarchy order (drawn on top), or null.
    internal static UiFocusScope? Top
    {
        get
        {
            for (int i = Live.Count - 1; i >= 0; i--)
                if (Live[i].IsActiveAndEnabled) return Live[i];
            return null;
        }
    }

    protected override void OnEnable()
    {
        Live.Remove(this);
        Live.Add(this);
        if (firstSelected is IUiFocusable f && f.CanFocus) UiFocus.Current?.Focus(f, ring: false);
    }

    protected override void OnDisable()
    {
        Live.Remove(this);
        var focus = UiFocus.Current;
        if (focus?.Focused is { } f && f.Object.IsSelfOrDescendantOf(Object)) focus.Clear();
    }

    protected override void OnRemove() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();
}
