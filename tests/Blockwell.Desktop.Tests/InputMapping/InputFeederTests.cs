/*
 * Checks how InputFeeder turns window device states into the engine's static Input. Most tests go
 * through Frame, which polls the feeder with made-up keyboard, mouse and touch states and then
 * latches, so that Input shows the result as one engine frame. Edges and motion depend on the
 * frame before, so the order of the Frame calls matters. Presses and typed characters that arrive
 * between frames are given to the feeder before the next Frame.
 */
using Blockwell.Desktop.InputMapping;
using Blockwell.Engine;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Blockwell.Desktop.Tests.InputMapping;

public sealed class InputFeederTests : IDisposable
{
    readonly InputFeeder _feeder = new();
    readonly Host _host = new();

    public void Dispose() => _host.Dispose();

    static MouseState Mouse(int x, int y, bool left = false, int wheel = 0) =>
        new(x, y, wheel, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released,
            ButtonState.Released, ButtonState.Released);

    /// <summary>
    /// Poll feeds the frame that Latch then makes current, so it has to come first. Its result is
    /// dropped here; the locked-mouse test calls Poll itself to check it.
    /// </summary>
    void Frame(KeyboardState k, MouseState m, TouchCollection t = default, bool focused = true)
    {
        _feeder.Poll(k, m, t, focused);
        Input.Latch();
    }

    [Fact]
    public void Keys_and_buttons_give_down_held_and_up_edges()
    {
        Frame(new KeyboardState(XKeys.W, XKeys.LeftShift), Mouse(10, 10, left: true));
        Assert.True(Input.GetKeyDown(Key.W) && Input.GetKey(Key.LeftShift) && Input.GetMouseButtonDown(0));
        Frame(new KeyboardState(XKeys.W), Mouse(10, 10, left: true));
        Assert.True(Input.GetKey(Key.W) && !Input.GetKeyDown(Key.W) && Input.GetKeyUp(Key.LeftShift) && Input.GetMouseButton(0));
        Frame(new KeyboardState(), Mouse(10, 10));
        Assert.True(Input.GetKeyUp(Key.W) && Input.GetMouseButtonUp(0));
    }

    // A click pressed and released between two frames (a touchpad tap) shows only as a press event: the frame
    // after it sees the button down, the next one up. A press still held is read as usual, and an unfocused
    // window takes none.
    [Theory]
    [InlineData(0, false, true, true)]
    [InlineData(1, false, true, true)]
    [InlineData(2, false, true, true)]
    [InlineData(0, true, true, false)]
    [InlineData(0, false, false, false)]
    public void A_click_between_two_frames_is_down_for_one_frame_and_up_the_next(int button, bool stillHeld, bool focused, bool synthesized)
    {
        // MouseState takes its buttons in the order left, middle, right, while the engine numbers
        // them 0 left, 1 right, 2 middle; hence 2 before 1.
        MouseState State(bool held) => new(10, 10, 0,
            held && button == 0 ? ButtonState.Pressed : ButtonState.Released, held && button == 2 ? ButtonState.Pressed : ButtonState.Released,
            held && button == 1 ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released);
        Frame(new KeyboardState(), State(false), focused: focused);
        // With stillHeld false the polled state never shows the press, so only this event can make
        // the next frame read down. With it true the state shows the press as well, and the button
        // must not go up a frame later.
        _feeder.OnButtonPressed(button);
        Frame(new KeyboardState(), State(stillHeld), focused: focused);
        Assert.Equal(synthesized || (stillHeld && focused), Input.GetMouseButtonDown(button));
        Frame(new KeyboardState(), State(stillHeld), focused: focused);
        Assert.Equal(synthesized, Input.GetMouseButtonUp(button));
        Assert.Equal(stillHeld && focused, Input.GetMouseButton(button));
        Frame(new KeyboardState(), State(false), focused: focused);
        Assert.False(Input.GetMouseButton(button) || Input.GetMouseButtonDown(button));
    }

    [Fact]
    public void Idle_devices_do_not_undo_what_a_script_fed()
    {
        Frame(new KeyboardState(), Mouse(5, 5));
        Input.SetKey(Key.Space, true);
        Input.SetMousePosition(new System.Numerics.Vector2(200, 100));
        // The device states equal those of the first frame, so the feeder must write nothing;
        // feeding them anew would release Space and move the pointer back to (5, 5).
        Frame(new KeyboardState(), Mouse(5, 5));
        Frame(new KeyboardState(), Mouse(5, 5));
        Assert.True(Input.GetKey(Key.Space));
        Assert.Equal(new System.Numerics.Vector2(200, 100), Input.MousePosition);
    }

    [Fact]
    public void Number_row_and_keypad_share_a_key_that_stays_held_until_both_are_up()
    {
        // D1 and NumPad1 both feed Key.D1, so letting go of one must not count as a release.
        Frame(new KeyboardState(XKeys.D1, XKeys.NumPad1), Mouse(0, 0));
        Frame(new KeyboardState(XKeys.NumPad1), Mouse(0, 0));
        Assert.True(Input.GetKey(Key.D1));
        Frame(new KeyboardState(), Mouse(0, 0));
        Assert.True(Input.GetKeyUp(Key.D1));
    }

    [Fact]
    public void Free_mouse_reports_motion_and_wheel_and_locked_mouse_reports_motion_from_the_centre()
    {
        _feeder.LockCentre = new Microsoft.Xna.Framework.Point(160, 120);
        Frame(new KeyboardState(), Mouse(10, 10));
        Frame(new KeyboardState(), Mouse(14, 7, wheel: 240));
        // Motion is the difference from the last frame, 14 - 10 = 4 and 7 - 10 = -3; the wheel's
        // 240 units at 120 a notch make 2.
        Assert.Equal(new System.Numerics.Vector2(4, -3), Input.MouseDelta);
        Assert.Equal(2f, Input.MouseWheel);

        Input.CursorLocked = true;
        // The first locked frame only brings the cursor to the centre.
        Assert.True(_feeder.Poll(new KeyboardState(), Mouse(14, 7), default, true));
        Input.Latch();
        // The jump from (14, 7) to the centre must not count as motion, or locking the cursor
        // would swing the view.
        Assert.Equal(System.Numerics.Vector2.Zero, Input.MouseDelta);
        for (int i = 0; i < 3; i++)
        {
            // The window puts the cursor back each frame; every frame's offset is motion, so looking never drifts.
            Assert.True(_feeder.Poll(new KeyboardState(), Mouse(170, 115), default, true));
            Input.Latch();
            // (170, 115) less the centre (160, 120), although the polled position is the same each
            // time.
            Assert.Equal(new System.Numerics.Vector2(10, -5), Input.MouseDelta);
            Assert.Equal(new System.Numerics.Vector2(160, 120), Input.MousePosition);
        }
        // Poll returns true when the cursor must be put back, so at the centre it returns false.
        Assert.False(_feeder.Poll(new KeyboardState(), Mouse(160, 120), default, true));
        Input.Latch();
        Assert.Equal(System.Numerics.Vector2.Zero, Input.MouseDelta);
    }

    [Fact]
    public void Losing_focus_releases_held_keys_and_buttons()
    {
        Frame(new KeyboardState(XKeys.A), Mouse(0, 0, left: true));
        // The devices still report both as pressed; only the lost focus makes them go up.
        Frame(new KeyboardState(XKeys.A), Mouse(0, 0, left: true), focused: false);
        Assert.True(Input.GetKeyUp(Key.A) && Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void Touches_begin_move_and_end_and_a_finger_no_longer_reported_ends()
    {
        var p = new Microsoft.Xna.Framework.Vector2(50, 60);
        Frame(new KeyboardState(), Mouse(0, 0), new TouchCollection(new[] { new TouchLocation(7, TouchLocationState.Pressed, p) }));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Frame(new KeyboardState(), Mouse(0, 0), new TouchCollection(new[] { new TouchLocation(7, TouchLocationState.Moved, p + new Microsoft.Xna.Framework.Vector2(5, 0)) }));
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        Assert.Equal(new System.Numerics.Vector2(55, 60), Input.GetTouch(0).position);
        // No Released location is sent, so the feeder has to notice that id 7 is gone. The ended
        // touch lasts one frame and is then dropped.
        Frame(new KeyboardState(), Mouse(0, 0), new TouchCollection(Array.Empty<TouchLocation>()));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        Frame(new KeyboardState(), Mouse(0, 0));
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Typed_characters_reach_the_typed_text_without_control_characters()
    {
        // The backspace is dropped, not applied, so the b stays.
        foreach (var c in "ab\bc\r") _feeder.OnTextInput(c);
        Frame(new KeyboardState(), Mouse(0, 0));
        Assert.Equal("abc", Input.TypedText);
        Frame(new KeyboardState(), Mouse(0, 0));
        Assert.Equal("", Input.TypedText);
    }

    [Fact]
    public void Every_engine_key_but_none_has_a_window_key()
    {
        // A key added to the engine's Key needs a pair in KeyMap.All, or this fails.
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) Assert.Contains(KeyMap.All.ToArray(), p => p.Engine == k);
    }
}
