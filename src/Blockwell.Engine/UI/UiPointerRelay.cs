namespace Blockwell.Engine;

/// Maps pointer notifications on its object to callbacks: a list of entries (kind and callback), each run
/// in list order when its kind of notification arrives. Entries come from the scene file or from code.
public sealed class UiPointerRelay : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerEnterReceiver,
    IPointerExitReceiver, IPointerClickReceiver, IPointerDragReceiver
{
    public List<UiPointerRelayEntry> entries = new();

    /// Adds an entry that calls callback for notifications of kind.
    public UiPointerRelayEntry Add(PointerEventKind kind, Action<PointerEvent> callback)
    {
        var e = new UiPointerRelayEntry { kind = kind };
        e.callback.AddListener(callback);
        entries.Add(e);
        return e;
    }

    /// Removes every entry, those of the scene file included.
    public void Clear() => entries.Clear();

    public int Count => entries.Count;

    void Relay(PointerEventKind kind, PointerEvent e)
    {
        int n = entries.Count;   // entries added by a callback wait for the next notification
        for (int i = 0; i < n && i < entries.Count; i++)
            if (entries[i].kind == kind) entries[i].callback.Invoke(e);
    }

    public void OnPointerDown(PointerEvent e) => Relay(PointerEventKind.Down, e);
    public void OnPointerUp(PointerEvent e) => Relay(PointerEventKind.Up, e);
    public void OnPointerEnter(PointerEvent e) => Relay(PointerEventKind.Enter, e);
    public void OnPointerExit(PointerEvent e) => Relay(PointerEventKind.Exit, e);
    public void OnPointerClick(PointerEvent e) => Relay(PointerEventKind.Click, e);
    public void OnPointerDrag(PointerEvent e) => Relay(PointerEventKind.Drag, e);
}
