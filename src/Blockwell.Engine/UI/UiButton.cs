namespace Blockwell.Engine;

/// A button: a click (press and release over it) raises onClick while it is interactable. Its target
/// graphic (the image on the same object unless set) is tinted for the normal, hover, pressed and disabled
/// states. onClick keeps the bindings of the scene file when code removes its own listeners. Reached with Tab,
/// Enter or Space presses it.
public sealed class UiButton : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerEnterReceiver,
    IPointerExitReceiver, IPointerClickReceiver, IUiFocusable
{
    public bool interactable = true;
    public UiGraphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color hoverColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.75f, 0.75f, 0.75f, 0.5f);
    public SceneEvent onClick = new();
    /// The close or cancel of the panel the button sits on: Esc presses the topmost such button that can be pressed.
    public bool isCancel;
    /// The main button of its panel: Enter (while no text field has the keyboard) presses the topmost such
    /// button that can be pressed.
    public bool isDefault;

    int _pressed, _hovered;
    UiGraphic? _tinted;

    /// The state the tint shows now.
    public bool IsPressed => _pressed > 0;
    public bool IsHovered => _hovered > 0;

    protected override void OnEnable() => ApplyTint();

    protected override void OnDisable()
    {
        _pressed = _hovered = 0;
        if (_tinted != null) _tinted.tint = Color.White;
    }

    protected override void OnUpdate() => ApplyTint();   // follows changes of interactable made by code

    public void OnPointerDown(PointerEvent e) { _pressed++; ApplyTint(); }
    public void OnPointerUp(PointerEvent e) { if (_pressed > 0) _pressed--; ApplyTint(); }
    public void OnPointerEnter(PointerEvent e) { if (e.PointerId < 0) _hovered++; ApplyTint(); }
    public void OnPointerExit(PointerEvent e) { if (e.PointerId < 0 && _hovered > 0) _hovered--; ApplyTint(); }

    public void OnPointerClick(PointerEvent e)
    {
        if (interactable && IsActiveAndEnabled) onClick.Invoke();
    }

    /// Raises onClick as a click would (scripts, keyboard shortcuts); nothing happens when not interactable.
    public void Press()
    {
        if (interactable && IsActiveAndEnabled) onClick.Invoke();
    }

    /// Whether a pointer could press the button now: it is active, enabled and interactable, no overlay is
    /// open, an event system is there, and the topmost UI object at its centre (on screen) is the button or
    /// part of it.
    public bool CanBePressed
    {
        get
        {
            if (!interactable || !IsActiveAndEnabled || Object._host?.UiState is not { } ui) return false;
            if (UiOverlays.IsBlockingIn(ui) || UiEventSystem.CurrentIn(ui) == null) return false;
            if (!UiLayout.TryGetScreenRect(Object, out var r)) return false;
            var c = r.Center;
            if (c.X < 0 || c.Y < 0 || c.X >= Screen.Width || c.Y >= Screen.Height) return false;
            var top = UiRaycaster.Top(ui, c);
            return top != null && top.IsSelfOrDescendantOf(Object);
        }
    }

    public bool CanFocus => interactable && IsActiveAndEnabled;
    public bool CapturesKeyboard => false;
    public bool FocusOnPress => false;
    public void FocusChanged(bool focused) { }

    /// Enter or Space presses the button that has the keyboard.
    public void HandleKeyboard()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) Press();
    }

    void ApplyTint()
    {
        var g = targetGraphic ?? GetComponent<UiGraphic>();
        if (g != _tinted && _tinted != null) _tinted.tint = Color.White;
        _tinted = g;
        if (g == null) return;
        g.tint = !interactable ? disabledColor : _pressed > 0 ? pressedColor : _hovered > 0 ? hoverColor : normalColor;
    }
}
