namespace Blockwell.Engine;

/// An on/off switch: a click, or Enter or Space while it has the keyboard, flips it. Its checkmark object is
/// shown while it is on, and its label (optional) shows onText or offText.
public sealed class UiToggle : Component, IUiFocusable, IPointerClickReceiver
{
    public bool isOn;
    public bool interactable = true;
    public SceneObject? checkmark;
    public UiText? label;
    public string onText = "On";
    public string offText = "Off";
    public SceneEvent<bool> onValueChanged = new();

    public bool CanFocus => interactable && IsActiveAndEnabled;
    public bool CapturesKeyboard => false;
    public bool FocusOnPress => true;
    public void FocusChanged(bool focused) { }

    protected override void OnEnable() => Sync();

    protected override void OnStart() => Sync();   // code may set the parts after adding the component

    /// Sets the switch and shows it; raises onValueChanged when it changed and notify is set.
    public void SetIsOn(bool on, bool notify = true)
    {
        bool changed = on != isOn;
        isOn = on;
        Sync();
        if (changed && notify) onValueChanged.Invoke(on);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (interactable) SetIsOn(!isOn);
    }

    public void HandleKeyboard()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) SetIsOn(!isOn);
    }

    void Sync()
    {
        if (checkmark != null && checkmark.ActiveSelf != isOn) checkmark.SetActive(isOn);
        if (label != null)
        {
            var t = isOn ? onText : offText;
            if (label.text != t) label.text = t;
        }
    }
}
