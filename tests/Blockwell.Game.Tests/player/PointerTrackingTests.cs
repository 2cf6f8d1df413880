/*
 * Plays touches, mouse presses and placeBlock values through the interactor, then reads back which
 * pointer it follows and what became of the ground. Input is set on the static Input class and
 * takes effect when the host steps a frame, so Down, Move and Up each change one finger and run
 * one frame. ActiveFingerId then holds a touch's id, -1 for the mouse or -2 for none. Where a test
 * looks down, it does so from y 11.5 onto grass cell (8, 7, 8): a press tracked there for a second
 * leaves air, an untracked one leaves grass.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.player;

/// Which pointer the world interaction tracks: HUD shielding, several fingers, the mouse, and placeBlock's range.
public sealed class PointerTrackingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so each begins on unchanged
    /// ground, and Dispose clears the game's statics after it.
    /// </summary>
    readonly PlayFixture _f = new PlayFixture().Start();
    static readonly Vector2 Centre = PlayFixture.Centre;

    public void Dispose() => _f.Dispose();

    void Down(int id, Vector2 p) { Input.TouchDown(id, p); _f.Host.Step(); }
    void Move(int id, Vector2 p) { Input.TouchMove(id, p); _f.Host.Step(); }
    void Up(int id, Vector2 p) { Input.TouchUp(id, p); _f.Host.Step(); }

    // The HUD: a button at (200, 600), an ignored element at (1000, 600) with a child, and the look pad under all.
    (SceneObject Button, SceneObject Ignored) Hud()
    {
        // The pad covers the whole screen, so it has to be added first: the button, spanning x 150
        // to 250 and y 550 to 650, then lies over it. At the screen centre the pad takes the
        // touch, since the progress image there has raycastTarget off.
        _f.Image("LookPad", new Vector2(640, 360), new Vector2(1280, 720)).AddComponent<TouchPad>();   // under the rest
        var button = _f.Image("Button", new Vector2(200, 600), new Vector2(100, 100));
        var ignored = _f.Image("Ignored", new Vector2(1000, 600), new Vector2(200, 200));
        // Inner is 50 pixels wide inside the 200 of Ignored, so a touch at (1000, 600) lands on
        // the child and has to be recognised through its parent, while (1070, 670) lands on
        // Ignored itself.
        var inner = new SceneObject("Inner");
        inner.SetParent(ignored, keepWorld: false);
        inner.AddComponent<UiRect>().size = new Vector2(50, 50);
        inner.AddComponent<UiImage>();
        _f.Interactor.ignoredUIElement = ignored;
        _f.LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        return (button, ignored);
    }

    [Theory]
    [InlineData(200f, 600f, false)]    // on a HUD button
    [InlineData(640f, 360f, true)]     // on the look pad
    [InlineData(1000f, 600f, true)]    // on the child of the ignored element
    [InlineData(1070f, 670f, true)]    // on the ignored element itself
    public void Only_touches_that_begin_on_HUD_controls_other_than_the_look_pad_are_shielded(float x, float y, bool tracked)
    {
        Hud();
        // With id 3 for the only finger, the result shows that the touch's own id is kept, not its
        // index in the list.
        Down(3, new Vector2(x, y));
        Assert.Equal(tracked ? 3 : -2, _f.Interactor.ActiveFingerId);
    }

    [Fact]
    public void A_touch_that_begins_on_a_HUD_button_never_digs_even_after_sliding_onto_the_world()
    {
        Hud();
        Down(0, new Vector2(200, 600));
        Move(0, Centre);
        // A dig takes one second, so grass after 1.5 s shows that the shielding decided at the
        // start of the touch lasts as long as the touch does.
        _f.Run(1.5f);
        Assert.Equal(PlayFixture.Grass, _f.Cell(8, 7, 8));
        Assert.Equal(-2, _f.Interactor.ActiveFingerId);
    }

    [Fact]
    public void Without_an_event_system_no_touch_is_shielded()
    {
        Hud();
        _f.Canvas.GetComponent<UiEventSystem>()!.Enabled = false;
        Down(0, new Vector2(200, 600));
        Assert.Equal(0, _f.Interactor.ActiveFingerId);
    }

    [Fact]
    public void Of_two_fingers_that_begin_together_the_first_one_the_HUD_does_not_take_is_tracked()
    {
        Hud();
        // All three touches begin before a single Step, so the interactor meets them in the same
        // frame: 0 is on the button, 1 and 2 both qualify, and 1 comes first.
        Input.TouchDown(0, new Vector2(200, 600));
        Input.TouchDown(1, Centre);
        Input.TouchDown(2, Centre + new Vector2(5, 0));
        _f.Host.Step();
        Assert.Equal(1, _f.Interactor.ActiveFingerId);
        _f.Run(1.05f);
        Assert.Equal(PlayFixture.Air, _f.Cell(8, 7, 8));
    }

    [Fact]
    public void A_finger_already_down_is_not_picked_up_when_the_tracked_one_lifts()
    {
        _f.LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        Down(0, Centre);
        Down(1, Centre);
        Assert.Equal(0, _f.Interactor.ActiveFingerId);
        _f.Run(0.5f);
        Up(0, Centre);
        // Finger 0 lifted after about half a second, too late for a tap and too early for a dig.
        // Finger 1 now stays down long enough to dig, had it been taken over.
        _f.Run(1.5f);
        Assert.Equal(-2, _f.Interactor.ActiveFingerId);
        Assert.Equal(PlayFixture.Grass, _f.Cell(8, 7, 8));
    }

    [Fact]
    public void A_tracked_finger_that_vanishes_without_ending_is_dropped()
    {
        _f.LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        Down(0, Centre);
        Down(1, Centre);
        _f.Run(0.3f);
        Input.ForgetTouches();   // both fingers are gone from the touch list without an end; finger 1 comes back
        Input.TouchDown(1, Centre);
        _f.Host.Step();
        Assert.Equal((-2, false), (_f.Interactor.ActiveFingerId, _f.Interactor.IsPointerDown));
        Assert.False(_f.Crack.Object.ActiveSelf);
        _f.Run(1.5f);   // the finger that began while another was tracked is not picked up
        Assert.Equal(PlayFixture.Grass, _f.Cell(8, 7, 8));
    }

    /// <summary>
    /// The value is clamped to 1 to 12: 0 and -3 become 1, 99 becomes 12, and 5 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(5, 5)]
    [InlineData(99, 12)]
    public void placeBlock_is_pulled_into_the_catalogue_on_the_next_frame(int set, int expected)
    {
        _f.Interactor.placeBlock = set;
        _f.Host.Step();
        Assert.Equal(expected, _f.Interactor.placeBlock);
    }

    [Fact]
    public void With_a_locked_cursor_the_left_button_digs_at_the_screen_centre_wherever_the_mouse_is()
    {
        _f.LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        VirtualInput.SetCursorLock(true);
        Input.SetMousePosition(new Vector2(50, 50));
        Input.SetMouseButton(0, true);
        _f.Host.Step();
        Assert.Equal(-1, _f.Interactor.ActiveFingerId);
        _f.Run(1.05f);
        Assert.Equal(PlayFixture.Air, _f.Cell(8, 7, 8));
        Input.SetMouseButton(0, false);
        _f.Host.Step();
        Assert.Equal(-2, _f.Interactor.ActiveFingerId);
    }

    [Fact]
    public void With_a_free_cursor_a_click_places_at_the_mouse()
    {
        VirtualInput.SetCursorLock(false);
        _f.Interactor.placeBlock = PlayFixture.Stone;
        _f.LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        // This is the centre of the top face of cell (9, 7, 8), so the stone belongs in (9, 8, 8).
        // Cell (8, 8, 8), above the block at the screen centre, must stay air.
        var point = _f.Camera.WorldToScreenPoint(new Vector3(9.5f, 8f, 8.5f));
        Input.SetMousePosition(new Vector2(point.X, point.Y));
        Input.SetMouseButton(0, true);
        _f.Host.Step();
        Input.SetMouseButton(0, false);
        _f.Host.Step();
        Assert.Equal((PlayFixture.Stone, PlayFixture.Air), (_f.Cell(9, 8, 8), _f.Cell(8, 8, 8)));
    }

    [Fact]
    public void A_touch_drops_a_mouse_press_and_takes_over()
    {
        _f.LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        Input.SetMouseButton(0, true);
        _f.Host.Step();
        _f.Run(0.5f);
        Down(0, Centre);
        Assert.Equal(0, _f.Interactor.ActiveFingerId);
        _f.Run(0.6f);   // the mouse's second has passed; the finger's has not
        Assert.Equal(PlayFixture.Grass, _f.Cell(8, 7, 8));
        _f.Run(0.5f);
        Assert.Equal(PlayFixture.Air, _f.Cell(8, 7, 8));
    }
}
