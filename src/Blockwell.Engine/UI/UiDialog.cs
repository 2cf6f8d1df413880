namespace Blockwell.Engine;

/// A modal dialog drawn above everything: a title, a message with tappable links, and buttons. While it is
/// up nothing below takes pointers. As a phone's dialogs do, it runs its button and cancel listeners off the
/// main thread (on the thread pool), so listeners should only store values and queue work for the main
/// thread. A tapped link opens through <see cref="Platform.OpenUrl"/>. A cancelable dialog also closes on
/// Esc or a tap outside it. Set it up, then call <see cref="Show"/> (from any thread that runs the host or was
/// started by it); it stays with that host, so it can be dismissed from any thread.
public sealed class UiDialog : IUiOverlay
{
    readonly List<UiDialogButton> _buttons = new();
    readonly UiDialogLayout _layout;
    int _pressed = UiDialogLayout.None;
    int _closed;
    volatile UiState? _shownIn;   // the UI of the host it was last shown in

    public UiDialog(string title, StyledText message, bool cancelable = true)
    {
        Title = title ?? "";
        Message = message ?? StyledText.Plain("");
        Cancelable = cancelable;
        _layout = new UiDialogLayout(this);
    }

    /// A dialog whose message is HTML (links, bold, line breaks).
    public static UiDialog FromHtml(string title, string html, bool cancelable = true) => new(title, HtmlText.Parse(html), cancelable);

    public string Title { get; }
    public StyledText Message { get; }
    /// Whether Esc and a tap outside close it (without a button listener).
    public bool Cancelable { get; }
    public IReadOnlyList<UiDialogButton> Buttons => _buttons;

    /// Runs (on the thread pool) when the dialog is cancelled.
    public Action? OnCanceled { get; set; }

    /// Raised on the main thread (or the thread that called Dismiss) when the dialog closes.
    public event Action? Closed;

    /// Whether the dialog is on screen.
    public bool IsShowing => _shownIn is { } ui && UiOverlays.Contains(ui, this);

    /// The topmost dialog on screen in the running host, or null.
    public static UiDialog? Showing => UiState.Current is { } ui ? UiOverlays.TopOfType<UiDialog>(ui) : null;

    int IUiOverlay.Layer => 1;

    /// Adds a button (left to right in the order added); set buttons up before Show.
    public UiDialog AddButton(string label, Action? onPress)
    {
        _buttons.Add(new UiDialogButton(label, onPress));
        return this;
    }

    /// Opens the dialog above everything in the running host; throws <see cref="InvalidOperationException"/> on a
    /// thread with no host.
    public UiDialog Show()
    {
        var ui = UiState.Required;
        Interlocked.Exchange(ref _closed, 0);
        _shownIn = ui;
        UiOverlays.Push(ui, this);
        return this;
    }

    /// Closes the dialog without running a listener.
    public void Dismiss()
    {
        if (_shownIn is not { } ui || !UiOverlays.Pop(ui, this)) return;
        if (Interlocked.Exchange(ref _closed, 1) == 0) Closed?.Invoke();
    }

    /// Where a button is on screen now (for scripts and tests), or null for a label the dialog lacks.
    public ScreenRect? ButtonRect(string label)
    {
        for (int i = 0; i < _buttons.Count; i++)
            if (_buttons[i].Label == label) return _layout.Get().Buttons[i];
        return null;
    }

    /// Where the n-th link of the message is on screen now (its first piece), or null.
    public ScreenRect? LinkRect(int index)
    {
        var links = _layout.Get().Links;
        return index >= 0 && index < links.Count ? links[index].Rect : null;
    }

    /// Presses a button as a tap would: the dialog closes and the listener is queued to the thread pool.
    public void Press(string label)
    {
        for (int i = 0; i < _buttons.Count; i++)
            if (_buttons[i].Label == label) { PressButton(i); return; }
    }

    /// Enter: presses the dialog's main button, the last one added (the only one, for most dialogs).
    public bool Submit()
    {
        if (!IsShowing || _buttons.Count == 0) return false;
        PressButton(_buttons.Count - 1);
        return true;
    }

    void PressButton(int index)
    {
        if (!IsShowing) return;
        Dismiss();
        var action = _buttons[index].OnPress;
        if (action != null) RunOffMainThread(action, $"Dialog '{Title}' button '{_buttons[index].Label}'");
    }

    /// Cancels a cancelable dialog as Esc or a tap outside it does; returns whether it closed.
    public bool Cancel()
    {
        if (!Cancelable || !IsShowing) return false;
        Dismiss();
        var action = OnCanceled;
        if (action != null) RunOffMainThread(action, $"Dialog '{Title}' cancel");
        return true;
    }

    static void RunOffMainThread(Action action, string what)
    {
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try { action(); }
            catch (Exception e) { Log.Error($"{what} failed: {e}"); }
        });
    }

    public void CollectDrawItems(List<UiDrawItem> into) => _layout.Get().Append(into, _pressed);

    public void OnPointer(PointerEventKind kind, PointerEvent e)
    {
        var layout = _layout.Get();
        int target = layout.TargetAt(e.Position);
        if (kind == PointerEventKind.Down) { _pressed = target; return; }
        if (kind != PointerEventKind.Up) return;
        int pressed = _pressed;
        _pressed = UiDialogLayout.None;
        if (pressed != target) return;
        if (target >= 0) PressButton(target);
        else if (target <= UiDialogLayout.FirstLink)
        {
            var link = layout.Links[UiDialogLayout.FirstLink - target].Url;
            if (!Platform.OpenUrl(link)) Log.Warning($"Could not open the address '{link}'.");
        }
        else if (target == UiDialogLayout.Outside) Cancel();
    }
}
