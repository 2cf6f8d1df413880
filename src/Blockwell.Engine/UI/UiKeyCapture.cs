namespace Blockwell.Engine;

/// A key field for bindings: a click, or Enter or Space while it has the keyboard, makes it wait for a key;
/// the next key pressed is offered through onKeyChosen (Escape gives up waiting). The listener keeps the key
/// with <see cref="SetKey"/> or turns it down with <see cref="Refuse"/>, whose message shows in the label
/// for a while. While it waits it takes every key.
public sealed class UiKeyCapture : Component, IUiFocusable, IPointerClickReceiver
{
    static readonly Key[] Keys = Enum.GetValues<Key>();

    public Key key;
    public bool interactable = true;
    public UiText? label;
    public string waitingText = "Press a key…";
    /// Seconds of real time a refusal stays in the label.
    [ContentRange(0, 3600)] public float refusalSeconds = 2.5f;
    public SceneEvent<Key> onKeyChosen = new();

    bool _waiting;
    long _waitingSince;
    string? _refusal;
    double _refusalUntil;

    /// Whether it waits for a key now.
    public bool IsWaiting => _waiting;

    /// The refusal shown now, or null.
    public string? Refusal => _refusal;

    public bool CanFocus => interactable && IsActiveAndEnabled;
    public bool CapturesKeyboard => _waiting;
    public bool FocusOnPress => true;

    public void FocusChanged(bool focused)
    {
        if (!focused && _waiting) { _waiting = false; Sync(); }
    }

    protected override void OnEnable() => Sync();

    protected override void OnStart() => Sync();   // code may set the parts after adding the component

    protected override void OnDisable() => _waiting = false;

    public void OnPointerClick(PointerEvent e) => StartWaiting();

    /// Waits for the next key (from the next frame on, so the key that started it does not count).
    public void StartWaiting()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        Object._host?.UiState.Focus?.Focus(this, ring: false);
        _waiting = true;
        _waitingSince = Host.Current?.Clock.FrameCount ?? 0;
        _refusal = null;
        Sync();
    }

    /// Shows k as the bound key.
    public void SetKey(Key k)
    {
        key = k;
        _refusal = null;
        Sync();
    }

    /// Turns the offered key down, showing why in the label for a while.
    public void Refuse(string message)
    {
        _refusal = message;
        _refusalUntil = Time.RealNow + refusalSeconds;
        Sync();
    }

    public void HandleKeyboard()
    {
        if (!_waiting)
        {
            if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) StartWaiting();
            return;
        }
        if ((Host.Current?.Clock.FrameCount ?? 0) <= _waitingSince || !Input.AnyKeyDown) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            _waiting = false;
            Sync();
            return;
        }
        foreach (var k in Keys)
        {
            if (k == Key.None || !Input.GetKeyDown(k)) continue;
            _waiting = false;
            onKeyChosen.Invoke(k);
            Sync();
            return;
        }
    }

    protected override void OnUpdate()
    {
        if (_refusal != null && Time.RealNow >= _refusalUntil)
        {
            _refusal = null;
            Sync();
        }
    }

    void Sync()
    {
        if (label == null) return;
        var t = _waiting ? waitingText : _refusal ?? KeyName(key);
        if (label.text != t) label.text = t;
    }

    /// The name a key is shown by.
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        >= Key.D0 and <= Key.D9 => ((char)('0' + (k - Key.D0))).ToString(),
        Key.LeftShift => "Left Shift", Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl", Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt", Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up", Key.PageDown => "Page Down",
        _ => k.ToString(),
    };
}
