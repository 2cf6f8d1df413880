/*
 * Drives the first-person controller frame by frame: a test sets virtual axes, buttons, keys or
 * touches, steps the host, then reads MoveDirection and the player's position. Start comes first,
 * because the first frame puts the controller into walk mode and wires the HUD buttons, so fly
 * mode is chosen after it and HUD buttons are assigned before it. The player begins in the air,
 * and Land brings it down where a test needs ground. Input state and the HUD instance are static,
 * which is why the class belongs to the shared-state collection.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.player;

/// The first-person controller on the flat test ground, driven through the virtual-input names.
[Collection(SharedStateCollection.Name)]
public sealed class ControllerTests : IDisposable
{
    readonly PlayFixture _f = new(controller: true);
    SC_FPSController C => _f.Controller!;

    public void Dispose() => _f.Dispose();

    /// Runs frames until the player stands on the ground (at most two seconds).
    void Land()
    {
        for (int i = 0; i < 120 && !_f.Body!.isGrounded; i++) _f.Host.Step();
        Assert.True(_f.Body!.isGrounded);
    }

    [Fact]
    public void Jump_works_only_from_the_ground_and_again_on_the_first_grounded_frame_while_held()
    {
        _f.Start();
        // Pressed in the air and held through the landing, to show that it does nothing until the
        // ground is reached.
        VirtualInput.PressButton(VirtualInput.Jump);
        var ys = new List<float>();
        while (!_f.Body!.isGrounded)
        {
            _f.Host.Step();
            ys.Add(C.MoveDirection.Y);
            Assert.True(ys.Count < 120);
        }
        Assert.All(ys.Zip(ys.Skip(1)), p => Assert.True(p.Second < p.First));   // airborne: only gravity
        // Landing is found out at the end of a frame's move, so the held jump takes effect one
        // frame later.
        _f.Host.Step();
        Assert.Equal(C.jumpSpeed, C.MoveDirection.Y);
        float top = 0;
        // Rising takes 8 / 20 = 0.4 s, or 24 frames, and the whole jump about 48, so 40 frames
        // include the peak and end before the next landing.
        for (int i = 0; i < 40; i++) { _f.Host.Step(); top = MathF.Max(top, _f.Player.Transform.Position.Y); }
        Assert.InRange(top, 8.9f + 1.4f, 8.9f + 1.8f);   // 8² / (2 × 20) = 1.6 up
        VirtualInput.ReleaseButton(VirtualInput.Jump);
        Land();
        _f.Run(0.5f);
        Assert.True(_f.Body.isGrounded);
        Assert.InRange(_f.Player.Transform.Position.Y, 8.85f, 9f);
    }

    [Fact]
    public void On_the_ground_the_fall_speed_of_the_landing_is_kept_not_reset()
    {
        _f.Start();
        Land();
        // The speed with which the player hit the ground; it stays in MoveDirection while
        // standing.
        float landing = C.MoveDirection.Y;
        Assert.True(landing < -5f);
        _f.Run(0.5f);
        Assert.Equal(landing, C.MoveDirection.Y);
    }

    /// <summary>
    /// On foot the run key adds 4 to the speed, while in the air it doubles it.
    /// </summary>
    public static TheoryData<bool, bool, float> Speeds => new()
    {
        // fly mode, run key held, horizontal speed
        { false, false, 7.5f },
        { false, true, 11.5f },
        { true, false, 7.5f },
        { true, true, 15f },
    };

    [Theory, MemberData(nameof(Speeds))]
    public void Horizontal_speed_follows_the_mode_and_the_run_key(bool fly, bool run, float speed)
    {
        _f.Start();
        Land();
        if (fly) C.SetFlyMode();
        Input.SetKey(Key.LeftShift, run);
        VirtualInput.SetAxis(VirtualInput.Vertical, 1f);
        // The first frame takes up the new input, so the distance is measured from after it.
        _f.Host.Step();
        var before = _f.Player.Transform.Position;
        _f.Run(0.5f);
        var moved = _f.Player.Transform.Position - before;
        // The vertical part is left out because on foot it still holds the speed of the landing.
        Assert.Equal(speed, new Vector2(C.MoveDirection.X, C.MoveDirection.Z).Length(), 3);
        // Half a second at 7.5 gives 3.75 units, all along Z since the player has not turned.
        Assert.Equal(speed * 0.5f, moved.Z, 0.01f);
        Assert.Equal(0f, moved.X, 3);
    }

    [Fact]
    public void Flying_stops_at_once_when_the_controls_are_released_with_no_gravity()
    {
        _f.Start();
        C.SetFlyMode();
        VirtualInput.SetAxis(VirtualInput.Vertical, 1f);
        VirtualInput.SetAxis(VirtualInput.Horizontal, 1f);
        _f.Run(0.25f);
        VirtualInput.SetAxis(VirtualInput.Vertical, 0f);
        VirtualInput.SetAxis(VirtualInput.Horizontal, 0f);
        // One frame for the controller to read the released axes; from then on the position must
        // not change at all.
        _f.Host.Step();
        var stopped = _f.Player.Transform.Position;
        _f.Run(1f);
        Assert.Equal(Vector3.Zero, C.MoveDirection);
        Assert.Equal(stopped, _f.Player.Transform.Position);
    }

    [Theory]
    [InlineData(true, true, false, 15f)]     // up beats down
    [InlineData(false, true, false, -15f)]
    [InlineData(false, false, true, 15f)]    // "Jump" rises like the up button
    [InlineData(false, true, true, 15f)]
    [InlineData(false, false, false, 0f)]
    public void Flying_rises_and_sinks_at_flySpeed_with_up_winning(bool up, bool down, bool jump, float vertical)
    {
        _f.Start();
        C.SetFlyMode();
        // The handlers accept a null event, so they can be called without a pointer.
        if (up) C.OnUpPointerDown(null);
        if (down) C.OnDownPointerDown(null);
        if (jump) VirtualInput.PressButton(VirtualInput.Jump);
        // Sinking at 15 for half a second takes 7.5 units, from 20 to 12.5, which stays clear of
        // the ground.
        _f.Player.Transform.Position = new Vector3(8.5f, 20f, 8.5f);   // room to sink
        var before = _f.Player.Transform.Position;
        _f.Run(0.5f);
        Assert.Equal(vertical, C.MoveDirection.Y);
        Assert.Equal(vertical * 0.5f, _f.Player.Transform.Position.Y - before.Y, 0.01f);
    }

    [Fact]
    public void Flying_forward_while_looking_up_climbs()
    {
        _f.Start();
        C.SetFlyMode();
        VirtualInput.AddAxisDelta(VirtualInput.MouseY, 10f);   // 20 degrees up
        // The look is applied in a frame of its own, so that the next frame moves along the
        // finished pitch.
        _f.Host.Step();
        VirtualInput.SetAxis(VirtualInput.Vertical, 1f);
        _f.Host.Step();
        Assert.Equal(7.5f * MathF.Sin(20f * Angles.Deg2Rad), C.MoveDirection.Y, 3);
    }

    [Fact]
    public void Switching_from_flying_up_to_walking_keeps_the_rising_speed_for_gravity_to_reduce()
    {
        _f.Start();
        C.SetFlyMode();
        C.OnUpPointerDown(null);
        _f.Host.Step();
        C.SetWalkMode();
        float y = _f.Player.Transform.Position.Y;
        _f.Host.Step();
        // One frame of gravity, 20 / 60, is taken from the rising speed of 15, leaving about
        // 14.67.
        Assert.Equal(15f - 20f / 60f, C.MoveDirection.Y, 3);
        Assert.True(_f.Player.Transform.Position.Y > y);
        Assert.True(C.IsUpPressed);   // switching modes changes nothing else
    }

    [Fact]
    public void Looking_up_and_down_stops_at_the_pitch_limit_while_turning_is_unlimited()
    {
        _f.Start();
        // Would be 200 degrees at two degrees per unit, far beyond the limit of 45.
        VirtualInput.AddAxisDelta(VirtualInput.MouseY, -100f);
        _f.Host.Step();
        Assert.Equal(45f, C.RotationX);
        var down = Vector3.Transform(Vector3.UnitZ, _f.Camera.Transform.LocalRotation);
        Assert.Equal(-MathF.Sin(45f * Angles.Deg2Rad), down.Y, 4);   // positive pitch looks down
        VirtualInput.AddAxisDelta(VirtualInput.MouseY, 100f);
        _f.Host.Step();
        Assert.Equal(-45f, C.RotationX);

        // Two turns of 200 degrees make 400, a full circle and 40 more, so the sine and cosine of
        // 40 degrees are expected below.
        for (int i = 0; i < 2; i++)
        {
            VirtualInput.AddAxisDelta(VirtualInput.MouseX, 100f);   // 200 degrees each
            _f.Host.Step();
        }
        var forward = _f.Player.Transform.Forward;
        Assert.Equal(MathF.Sin(40f * Angles.Deg2Rad), forward.X, 3);
        Assert.Equal(MathF.Cos(40f * Angles.Deg2Rad), forward.Z, 3);
        Assert.Equal(0f, forward.Y, 4);
    }

    [Fact]
    public void With_canMove_false_the_player_still_falls_and_lands_but_cannot_move_jump_or_look()
    {
        _f.Start();
        C.canMove = false;
        var start = _f.Player.Transform.Position;
        VirtualInput.SetAxis(VirtualInput.Vertical, 1f);
        VirtualInput.SetAxis(VirtualInput.Horizontal, 1f);
        VirtualInput.PressButton(VirtualInput.Jump);
        // Gravity still works with canMove false, otherwise the player would never get here.
        Land();
        for (int i = 0; i < 30; i++)
        {
            VirtualInput.AddAxisDelta(VirtualInput.MouseX, 5f);
            VirtualInput.AddAxisDelta(VirtualInput.MouseY, 5f);
            _f.Host.Step();
            Assert.True(_f.Body!.isGrounded);
        }
        var end = _f.Player.Transform.Position;
        // Height is left out, as the fall changes it.
        Assert.Equal((start.X, start.Z), (end.X, end.Z));
        Assert.InRange(end.Y, 8.85f, 9f);
        Assert.Equal(0f, C.RotationX);
        Assert.Equal(Quaternion.Identity, _f.Player.Transform.Rotation);

        C.SetFlyMode();
        C.OnUpPointerDown(null);
        _f.Host.Step();
        // In fly mode even the held up button gives no movement while canMove is false.
        Assert.Equal(Vector3.Zero, C.MoveDirection);
    }

    [Fact]
    public void The_first_frame_locks_and_hides_the_cursor_and_starts_walking()
    {
        // Set beforehand so that the check below shows the first frame turning it off.
        C.isFlying = true;
        _f.Start();
        Assert.True(Input.CursorLocked);
        Assert.False(Input.CursorVisible);
        Assert.False(C.isFlying);
    }

    /// <summary>
    /// The buttons are 80 wide and placed 100 apart, so a touch at one button's position cannot hit
    /// its neighbour.
    /// </summary>
    UiButton Button(string name, float x)
    {
        var o = _f.Image(name, new Vector2(x, 100), new Vector2(80, 80));
        return o.AddComponent<UiButton>();
    }

    /// <summary>
    /// Press and release fall into separate frames, so the UI sees both and counts a click.
    /// </summary>
    void TapAt(float x)
    {
        Input.TouchDown(5, new Vector2(x, 100));
        _f.Host.Step();
        Input.TouchUp(5, new Vector2(x, 100));
        _f.Host.Step();
    }

    [Fact]
    public void The_HUD_fly_and_walk_buttons_switch_modes_and_layouts_keeping_scene_bindings()
    {
        var hud = _f.Hud;
        hud.flyBtn = Button("Fly", 100);
        hud.walkBtn = Button("Walk", 200);
        hud.upBtn = Button("Up", 300);
        hud.downBtn = Button("Down", 400);
        int codeCalls = 0;
        // Added before Start, which clears listeners added in code when it wires the button to the
        // mode switch.
        hud.flyBtn.onClick.AddListener(() => codeCalls++);
        var probe = _f.Canvas.AddComponent<ClickProbe>();
        hud.flyBtn.onClick.AddBinding(new EventBinding(probe, nameof(ClickProbe.Clicked)));
        _f.Start();
        (bool, bool, bool, bool) Layout() => (hud.flyBtn.Object.ActiveSelf, hud.walkBtn.Object.ActiveSelf,
            hud.upBtn.Object.ActiveSelf, hud.downBtn.Object.ActiveSelf);
        // Walking offers only the button to fly; flying swaps it for walk, up and down.
        Assert.Equal((true, false, false, false), Layout());

        TapAt(100);
        Assert.True(C.isFlying);
        Assert.Equal((false, true, true, true), Layout());
        Assert.Equal((0, 1), (codeCalls, probe.clicks));   // the scene's binding stays, code's listener is gone

        TapAt(200);
        Assert.False(C.isFlying);
        Assert.Equal((true, false, false, false), Layout());
    }

    [Fact]
    public void The_up_and_down_buttons_hold_their_flags_through_relays_that_replace_old_entries()
    {
        var hud = _f.Hud;
        hud.flyBtn = Button("Fly", 100);
        hud.walkBtn = Button("Walk", 200);
        hud.upBtn = Button("Up", 300);
        hud.downBtn = Button("Down", 400);
        // An existing relay with its own entry, to show that the wiring reuses the component but
        // replaces what it holds.
        var old = hud.upBtn.Object.AddComponent<UiPointerRelay>();
        int oldCalls = 0;
        old.Add(PointerEventKind.Down, _ => oldCalls++);
        _f.Start();
        C.SetFlyMode();
        _f.Host.Step();
        var kinds = hud.upBtn.Object.GetComponent<UiPointerRelay>()!.entries.Select(e => e.kind);
        Assert.Equal(new[] { PointerEventKind.Down, PointerEventKind.Up, PointerEventKind.Exit }, kinds);
        Assert.Same(old, hud.upBtn.Object.GetComponent<UiPointerRelay>());
        // This button had no relay, so one was added with the same three entries.
        Assert.Equal(3, hud.downBtn.Object.GetComponent<UiPointerRelay>()!.Count);

        // Two fingers hold both buttons at once, so each flag must follow its own pointer.
        Input.TouchDown(1, new Vector2(300, 100));
        Input.TouchDown(2, new Vector2(400, 100));
        _f.Host.Step();
        Assert.Equal((true, true, 0), (C.IsUpPressed, C.IsDownPressed, oldCalls));
        Input.TouchUp(1, new Vector2(300, 100));
        // Slides the second finger off the button before lifting it: the flag has to clear
        // although the release happens elsewhere.
        Input.TouchMove(2, new Vector2(600, 600));
        _f.Host.Step();
        Assert.False(C.IsUpPressed);
        Input.TouchUp(2, new Vector2(600, 600));
        _f.Host.Step();
        Assert.False(C.IsDownPressed);
    }

    [Fact]
    public void Without_a_HUD_the_modes_still_switch()
    {
        // Cleared before Start, so the wiring as well as the later mode switches run without a
        // HUD.
        UIManager.Instance = null;
        _f.Start();
        C.SetFlyMode();
        Assert.True(C.isFlying);
        C.SetWalkMode();
        Assert.False(C.isFlying);
    }
}
