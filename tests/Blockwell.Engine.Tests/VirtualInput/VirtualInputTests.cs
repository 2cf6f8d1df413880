/*
 * Checks that keys, on-screen controls and mouse motion come together in the axes and buttons of
 * VirtualInput, and that text fields and dialogs can cut them off. The tests act through a
 * UiFixture, which turns mouse and touch calls into frames, and then read VirtualInput; keys set
 * directly on Input need a Frame call before they are read. Positions are given in canvas units
 * and turned into pixels with the canvas's scale factor, so that the same case can run on windows
 * of different sizes. Window replaces the fixture and must therefore come before anything is
 * placed on the screen.
 */
using System.Numerics;
using Blockwell.Engine.Tests.UI;

namespace Blockwell.Engine.Tests.VirtualControls;

public sealed class VirtualInputTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Window swaps it; Dispose closes whichever fixture is current.
    /// </summary>
    UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The old fixture is closed before the new one is made, so the two are not alive together.
    /// Objects placed through the old one are of no use afterwards.
    /// </summary>
    void Window(int w, int h)
    {
        _ui.Dispose();
        _ui = new UiFixture(w, h);
    }

    /// A 200 × 200 stick with its centre 150 units in from the bottom left, and a knob.
    OnScreenJoystick Stick()
    {
        var obj = _ui.Image("Joystick", null, Vector2.Zero, new Vector2(150, 150), new Vector2(200, 200));
        var knob = _ui.Image("Knob", obj, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80));
        // The knob lies over the stick's centre and would otherwise catch the finger: the touches
        // here start 20 units out, inside its 40-unit half width.
        knob.GetComponent<UiImage>()!.raycastTarget = false;
        var stick = obj.AddComponent<OnScreenJoystick>();
        stick.knob = knob.GetComponent<UiRect>();
        return stick;
    }

    [Theory]
    // window, finger offset from the stick's centre in canvas units (x right, y up), expected axes
    [InlineData(1280, 720, 50f, 0f, 0.5f, 0f)]
    [InlineData(1280, 720, 0f, 100f, 0f, 1f)]
    [InlineData(1280, 720, -300f, 0f, -1f, 0f)]       // beyond the range: clamped
    [InlineData(1280, 720, 300f, 300f, 0.7071f, 0.7071f)]
    [InlineData(1280, 720, 5f, -5f, 0f, 0f)]          // inside the dead zone
    [InlineData(2560, 1440, 50f, -30f, 0.5f, -0.3f)]  // the same in canvas units on a bigger window
    public void The_joystick_turns_the_finger_offset_into_horizontal_and_vertical(int w, int h, float dx, float dy, float ex, float ey)
    {
        Window(w, h);
        var stick = Stick();
        float k = _ui.Canvas.ScaleFactor;
        // Screen y grows downwards, so the stick's height above the bottom is taken from h. At
        // 1280 × 720 with k = 1 the centre is (150, 570).
        var centre = new Vector2(150 * k, h - 150 * k);
        // The finger lands 20 units off the centre on purpose: the axes must follow its distance
        // from the centre, not from where it went down.
        _ui.TouchDown(4, centre + new Vector2(20, 0) * k);
        // An offset longer than 100 units is shortened to 100 with its direction kept, so (300,
        // 300) becomes 0.7071 on both axes. (5, -5) is about 7 units long, or 0.07, and falls in
        // the dead zone.
        _ui.TouchMove(4, centre + new Vector2(dx, -dy) * k);
        Assert.Equal(ex, VirtualInput.GetAxis("Horizontal"), 3);
        Assert.Equal(ey, VirtualInput.GetAxis("Vertical"), 3);
        // The knob shows the resulting axes times 100 units, so it too is clamped, and stays in
        // the middle inside the dead zone.
        Assert.True(Vector2.Distance(new Vector2(ex, ey) * 100f, stick.knob!.anchoredPosition) < 0.01f);
        _ui.TouchUp(4, centre);
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
        Assert.Equal(Vector2.Zero, stick.knob.anchoredPosition);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(3840, 2160)]
    public void The_touch_pad_gives_per_frame_look_deltas_independent_of_the_window_size(int w, int h)
    {
        Window(w, h);
        var pad = _ui.Image("LookPad", null, new Vector2(1, 0), Vector2.Zero, Vector2.Zero, anchorMax: new Vector2(1, 1));
        // With anchors at x 0.5 and 1 and a size of zero, the pad stretches over the right half of
        // the window at full height; the finger starts in the middle of it.
        pad.GetComponent<UiRect>()!.anchorMin = new Vector2(0.5f, 0);
        pad.GetComponent<UiImage>()!.color = Color.Clear;      // an invisible look area still takes fingers
        pad.AddComponent<TouchPad>().sensitivity = 0.1f;
        float k = _ui.Canvas.ScaleFactor;
        var start = new Vector2(w * 0.75f, h * 0.5f);
        _ui.TouchDown(1, start);
        // Touching down sets the starting point and gives no motion by itself.
        Assert.Equal(0f, VirtualInput.GetAxis("Mouse X"));
        // Dividing the pixels by k gives 30 and 20 units again, and the sensitivity of 0.1 makes 3
        // and 2 of them on either window.
        _ui.TouchMove(1, start + new Vector2(30, -20) * k);     // 30 units right, 20 up: read in the same frame
        Assert.Equal(3f, VirtualInput.GetAxis("Mouse X"), 3);
        Assert.Equal(2f, VirtualInput.GetAxis("Mouse Y"), 3);
        _ui.Frame();                                           // no motion: no delta
        Assert.Equal(0f, VirtualInput.GetAxis("Mouse X"));
        _ui.TouchUp(1, start);
    }

    [Fact]
    public void Keys_drive_the_axes_and_jump_and_a_focused_text_field_takes_the_keyboard()
    {
        Input.SetKey(Key.W, true);
        Input.SetKey(Key.Left, true);
        Input.SetKey(Key.Space, true);
        _ui.Frame();
        Assert.Equal((1f, -1f), (VirtualInput.GetAxis("Vertical"), VirtualInput.GetAxis("Horizontal")));
        Assert.True(VirtualInput.GetButton("Jump"));
        Assert.True(VirtualInput.GetButtonDown("Jump"));
        Input.SetKey(Key.D, true);                              // left and right together cancel out
        _ui.Frame();
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
        // GetButtonDown holds for the frame of the press alone, though Space is still down.
        Assert.False(VirtualInput.GetButtonDown("Jump"));

        var field = _ui.CentredImage("Field").AddComponent<UiInputField>();
        field.Focus();
        _ui.Frame();
        // W and Space are physically still down; the focused field makes them read as released,
        // and Jump therefore reports its release in this frame.
        Assert.Equal(0f, VirtualInput.GetAxis("Vertical"));
        Assert.False(VirtualInput.GetButton("Jump"));
        Assert.True(VirtualInput.GetButtonUp("Jump"));
        field.EndEdit();
        Input.SetKey(Key.Space, false);
        Input.SetKey(Key.W, false);
        Input.SetKey(Key.Left, false);
        Input.SetKey(Key.D, false);
    }

    [Fact]
    public void On_screen_buttons_hold_a_named_button_and_a_key_while_pressed()
    {
        // Anchored to the bottom right corner, the buttons have their centres at 1280 - 100 = 1180
        // and 1280 - 250 = 1030, both at y 720 - 100 = 620.
        _ui.Image("Jump", null, new Vector2(1, 0), new Vector2(-100, 100), new Vector2(100, 100)).AddComponent<OnScreenButton>();
        var run = _ui.Image("Run", null, new Vector2(1, 0), new Vector2(-250, 100), new Vector2(100, 100)).AddComponent<OnScreenButton>();
        run.buttonName = "";
        run.key = Key.LeftShift;
        _ui.TouchDown(0, new Vector2(1180, 620));
        // A second finger with its own id, so that lifting the first must leave this button held.
        _ui.TouchDown(1, new Vector2(1030, 620));
        Assert.True(VirtualInput.GetButton("Jump"));
        Assert.True(VirtualInput.GetKey(Key.LeftShift));
        _ui.TouchUp(0, new Vector2(1180, 620));
        Assert.False(VirtualInput.GetButton("Jump"));
        Assert.True(VirtualInput.GetKey(Key.LeftShift));
        run.Object.SetActive(false);                            // a button that goes away lets go
        Assert.False(VirtualInput.GetKey(Key.LeftShift));
    }

    [Fact]
    public void Escape_releases_the_cursor_lock_and_a_click_on_the_game_view_but_not_on_ui_takes_it_back()
    {
        _ui.CentredImage("Panel");
        VirtualInput.SetCursorLock(true);
        VirtualInput.CursorVisible = false;
        Assert.True(Input.CursorLocked);
        Input.AddMouseDelta(new Vector2(10, -5));
        _ui.Frame();
        Assert.Equal(10 * VirtualInput.MouseSensitivity, VirtualInput.GetAxis("Mouse X"), 4);
        // The mouse moved by -5, which is up on the screen; the axis counts up as positive, so the
        // sign turns.
        Assert.Equal(5 * VirtualInput.MouseSensitivity, VirtualInput.GetAxis("Mouse Y"), 4);

        // Escape frees the cursor and shows it but leaves the game's wish for the lock in place,
        // which is why the later click on the game view can take it back.
        Input.SetKey(Key.Escape, true);
        _ui.Frame();
        Input.SetKey(Key.Escape, false);
        Assert.False(Input.CursorLocked);
        Assert.True(Input.CursorVisible);
        Input.AddMouseDelta(new Vector2(10, 0));
        _ui.Frame();
        Assert.Equal(0f, VirtualInput.GetAxis("Mouse X"));   // a free cursor does not look around

        _ui.Click(new Vector2(640, 360));                       // on the panel: stays free
        Assert.False(Input.CursorLocked);
        _ui.Click(new Vector2(50, 50));                         // on the game view
        Assert.True(Input.CursorLocked);
        // The lock brings back the hidden cursor asked for at the start, which Escape had
        // overridden.
        Assert.False(Input.CursorVisible);

        // Now the wish itself is withdrawn, so the same click on the game view no longer locks.
        VirtualInput.SetCursorLock(false);
        _ui.Click(new Vector2(50, 50));
        Assert.False(Input.CursorLocked);
    }

    [Fact]
    public void An_open_dialog_frees_the_cursor_releases_held_controls_and_makes_everything_read_idle()
    {
        var stick = Stick();
        VirtualInput.SetCursorLock(true);
        float k = _ui.Canvas.ScaleFactor;
        // The finger goes down 90 units right of the stick's centre and the axis reads 0.9 at
        // once, without a move.
        _ui.TouchDown(0, new Vector2(150 + 90, 720 - 150));
        Assert.Equal(0.9f, VirtualInput.GetAxis("Horizontal"), 3);
        Input.SetKey(Key.Space, true);
        var dialog = UiDialog.FromHtml("Title", "Message", false).AddButton("OK", null).Show();
        // The dialog takes effect on the controls in this frame: it lets go of the stick, though
        // its finger was never lifted, and hides the held Space.
        _ui.Frame();
        Assert.False(Input.CursorLocked);
        Assert.False(stick.IsHeld);
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
        Assert.False(VirtualInput.GetButton("Jump"));
        dialog.Dismiss();
        _ui.Frame();
        // Space was never let go, so it counts again once the dialog is gone; the wish for the
        // cursor lock also outlived the dialog.
        Assert.True(VirtualInput.GetButton("Jump"));
        Assert.True(VirtualInput.WantsCursorLock);
        Input.SetKey(Key.Space, false);
        // The touch above was written in plain pixels, which match canvas units just as long as
        // the scale is 1.
        Assert.Equal(1f, k);
    }
}
