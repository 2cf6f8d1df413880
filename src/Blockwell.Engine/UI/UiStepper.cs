namespace Blockwell.Engine;

/// A choice stepper: one of a list of options, shown in its label, changed by its previous and next buttons
/// or with Left and Right while it has the keyboard; going past either end wraps around.
public sealed class UiStepper : Component, IUiFocusable, IContentChecked
{
    public List<string> options = new();
    [ContentRange(0, 1000000)] public int index;
    public bool interactable = true;
    public UiText? label;
    public UiButton? previousButton;
    public UiButton? nextButton;
    public SceneEvent<int> onValueChanged = new();

    void IContentChecked.CheckContent(ContentCheck check)
    {
        if (options.Count > 0) check.InRange(nameof(index), index, 0, options.Count - 1);
    }

    /// The option shown, or "" when there are none.
    public string Selected => options.Count == 0 ? "" : options[Math.Clamp(index, 0, options.Count - 1)];

    public bool CanFocus => interactable && IsActiveAndEnabled && options.Count > 0;
    public bool CapturesKeyboard => false;
    public bool FocusOnPress => true;
    public void FocusChanged(bool focused) { }

    UiButton? _hookedPrevious, _hookedNext;

    protected override void OnEnable() => Hook();

    protected override void OnStart() => Hook();   // code may set the buttons after adding the component

    void Hook()
    {
        if (_hookedPrevious != previousButton)
        {
            _hookedPrevious?.onClick.RemoveListener(Previous);
            previousButton?.onClick.AddListener(Previous);
            _hookedPrevious = previousButton;
        }
        if (_hookedNext != nextButton)
        {
            _hookedNext?.onClick.RemoveListener(Next);
            nextButton?.onClick.AddListener(Next);
            _hookedNext = nextButton;
        }
        Sync();
    }

    public void Previous() => Step(-1);
    public void Next() => Step(1);

    void Step(int by)
    {
        if (!interactable || options.Count == 0) return;
        SetIndex(index + by);
    }

    /// Shows the option at i (wrapping around the list); raises onValueChanged when it changed and notify is set.
    public void SetIndex(int i, bool notify = true)
    {
        int n = options.Count;
        if (n == 0) return;
        i = ((i % n) + n) % n;
        bool changed = i != index;
        index = i;
        Sync();
        if (changed && notify) onValueChanged.Invoke(i);
    }

    public void HandleKeyboard()
    {
        if (Input.GetKeyDown(Key.Right)) Next();
        if (Input.GetKeyDown(Key.Left)) Previous();
    }

    void Sync()
    {
        if (label != null && label.text != Selected) label.text = Selected;
    }
}
