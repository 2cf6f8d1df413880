/*
 * Presses the two InetractButton components with simulated fingers and checks the block grid, the
 * dig progress and the crack image. The fingers touch the buttons at the right of the screen while
 * LookDown aims the camera at the column (8, y, 8), so the digging and placing must happen at the
 * view's centre and not under the finger. Each test starts the fixture, aims, and then uses Down,
 * Run and Up to set how long a press lasts. A full dig takes two seconds of game time.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.player;

/// The on-screen dig and place buttons, pressed by fingers through the UI, acting at the crosshair.
[Collection(SharedStateCollection.Name)]
public sealed class InetractButtonTests : IDisposable
{
    static readonly Vector2 DigAt = new(1100, 600), PlaceAt = new(1100, 420);
    readonly PlayFixture _f = new();
    readonly InetractButton _dig, _place;

    public InetractButtonTests()
    {
        _dig = _f.Image("Dig", DigAt, new Vector2(120, 120)).AddComponent<InetractButton>();
        _place = _f.Image("Place", PlaceAt, new Vector2(120, 120)).AddComponent<InetractButton>();
        _place.isDiggingButton = false;
        // Stone differs from the grass under the crosshair, so a placed block cannot be taken for
        // the ground.
        _f.Interactor.placeBlock = PlayFixture.Stone;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each helper runs a frame, so a press made with Down has already lasted 1/60 s when it
    /// returns.
    /// </summary>
    void Down(Vector2 p) { Input.TouchDown(0, p); _f.Host.Step(); }
    void Up(Vector2 p) { Input.TouchUp(0, p); _f.Host.Step(); }

    [Fact]
    public void Holding_the_dig_button_two_seconds_digs_the_centre_block_once_and_its_release_places_nothing()
    {
        _f.Start().LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        Down(DigAt);
        Assert.True(_dig.IsPointerDown);
        Assert.Equal(-2, _f.Interactor.ActiveFingerId);   // the world's own touch handling never sees this press
        _f.Run(1f);
        // One second of two is about half; the range leaves room for the frames at either end.
        Assert.InRange(_f.Filler.fillAmount, 0.45f, 0.55f);
        Assert.InRange(_f.Crack.color.a, 0.45f, 0.55f);
        Assert.True(_f.Marker.ActiveSelf);
        Assert.Equal(PlayFixture.Grass, _f.Cell(8, 7, 8));
        _f.Run(1.05f);
        Assert.Equal(PlayFixture.Air, _f.Cell(8, 7, 8));
        Assert.Equal(1, _f.ParticleBursts);
        Assert.True(_dig.HoldCompleted);
        Assert.False(_f.Crack.Object.ActiveSelf);
        Assert.Equal(0f, _f.Filler.fillAmount);
        // The finger has now been held for longer than a second full dig would need, yet the stone
        // beneath must stay: one press digs one block.
        _f.Run(2.5f);
        Assert.Equal(PlayFixture.Stone, _f.Cell(8, 6, 8));
        // The release ends a completed hold, so it must not count as a tap; the dug cell stays
        // empty.
        Up(DigAt);
        Assert.Equal(PlayFixture.Air, _f.Cell(8, 7, 8));
        Assert.False(_f.Interactor.IsSwingingOnce);
    }

    [Fact]
    public void A_finger_that_slides_off_the_dig_button_keeps_digging_until_it_lifts()
    {
        _f.Start().LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        Down(DigAt);
        // This point is outside both buttons, so the dig can go on only if the button keeps the
        // finger it was pressed with.
        Input.TouchMove(0, new Vector2(300, 300));
        _f.Run(2.05f);
        Assert.Equal(PlayFixture.Air, _f.Cell(8, 7, 8));
    }

    public static TheoryData<string, float, float, int> Presses => new()
    {
        // button, press seconds, eye height above the ground's top, block in the cell in front of the face
        { "dig", 0.2f, 3.5f, PlayFixture.Air },
        { "place", 0.2f, 3.5f, PlayFixture.Stone },
        { "place", 0.5f, 3.5f, PlayFixture.Air },
        { "place", 0.2f, 2f, PlayFixture.Air },    // too near: the distance limit refuses it
    };

    [Theory, MemberData(nameof(Presses))]
    public void A_short_press_places_only_with_the_place_button_and_only_as_a_tap(string button, float seconds, float height, int expected)
    {
        _f.Start().LookDown(new Vector3(8.5f, 8f + height, 8.5f));
        var at = button == "dig" ? DigAt : PlaceAt;
        Down(at);
        // Down has used up one frame of the press, so it is taken off here: 0.2 s is 1 frame in
        // Down and 11 in Run.
        _f.Run(seconds - 1 / 60f);
        Up(at);
        // Cell (8, 8, 8) lies on top of the grass in view. With stone to place, it fills for the
        // 0.2 s tap from 3.5 above; the 0.5 s press is too long for a tap and leaves it empty.
        Assert.Equal(expected, _f.Cell(8, 8, 8));
        Assert.Equal(PlayFixture.Grass, _f.Cell(8, 7, 8));
        Assert.False(_f.Interactor.IsSwingingOnce);   // button taps never swing the axe
    }

    [Fact]
    public void The_place_button_switches_a_cooker_under_the_crosshair()
    {
        _f.Start().LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        // The cooker stands on the grass, in line with the view, so the tap meets it first and
        // must switch it instead of putting stone on it.
        _f.SetCell(8, 8, 8, PlayFixture.Cooker);
        Down(PlaceAt);
        Up(PlaceAt);
        Assert.Equal(PlayFixture.CookerActive, _f.Cell(8, 8, 8));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pressing_either_button_hides_a_crack_left_on_screen_and_empties_the_progress_image(bool dig)
    {
        _f.Start().LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        _f.Crack.Object.SetActive(true);
        _f.Marker.SetActive(true);
        _f.Filler.fillAmount = 0.7f;
        // The state set above imitates the remains of an earlier dig; the press must clear it
        // within its own first frame.
        Down(dig ? DigAt : PlaceAt);
        Assert.False(_f.Crack.Object.ActiveSelf);
        Assert.False(_f.Marker.ActiveSelf);
        Assert.Equal(0f, _f.Filler.fillAmount);
    }

    [Fact]
    public void Without_a_game_manager_at_its_first_frame_the_button_only_clears_the_progress_image()
    {
        // Has to come before Start, because the button looks for the manager in its first frame.
        GameManager.instance = null;
        _f.Start().LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        _f.Filler.fillAmount = 0.7f;
        Down(DigAt);
        Assert.Equal(0f, _f.Filler.fillAmount);
        // Longer than a full dig, so an unchanged block shows that the hold never took effect.
        _f.Run(2.1f);
        Assert.Equal(PlayFixture.Grass, _f.Cell(8, 7, 8));
    }

    [Fact]
    public void A_paused_game_holds_the_dig_timer()
    {
        _f.Start().LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        Down(DigAt);
        _f.Run(1f);
        Time.Scale = 0;
        // Three seconds of frames would finish the dig if the timer ignored the time scale.
        _f.Run(3f);
        Assert.Equal(PlayFixture.Grass, _f.Cell(8, 7, 8));
        Time.Scale = 1;
        // 1 s before the pause and 1.05 s after make 2.05 s. The block breaks only if the pause
        // kept the first second; a timer started afresh would still be short.
        _f.Run(1.05f);
        Assert.Equal(PlayFixture.Air, _f.Cell(8, 7, 8));
    }
}
