namespace Blockwell.Engine;

/// A one-line text input field. A press on it gives it the keyboard: typed characters go in at the caret,
/// Backspace and Delete remove, Left, Right, Home and End move the caret. Enter, Escape, a press elsewhere
/// or the field going away ends the editing and raises onEndEdit with the whole text; Enter also raises
/// onSubmit first. Tab and Shift+Tab end the editing and move the keyboard on. Its text child shows the text;
/// its placeholder shows while the text is empty.
public sealed class UiInputField : Component, IPointerDownReceiver, IUiFocusable
{
    const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;

    public string text = "";
    public UiText? textComponent;
    /// Shown while the text is empty (its object is activated and deactivated).
    public UiGraphic? placeholder;
    /// Longest text in characters; 0 for no limit.
    [ContentRange(0, 1000000)] public int characterLimit;
    public bool interactable = true;
    public Color caretColor = new(0.1f, 0.1f, 0.1f);
    /// Caret width in canvas units.
    [ContentRange(0, 100)] public float caretWidth = 2f;
    public SceneEvent<string> onValueChanged = new();
    public SceneEvent<string> onEndEdit = new();
    /// Raised with the whole text when Enter ends the editing.
    public SceneEvent<string> onSubmit = new();

    int _caret = -1;
    Key _repeatKey;
    float _repeatAt;
    float _focusedAt;
    string? _measuredText;
    int _measuredCaret = -1;
    float _measuredSize, _measuredPrefix, _measuredFull;

    /// The field that has the keyboard in the running host now, or null.
    public static UiInputField? Focused => UiState.Current?.FocusedField;

    // The state of the host this field lives in.
    UiState? Ui => Object._host?.UiState;

    public bool IsFocused => Ui is { } ui && ui.FocusedField == this;

    /// Caret index in the text (0 … length).
    public int CaretPosition
    {
        get => Math.Clamp(_caret < 0 ? text.Length : _caret, 0, (text ?? "").Length);
        set => _caret = Math.Clamp(value, 0, (text ?? "").Length);
    }

    public void OnPointerDown(PointerEvent e) => Focus();

    /// Gives the field the keyboard, the caret at the end; another focused field ends its editing first.
    public void Focus()
    {
        if (!interactable || !IsActiveAndEnabled || IsFocused || Ui is not { } ui) return;
        ui.FocusedField?.EndEdit();
        ui.FocusedField = this;
        text ??= "";
        _caret = text.Length;
        _focusedAt = Time.RealNow;
        _repeatKey = Key.None;
        ui.Focus?.Focus(this, ring: false);
    }

    /// Ends the editing if the field has the keyboard, raising onEndEdit with the whole text.
    public void EndEdit()
    {
        if (!IsFocused) return;
        var ui = Ui!;
        ui.FocusedField = null;
        _repeatKey = Key.None;
        var focus = ui.Focus;
        if (focus != null && ReferenceEquals(focus.Focused, this)) focus.Clear();
        onEndEdit.Invoke(text ?? "");
    }

    public bool CanFocus => interactable && IsActiveAndEnabled;
    public bool CapturesKeyboard => true;
    public bool FocusOnPress => true;

    public void FocusChanged(bool focused)
    {
        if (focused) Focus();
        else EndEdit();
    }

    public void HandleKeyboard()
    {
        if (!IsFocused) return;
        if (Input.GetKeyDown(Key.Tab))
        {
            bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
            var focus = Ui?.Focus;
            if (focus != null) focus.Move(forward: !back);
            else EndEdit();
            return;
        }
        ProcessKeyboard();
    }

    protected override void OnDisable() => EndEdit();

    protected override void OnLateUpdate() => SyncChildren();

    /// Handles this frame's keyboard for the focused field (the UI event system calls it after pointers).
    internal void ProcessKeyboard()
    {
        text ??= "";
        int caret = CaretPosition;
        string before = text;
        foreach (char ch in Input.TypedText)
        {
            if (char.IsControl(ch)) continue;
            if (characterLimit > 0 && text.Length >= characterLimit) break;
            text = text.Insert(caret, ch.ToString());
            caret++;
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape))
        {
            _caret = caret;
            Changed(before);
            if (Input.GetKeyDown(Key.Enter)) onSubmit.Invoke(text);
            EndEdit();
            return;
        }
        if (Pressed(Key.Backspace) && caret > 0) { text = text.Remove(caret - 1, 1); caret--; }
        if (Pressed(Key.Delete) && caret < text.Length) text = text.Remove(caret, 1);
        if (Pressed(Key.Left) && caret > 0) caret--;
        if (Pressed(Key.Right) && caret < text.Length) caret++;
        if (Input.GetKeyDown(Key.Home)) caret = 0;
        if (Input.GetKeyDown(Key.End)) caret = text.Length;
        if (caret != CaretPosition) _focusedAt = Time.RealNow;   // the caret shows at once after it moves
        _caret = caret;
        Changed(before);
    }

    void Changed(string before)
    {
        if (text == before) return;
        _focusedAt = Time.RealNow;
        SyncChildren();
        onValueChanged.Invoke(text);
    }

    /// A key that went down this frame or is held past the repeat delay.
    bool Pressed(Key k)
    {
        if (Input.GetKeyDown(k)) { _repeatKey = k; _repeatAt = Time.RealNow + RepeatDelay; return true; }
        if (_repeatKey != k || !Input.GetKey(k)) return false;
        if (Time.RealNow < _repeatAt) return false;
        _repeatAt = Time.RealNow + RepeatInterval;
        return true;
    }

    /// Shows the text in the text child and the placeholder only while the text is empty.
    internal void SyncChildren()
    {
        text ??= "";
        if (textComponent != null && textComponent.text != text) textComponent.text = text;
        if (placeholder != null)
        {
            bool show = text.Length == 0;
            if (placeholder.Object.ActiveSelf != show && placeholder.Object != Object) placeholder.Object.SetActive(show);
        }
    }

    /// The caret after the text child, blinking every half second of real time while focused.
    internal void AppendCaret(List<UiDrawItem> into)
    {
        if (!IsFocused || textComponent == null || !textComponent.Object.ActiveInHierarchy) return;
        if ((Time.RealNow - _focusedAt) % 1f >= 0.5f) return;
        if (!UiLayout.TryGetFrame(textComponent.Object, out var frame)) return;
        var r = frame.ToScreen();
        float scale = frame.PixelScale;
        float size = textComponent.fontSize * scale;
        MeasureCaret(size);
        float h = size * UiTextMeasure.LineHeight;
        float x = ((int)textComponent.alignment % 3) switch
        {
            0 => r.x + _measuredPrefix,
            1 => r.Center.X - _measuredFull * 0.5f + _measuredPrefix,
            _ => r.Right - _measuredFull + _measuredPrefix,
        };
        float y = ((int)textComponent.alignment / 3) switch
        {
            0 => r.y,
            1 => r.Center.Y - h * 0.5f,
            _ => r.Bottom - h,
        };
        float w = MathF.Max(1f, caretWidth * scale);
        into.Add(UiDrawItem.Image(new ScreenRect(x, y, w, h), caretColor));
    }

    void MeasureCaret(float size)
    {
        int caret = CaretPosition;
        if (_measuredText == text && _measuredCaret == caret && _measuredSize == size) return;
        var ui = Ui;
        var font = textComponent!.font ?? ui?.RegularFont;
        var measure = ui?.Measure ?? UiTextMeasure.Approximate;
        _measuredPrefix = measure(font, size, text[..caret]).X;
        _measuredFull = measure(font, size, text).X;
        _measuredText = text; _measuredCaret = caret; _measuredSize = size;
    }
}
