namespace Blockwell.Engine;

/// The keyboard focus of a host's UI: which widget has the keyboard, Tab and Shift+Tab to move it in hierarchy
/// order (within the topmost <see cref="UiFocusScope"/> when one is up), and a ring drawn around the widget
/// that the keyboard moved to. A press on a focusable widget gives it the keyboard; a press elsewhere takes it away.
public sealed class UiFocus : IUiDrawSource
{
    static readonly Color RingColor = new(1f, 0.84f, 0.2f, 1f);

    readonly List<IUiFocusable> _order = new();
    readonly UiState _ui;
    bool _ring, _drawing;

    internal UiFocus(UiState ui) => _ui = ui;

    /// The focus of the running host, or null.
    public static UiFocus? Current => UiState.Current?.Focus;

    /// The widget that has the keyboard, or null.
    public IUiFocusable? Focused { get; private set; }

    /// Whether the focused widget takes every key now (typing, waiting for a key to bind).
    public bool CapturesKeyboard => Focused is { } f && f.CanFocus && f.CapturesKeyboard;

    /// Whether the focused widget took this frame's keys (so the game's own keys, Esc among them, leave them alone).
    public bool TookKeys { get; private set; }

    /// Whether the UI has the keyboard this frame: a text field is being edited or a widget took the keys.
    public static bool KeyboardTaken => UiState.Current is { } ui && TakenIn(ui);

    internal static bool TakenIn(UiState ui) => ui.FocusedField != null || ui.Focus?.TookKeys == true;

    /// Whether the focus ring is drawn (after the keyboard moved the focus).
    public bool RingShown => _ring && Focused != null;

    public int DrawOrder => 20000;

    /// Gives widget the keyboard; the ring shows when the keyboard moved it there.
    public void Focus(IUiFocusable? widget, bool ring)
    {
        if (widget != null && !widget.CanFocus) widget = null;
        var old = Focused;
        _ring = ring && widget != null;
        if (!ReferenceEquals(old, widget))
        {
            Focused = widget;
            old?.FocusChanged(false);
            widget?.FocusChanged(true);
        }
        UpdateRing();
    }

    /// Takes the keyboard from whatever has it.
    public void Clear() => Focus(null, false);

    /// Moves the keyboard to the next (or previous) focusable widget; from nothing, to the first (or last).
    public void Move(bool forward)
    {
        CollectOrder();
        if (_order.Count == 0) { Clear(); return; }
        int at = Focused == null ? -1 : _order.IndexOf(Focused);
        int next = at < 0 ? (forward ? 0 : _order.Count - 1) : (at + (forward ? 1 : -1) + _order.Count) % _order.Count;
        Focus(_order[next], ring: true);
        _order.Clear();
    }

    /// The focusable widgets Tab moves between now, in hierarchy order.
    public IReadOnlyList<IUiFocusable> TabOrder()
    {
        CollectOrder();
        var copy = _order.ToArray();
        _order.Clear();
        return copy;
    }

    void CollectOrder()
    {
        _order.Clear();
        var scope = UiFocusScope.TopIn(_ui);
        if (scope != null) Walk(scope.Object);
        else
        {
            var canvases = _ui.Canvases;
            for (int i = 0; i < canvases.Count; i++)
                if (canvases[i].Object.Parent?.GetComponentInParent<UiCanvas>() == null) Walk(canvases[i].Object);
        }
    }

    void Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUiFocusable f && f.CanFocus) { _order.Add(f); break; }
        for (int i = 0; i < o.ChildCount; i++) Walk(o.GetChild(i));
    }

    /// This frame's keys: Tab moves the focus unless the focused widget takes every key; the rest go to it.
    internal void ProcessKeyboard()
    {
        if (Focused != null && !Focused.CanFocus) Clear();
        if (_ui.FocusedField is { } field && !ReferenceEquals(Focused, field)) Focus(field, ring: false);   // code focused a field
        bool captured = CapturesKeyboard;
        TookKeys = captured;
        if (Focused != null) Focused.HandleKeyboard();
        if (!captured && Input.GetKeyDown(Key.Tab))
            Move(forward: !(Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift)));
        UpdateRing();
    }

    /// A press at a UI object: the focusable widget at or above it gets the keyboard, otherwise nothing has it.
    internal void Pressed(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not IUiFocusable f || !f.CanFocus || !f.FocusOnPress) continue;
                Focus(f, ring: false);
                return;
            }
        }
        Clear();
    }

    /// An overlay took this frame's keys: no widget did.
    internal void KeysBlocked() => TookKeys = false;

    void UpdateRing()
    {
        bool draw = RingShown;
        if (draw == _drawing) return;
        _drawing = draw;
        if (draw) UiDrawSources.Add(_ui, this);
        else UiDrawSources.Remove(_ui, this);
    }

    public void CollectDrawItems(List<UiDrawItem> into)
    {
        if (Focused is not { } f || !f.CanFocus || !UiLayout.TryGetScreenRect(f.Object, out var r)) return;
        float t = MathF.Max(2f, Screen.Height / 360f);
        into.Add(UiDrawItem.Image(new ScreenRect(r.x - t, r.y - t, r.width + 2 * t, t), RingColor));
        into.Add(UiDrawItem.Image(new ScreenRect(r.x - t, r.Bottom, r.width + 2 * t, t), RingColor));
        into.Add(UiDrawItem.Image(new ScreenRect(r.x - t, r.y, t, r.height), RingColor));
        into.Add(UiDrawItem.Image(new ScreenRect(r.Right, r.y, t, r.height), RingColor));
    }

    internal void Detach()
    {
        Focused = null;
        _ring = false;
        if (_drawing) UiDrawSources.Remove(_ui, this);
        _drawing = false;
    }
}
