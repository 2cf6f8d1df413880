/*
 * Shows dialogs over a canvas that holds one button, and checks who receives the pointers, what is
 * drawn last and how a dialog closes. Input goes through the fixture, and clicks that arrive at
 * the button below are counted in _belowClicks, which shows whether a dialog let them through.
 * Dialog callbacks are run on another thread, so tests that expect one wait on an event instead of
 * reading a flag straight away. Button and link positions are asked of the dialog after it is
 * shown.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.UI;

public sealed class DialogTests : IDisposable
{
    readonly UiFixture _ui = new();
    readonly OfflinePlatformServices _platform = new();
    readonly UiButton _below;
    int _belowClicks;

    public DialogTests()
    {
        // Replaces the platform services with an object that records opened addresses in
        // OpenedUrls, so the link test can read them.
        Platform.Services = _platform;
        _below = _ui.CentredImage("Below").AddComponent<UiButton>();
        _below.onClick.AddListener(() => _belowClicks++);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Builds, but does not show, a dialog with one link and one button that cannot be cancelled.
    /// The caller calls Show.
    /// </summary>
    static UiDialog Privacy(Action onContinue) =>
        UiDialog.FromHtml("Privacy Policy",
            "To use Blockwell you must affirm that you reviewed and acknowledged our <a href='https://example.org/privacy'>Privacy Policy</a>, Please press CONTINUE if you choose to start using our app.",
            cancelable: false)
        .AddButton("CONTINUE", onContinue);

    [Fact]
    public void While_a_dialog_is_up_nothing_below_takes_pointers_and_its_button_listener_runs_off_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int listenerThread = 0;
        using var ran = new ManualResetEventSlim();
        // The thread id is stored before the event is set, so once Wait returns the test reads the
        // finished value.
        var dialog = Privacy(() => { listenerThread = Environment.CurrentManagedThreadId; ran.Set(); }).Show();
        _ui.Frame();

        Assert.True(dialog.IsShowing);
        var centre = new Vector2(640, 360);
        _ui.Click(centre);            // on the dialog's panel, over the button below it
        _ui.Tap(0, centre);
        Assert.Equal(0, _belowClicks);
        Assert.True(UiEventSystem.Current!.IsPointerOverUiObject());
        var hits = new List<SceneObject>();
        // The point (5, 5) lies outside the panel, yet the blocker is the sole hit, so nothing on
        // the canvas can be reached around the dialog.
        UiEventSystem.Current.RaycastAll(new PointerEvent(new Vector2(5, 5)), hits);
        Assert.Equal(new[] { UiOverlays.Blocker }, hits);

        var items = new List<UiDrawItem>();
        UiDrawSources.Collect(items);
        Assert.Contains(items, i => i.text == "CONTINUE");
        Assert.Contains(items, i => i.text == "Privacy Policy");
        Assert.Equal("CONTINUE", items[^1].text);   // the dialog is drawn after the canvas

        _ui.Click(dialog.ButtonRect("CONTINUE")!.Value.Center);
        // The limit turns a listener that never runs into a failed test instead of a hang.
        Assert.True(ran.Wait(TimeSpan.FromSeconds(5)));
        Assert.NotEqual(mainThread, listenerThread);
        Assert.False(dialog.IsShowing);
        // The same click that was swallowed before now arrives at the button, which shows that
        // closing the dialog lifted the block.
        _ui.Click(centre);
        Assert.Equal(1, _belowClicks);
    }

    [Fact]
    public void A_dialog_that_cannot_be_cancelled_ignores_escape_and_taps_outside_and_a_cancelable_one_closes()
    {
        var fixedDialog = Privacy(() => { }).Show();
        // The key is held over one whole frame, so the dialog has had a chance to see it before it
        // is released.
        Input.SetKey(Key.Escape, true);
        _ui.Frame();
        Input.SetKey(Key.Escape, false);
        _ui.Tap(0, new Vector2(5, 5));
        Assert.True(fixedDialog.IsShowing);
        fixedDialog.Dismiss();

        using var cancelled = new ManualResetEventSlim();
        var dialog = new UiDialog("No Internet Connection", StyledText.Plain("Internet is not reachable."), cancelable: true)
        {
            OnCanceled = () => cancelled.Set(),
        }.AddButton("OK", null).Show();
        _ui.Tap(0, new Vector2(5, 5));
        Assert.False(dialog.IsShowing);
        // The dialog is already closed at this point, but its cancel callback may still be on its
        // way on another thread.
        Assert.True(cancelled.Wait(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void Tapping_a_link_opens_its_address_and_leaves_the_dialog_up()
    {
        var dialog = Privacy(() => { }).Show();
        _ui.Frame();
        // Links are numbered from 0 in the text, and this one has a single link.
        _ui.Tap(0, dialog.LinkRect(0)!.Value.Center);
        Assert.Equal(new[] { "https://example.org/privacy" }, _platform.OpenedUrls);
        Assert.True(dialog.IsShowing);
    }

    [Fact]
    public void A_press_that_starts_on_one_button_and_ends_on_another_presses_neither()
    {
        int a = 0, b = 0;
        var dialog = new UiDialog("Choose", StyledText.Plain("Pick one."), false).AddButton("NO", () => a++).AddButton("YES", () => b++).Show();
        _ui.Frame();
        var no = dialog.ButtonRect("NO")!.Value;
        var yes = dialog.ButtonRect("YES")!.Value;
        Assert.True(no.Right <= yes.x);     // buttons run left to right in the order added
        _ui.MouseDown(no.Center);
        _ui.MouseUp(yes.Center);
        // A press closes the dialog before its action is handed to another thread: still showing, nothing was pressed.
        Assert.True(dialog.IsShowing);
        Assert.Equal((0, 0), (a, b));
    }

    /// <summary>
    /// An overlay that covers the screen in black and notes the kind of each pointer event it is
    /// given. An empty list means something above it took the pointer.
    /// </summary>
    sealed class FullScreen : IUiOverlay
    {
        public readonly List<PointerEventKind> Seen = new();
        public void CollectDrawItems(List<UiDrawItem> into) => into.Add(UiDrawItem.Image(new ScreenRect(0, 0, Screen.Width, Screen.Height), Color.Black));
        public void OnPointer(PointerEventKind kind, PointerEvent e) => Seen.Add(kind);
    }

    [Fact]
    public void Dialogs_sit_above_full_screen_overlays_and_take_pointers_first()
    {
        var ad = new FullScreen();
        UiOverlays.Push(ad);
        var dialog = Privacy(() => { }).Show();
        var later = new FullScreen();
        UiOverlays.Push(later);           // pushed after the dialog, yet drawn and served below it
        Assert.Same(dialog, UiOverlays.Top);
        // The tap is outside the dialog's panel, where the overlays cover the screen, and still
        // neither of them may see it.
        _ui.Tap(0, new Vector2(5, 5));
        Assert.Empty(ad.Seen);
        Assert.Empty(later.Seen);
        dialog.Dismiss();
        _ui.Tap(0, new Vector2(5, 5));
        // With the dialog gone, the later of the two overlays is on top and takes both halves of
        // the tap, while the one pushed first gets nothing.
        Assert.Equal(new[] { PointerEventKind.Down, PointerEventKind.Up }, later.Seen);
        Assert.Empty(ad.Seen);
        Assert.Equal(0, _belowClicks);
        UiOverlays.Pop(later);
        UiOverlays.Pop(ad);
        // Input is blocked for as long as an overlay is on the stack, so the block ends only after
        // both have been popped.
        Assert.False(UiOverlays.IsBlocking);
    }
}
