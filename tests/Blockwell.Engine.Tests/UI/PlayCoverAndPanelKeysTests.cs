/*
 * Sets up small screens and checks two answers of the UI: UiPlayCover.IsCovered, and which button
 * UiPanelKeys presses for Esc and Enter. The cover cases build a screen from its description, step
 * one frame and read the flag. The key cases mark buttons as cancel or default, press keys through
 * Input and compare click counters. Together they fix an order of precedence: a focused text field
 * takes the key first, then the dialog on top, then the topmost marked button that a pointer could
 * reach.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.UI;

/// The desktop's questions to the UI: whether anything that takes the pointer covers play (the view's centre),
/// and which marked button Esc and Enter press.
public sealed class PlayCoverAndPanelKeysTests : IDisposable
{
    readonly UiFixture _ui = new();
    /// <summary>
    /// An anchor as a fraction of the parent, not a pixel position.
    /// </summary>
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Draws nothing and ignores pointers, so a covered result can come only from its being on the
    /// overlay stack.
    /// </summary>
    sealed class Shield : IUiOverlay
    {
        public void CollectDrawItems(List<UiDrawItem> into) { }
        public void OnPointer(PointerEventKind kind, PointerEvent e) { }
    }

    /// <summary>
    /// Each description is also the recipe: the test looks for phrases in it, and one description
    /// can match several. "a panel at the centre over the look pad" builds both the pad and the
    /// panel, so rewording a row can change the screen it builds.
    /// </summary>
    public static TheoryData<string, bool> Screens => new()
    {
        { "nothing", false },
        { "a look pad over the whole view", false },
        { "a picture that takes no pointer at the centre", false },
        { "a panel in a corner", false },
        { "a panel at the centre", true },
        { "a panel at the centre over the look pad", true },
        { "a panel at the centre without an event system", false },
        { "an overlay", true },
        { "a text field with the keyboard in a corner", true },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Play_is_covered_by_what_takes_the_pointer_at_the_centre_an_overlay_or_a_typed_field(string screen, bool covered)
    {
        // The pad is made before the panel, so the panel lies on top of it. Alone, the pad takes
        // the pointer at the centre yet does not count as cover.
        if (screen.Contains("look pad"))
            _ui.Image("LookPad", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One).AddComponent<TouchPad>();
        if (screen.Contains("panel at the centre")) _ui.CentredImage();
        if (screen == "a picture that takes no pointer at the centre") _ui.CentredImage().GetComponent<UiImage>()!.raycastTarget = false;
        if (screen == "a panel in a corner") _ui.Image("Corner", null, Vector2.One, new Vector2(-100, -100), new Vector2(150, 150));
        if (screen.Contains("without an event system")) _ui.Root.GetComponent<UiEventSystem>()!.Enabled = false;
        if (screen == "an overlay") UiOverlays.Push(new Shield());
        if (screen.Contains("text field"))
        {
            // The field spans only 50 to 250 across, far from the centre, so its focus alone must
            // make the view covered.
            var field = _ui.Image("Field", null, Vector2.Zero, new Vector2(150, 60), new Vector2(200, 50)).AddComponent<UiInputField>();
            field.Focus();
        }
        _ui.Frame();
        Assert.Equal(covered, UiPlayCover.IsCovered);
    }

    /// <summary>
    /// Every button starts 80 units below its parent's centre, so a second one in the same panel
    /// has to be moved or it would hide the first.
    /// </summary>
    UiButton Button(string name, SceneObject parent, bool cancel = false, bool submit = false)
    {
        var b = _ui.Image(name, parent, Centre, new Vector2(0, -80), new Vector2(160, 60)).AddComponent<UiButton>();
        b.isCancel = cancel;
        b.isDefault = submit;
        return b;
    }

    /// <summary>
    /// The test framework makes a new instance for each test, so these counts start at zero.
    /// </summary>
    int _lowerClosed, _upperClosed, _upperOk;

    (SceneObject Lower, SceneObject Upper) TwoPanels()
    {
        // The lower panel fills the canvas and its Close spans x 560 to 720. The upper panel spans
        // 740 to 1140, so it leaves that button uncovered, and the lower Close can still be
        // pressed when the upper one cannot.
        var lower = _ui.Image("Lower", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        Button("Close", lower, cancel: true).onClick.AddListener(() => _lowerClosed++);
        var upper = _ui.Image("Upper", null, Centre, new Vector2(300, 0), new Vector2(400, 400));
        Button("Close", upper, cancel: true).onClick.AddListener(() => _upperClosed++);
        Button("Ok", upper, submit: true).onClick.AddListener(() => _upperOk++);
        upper.Find("Ok")!.GetComponent<UiRect>()!.anchoredPosition = new Vector2(0, 80);
        return (lower, upper);
    }

    /// <summary>
    /// The second frame, after the release, also lets the one-frame flags of UiPanelKeys run out.
    /// </summary>
    void Key(Key k) { Input.SetKey(k, true); _ui.Frame(); Input.SetKey(k, false); _ui.Frame(); }

    [Fact]
    public void Esc_and_Enter_press_the_topmost_marked_button_that_a_pointer_could_press()
    {
        var (_, upper) = TwoPanels();
        Key(Engine.Key.Escape);
        Assert.Equal((0, 1), (_lowerClosed, _upperClosed));
        Key(Engine.Key.Enter);
        Assert.Equal(1, _upperOk);
        Assert.True(UiPanelKeys.CancelUsed is false);   // the flags last one frame

        upper.Find("Close")!.GetComponent<UiButton>()!.interactable = false;
        Key(Engine.Key.Escape);   // the upper close cannot be pressed: the lower one can
        Assert.Equal((1, 1), (_lowerClosed, _upperClosed));

        upper.SetActive(false);
        Key(Engine.Key.Enter);    // no default button left on screen
        Assert.Equal(1, _upperOk);
    }

    [Fact]
    public void A_cancel_button_under_another_panel_is_left_alone_and_an_overlay_takes_Esc_first()
    {
        var lower = _ui.Image("Lower", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        Button("Close", lower, cancel: true).onClick.AddListener(() => _lowerClosed++);
        // Made later and just as large, so it lies over the lower Close. A pointer could not reach
        // that button, so Esc must not press it either.
        _ui.Image("Cover", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);   // no close of its own
        Key(Engine.Key.Escape);
        Assert.Equal(0, _lowerClosed);

        var dialog = new UiDialog("Note", StyledText.Plain("…")).AddButton("OK", null).Show();
        // Shown second, so it is the dialog on top and the first to be asked about Esc.
        var fixedDialog = new UiDialog("Rules", StyledText.Plain("…"), cancelable: false).AddButton("CONTINUE", null).Show();
        Key(Engine.Key.Escape);
        Assert.True(fixedDialog.IsShowing && dialog.IsShowing);   // the top one has no cancel, so nothing closes
        fixedDialog.Dismiss();
        Key(Engine.Key.Escape);
        Assert.False(dialog.IsShowing);
    }

    [Fact]
    public void Enter_presses_the_last_button_of_the_dialog_on_top_and_nothing_below_it()
    {
        var panel = _ui.Image("Panel", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        Button("Ok", panel, submit: true).onClick.AddListener(() => _upperOk++);
        int pressed = 0;
        var dialog = new UiDialog("Privacy", StyledText.Plain("…"), cancelable: false)
            .AddButton("LATER", null).AddButton("CONTINUE", () => Interlocked.Increment(ref pressed)).Show();
        Key(Engine.Key.Enter);
        Assert.False(dialog.IsShowing);
        // The deadline turns a listener that never runs into a failed assertion instead of an
        // endless wait.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref pressed) == 0 && DateTime.UtcNow < until) Thread.Sleep(5);   // listeners run on the pool
        Assert.Equal((1, 0), (Volatile.Read(ref pressed), _upperOk));
        // With the dialog gone, the same key reaches the panel's default button.
        Key(Engine.Key.Enter);
        Assert.Equal(1, _upperOk);
    }

    [Fact]
    public void Keys_that_end_a_text_edit_press_nothing_else()
    {
        var panel = _ui.Image("Panel", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, anchorMax: Vector2.One);
        Button("Close", panel, cancel: true).onClick.AddListener(() => _lowerClosed++);
        Button("Ok", panel, submit: true).onClick.AddListener(() => _upperOk++);
        panel.Find("Ok")!.GetComponent<UiRect>()!.anchoredPosition = new Vector2(0, 80);
        // Field, Ok and Close sit at 200, 80 and -80 units from the centre without overlapping, so
        // only the focus can hold the keys back from the buttons.
        var field = _ui.Image("Field", panel, Centre, new Vector2(0, 200), new Vector2(300, 50)).AddComponent<UiInputField>();
        field.Focus();
        Key(Engine.Key.Enter);
        Assert.Equal((0, false), (_upperOk, field.IsFocused));
        field.Focus();
        Key(Engine.Key.Escape);
        Assert.Equal((0, false), (_lowerClosed, field.IsFocused));
        // The previous Esc was spent on ending the edit; with no field focused, this one presses
        // Close.
        Key(Engine.Key.Escape);
        Assert.Equal(1, _lowerClosed);
    }
}
