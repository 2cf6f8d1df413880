/*
 * Drives the interactor with scripted touches on flat ground and checks the cells, the crack, the
 * marker, the progress image and the axe. A press has three outcomes by length: a Tap of two
 * frames places a block or toggles a cooker on release, about half a second does neither, and a
 * full second digs while the finger is still down. Each input helper steps one frame, and Run adds
 * frames of 1/60 s. The camera is aimed first, because Centre is turned into a block by a ray from
 * it. With the camera at x 8.5 and z 8.5 looking down, that ray meets grass cell (8, 7, 8).
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.player;

/// Digging, placing and cooker toggles by touches and the mouse, on the flat test ground (top face at y 8).
[Collection(SharedStateCollection.Name)]
public sealed class WorldInteractorTests : IDisposable
{
    readonly PlayFixture _f = new PlayFixture().Start();
    static readonly Vector2 Centre = PlayFixture.Centre;

    public void Dispose() => _f.Dispose();

    void Down(int id, Vector2 p) { Input.TouchDown(id, p); _f.Host.Step(); }
    void Move(int id, Vector2 p) { Input.TouchMove(id, p); _f.Host.Step(); }
    void Up(int id, Vector2 p) { Input.TouchUp(id, p); _f.Host.Step(); }
    /// <summary>
    /// Down and Up each run a frame, so the press is seen to begin before it ends and lasts far
    /// less than the half second that no longer counts as a tap.
    /// </summary>
    void Tap(Vector2 p) { Down(0, p); Up(0, p); }

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_finger_held_still_for_one_second_digs_once_with_particles_and_the_crack_fading_in()
    {
        _f.LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        Down(0, Centre);
        _f.Run(0.5f);
        Assert.True(_f.Crack.Object.ActiveSelf);
        // Crack alpha and fill both equal the share of the second that has passed, here about 0.5.
        // The margin of 0.05 is three frames, which covers the extra frame run by Down.
        Assert.InRange(_f.Crack.color.a, 0.45f, 0.55f);
        Assert.InRange(_f.Filler.fillAmount, 0.45f, 0.55f);
        Assert.True(_f.Marker.ActiveSelf);
        Assert.Equal(PlayFixture.Grass, _f.Cell(8, 7, 8));

        // Now 57 frames have run since Down, about 0.95 s, so the block still stands; the next 6
        // carry the press past 60 frames.
        _f.Run(0.45f);
        Assert.Equal(PlayFixture.Grass, _f.Cell(8, 7, 8));
        _f.Run(0.1f);
        Assert.Equal(PlayFixture.Air, _f.Cell(8, 7, 8));
        Assert.Equal(1, _f.ParticleBursts);
        Assert.False(_f.Crack.Object.ActiveSelf);
        Assert.False(_f.Marker.ActiveSelf);
        Assert.Equal(0f, _f.Filler.fillAmount);
        Assert.True(_f.Interactor.HoldCompleted);

        _f.Run(1.5f);   // holding on digs nothing more
        Assert.Equal(PlayFixture.Stone, _f.Cell(8, 6, 8));
        Up(0, Centre);  // and the release of a dug press places nothing
        Assert.Equal(PlayFixture.Air, _f.Cell(8, 7, 8));
        Assert.Equal(-2, _f.Interactor.ActiveFingerId);

        // Only a new press digs again. The ray now passes through the emptied cell to the stone's
        // top at y 7, which is 4.5 from the eye and still within the reach of 5.
        Down(0, Centre);
        _f.Run(1.05f);
        Assert.Equal(PlayFixture.Air, _f.Cell(8, 6, 8));
        Assert.Equal(2, _f.ParticleBursts);
    }

    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Faces => new()
    {
        // eye, camera angles, face normal, marker centre (the face's centre lifted 0.01 off it)
        { new Vector3(8.5f, 11.5f, 8.5f), new Vector3(90, 0, 0), Vector3.UnitY, new Vector3(8.5f, 8.01f, 8.5f) },
        { new Vector3(8.5f, 8.5f, 7.5f), Vector3.Zero, -Vector3.UnitZ, new Vector3(8.5f, 8.5f, 9.99f) },
        { new Vector3(5.5f, 8.5f, 10.5f), new Vector3(0, 90, 0), -Vector3.UnitX, new Vector3(7.99f, 8.5f, 10.5f) },
    };

    [Theory, MemberData(nameof(Faces))]
    public void The_crack_and_the_marker_lie_on_the_face_under_the_finger(Vector3 eye, Vector3 euler, Vector3 normal, Vector3 marker)
    {
        // This stone is the target of the two sideways cases, its near faces being z = 10 and x =
        // 8. The downward case looks at the ground in cell (8, 7, 8) and does not meet it.
        _f.SetCell(8, 8, 10, PlayFixture.Stone);
        _f.Eye(eye, euler);
        Down(0, Centre);
        _f.Run(0.25f);
        Near(marker, _f.Marker.Transform.Position);
        // The two objects are oriented differently: the marker's local Y axis points out of the
        // face, but the crack sprite's local Z axis does.
        Near(normal, Vector3.Transform(Vector3.UnitY, _f.Marker.Transform.Rotation));
        Near(normal, Vector3.Transform(Vector3.UnitZ, _f.Crack.Transform.Rotation));
        Assert.True(Vector3.Dot(_f.Crack.Transform.Position - marker, normal) > -0.001f);   // on the face, not in it
        // The dot product with the normal compares depth only, so the crack must share the
        // marker's plane to within 0.001 but may sit elsewhere along the face.
        Assert.InRange(Vector3.Dot(_f.Crack.Transform.Position, normal) - Vector3.Dot(marker, normal), -0.001f, 0.001f);
    }

    /// <summary>
    /// The limit is inclusive: 30 pixels keeps the press, 31 drops it. A kept press has run over
    /// 1.1 s by the end, so it digs and the finger stays tracked as 0; a dropped one leaves the
    /// grass and gives -2.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(31f, false)]
    public void A_finger_that_moves_more_than_30_pixels_abandons_the_dig_for_good(float pixels, bool digs)
    {
        _f.LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        Down(0, Centre);
        _f.Run(0.5f);
        Move(0, Centre + new Vector2(0, pixels));
        Assert.Equal(digs, _f.Crack.Object.ActiveSelf);
        Assert.Equal(digs, _f.Marker.ActiveSelf);
        Assert.Equal(digs, _f.Filler.fillAmount > 0);
        Move(0, Centre);   // coming back does not pick the press up again
        _f.Run(0.6f);
        Assert.Equal(digs ? PlayFixture.Air : PlayFixture.Grass, _f.Cell(8, 7, 8));
        Assert.Equal(digs ? 0 : -2, _f.Interactor.ActiveFingerId);
    }

    public static TheoryData<float, float, float, bool> Distances => new()
    {
        // distance from the interactor to the new cell's centre, minNewBlockDistance, minExistingBlockDistance, placed
        { 3f, 2.7f, 2.7f, true },
        { 2f, 2.7f, 2.7f, false },
        { 3f, 3f, 2.7f, true },     // an equal distance passes
        { 0.4f, 0f, 2.7f, false },  // standing on the block: its own centre is 1.4 away
        { 0.4f, 0f, 1.3f, true },
    };

    [Theory, MemberData(nameof(Distances))]
    public void A_short_tap_places_against_the_face_only_beyond_both_distance_limits(float distance, float minNew, float minExisting, bool placed)
    {
        _f.Interactor.minNewBlockDistance = minNew;
        _f.Interactor.minExistingBlockDistance = minExisting;
        _f.Interactor.placeBlock = PlayFixture.Stone;
        // The new cell (8, 8, 8) has its centre at y 8.5 and the block tapped at y 7.5, so the
        // second distance is always one more than the first. At 0.4 the eye is at y 8.9: 0.4
        // passes a minimum of 0, and 1.4 fails 2.7 but passes 1.3.
        _f.LookDown(new Vector3(8.5f, 8.5f + distance, 8.5f));
        Tap(Centre);
        Assert.Equal(placed ? PlayFixture.Stone : PlayFixture.Air, _f.Cell(8, 8, 8));
        Assert.Equal(PlayFixture.Grass, _f.Cell(8, 7, 8));
        Assert.Equal(placed, _f.Interactor.IsSwingingOnce);   // only a tap that did something swings the axe
    }

    /// <summary>
    /// The release comes too late to count as a tap and too early to dig, and it has to clear the
    /// crack and the progress as well.
    /// </summary>
    [Fact]
    public void A_press_of_half_a_second_neither_places_nor_digs()
    {
        _f.LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        Down(0, Centre);
        _f.Run(0.5f);
        Up(0, Centre);
        Assert.Equal((PlayFixture.Grass, PlayFixture.Air), (_f.Cell(8, 7, 8), _f.Cell(8, 8, 8)));
        Assert.False(_f.Crack.Object.ActiveSelf);
        Assert.Equal(0f, _f.Filler.fillAmount);
    }

    [Fact]
    public void A_tap_on_a_cooker_switches_it_back_and_forth_at_any_distance_and_places_nothing()
    {
        _f.SetCell(8, 8, 8, PlayFixture.Cooker);
        _f.LookDown(new Vector3(8.5f, 10.5f, 8.5f));   // 1.5 from the cooker's top: too near to place
        Tap(Centre);
        Assert.Equal(PlayFixture.CookerActive, _f.Cell(8, 8, 8));
        Assert.True(_f.Interactor.IsSwingingOnce);
        // These 18 frames outlast the swing of the first tap, which the axe test sees finished
        // within 15.
        _f.Run(0.3f);
        Tap(Centre);
        Assert.Equal(PlayFixture.Cooker, _f.Cell(8, 8, 8));
        Assert.Equal(PlayFixture.Air, _f.Cell(8, 9, 8));
    }

    [Fact]
    public void Without_cookers_in_the_catalogue_a_tap_on_that_block_places()
    {
        _f.World.blockDefs[PlayFixture.Cooker].name = "Oven";
        _f.World.blockDefs[PlayFixture.CookerActive].name = "Lit oven";
        // InitWorld runs again after the renaming, so the world starts over from a catalogue in
        // which no block has the cooker names.
        _f.World.InitWorld();
        _f.SetCell(8, 8, 8, PlayFixture.Cooker);
        _f.LookDown(new Vector3(8.5f, 12.5f, 8.5f));
        Tap(Centre);
        // The test leaves placeBlock alone, so the Grass on top is its starting value. The eye is
        // 3 from the new cell's centre, unlike in the toggle test, where it is too near to place.
        Assert.Equal((PlayFixture.Cooker, PlayFixture.Grass), (_f.Cell(8, 8, 8), _f.Cell(8, 9, 8)));
    }

    [Fact]
    public void A_tap_on_a_side_face_on_the_chunk_border_places_into_the_neighbouring_chunk()
    {
        _f.Interactor.placeBlock = PlayFixture.Stone;
        _f.SetCell(15, 8, 8, PlayFixture.Stone);
        // The face at x = 16 belongs to the block in cell 15, but the cell in front of it is 16,
        // the first of the next chunk. Its centre at x 16.5 is 3 from the eye.
        _f.Eye(new Vector3(19.5f, 8.5f, 8.5f), new Vector3(0, -90, 0));   // looking along −x at the face x = 16
        Tap(Centre);
        var neighbour = _f.World.TryGetChunk(new Vector3(16, 8, 8))!;
        Assert.Equal(16f, neighbour.Transform.Position.X);
        // The neighbour's origin is x 16, so world cell (16, 8, 8) is (0, 8, 8) inside it; the
        // next check reads the same cell through the world lookup.
        Assert.Equal(PlayFixture.Stone, neighbour.GetBlockAt(new Vector3(0, 8, 8)));
        Assert.Equal(PlayFixture.Stone, _f.Cell(16, 8, 8));
        Assert.True(neighbour.t_mesh!.VertexCount > 0);
    }

    [Fact]
    public void A_tap_that_hits_nothing_within_reach_changes_nothing()
    {
        _f.LookDown(new Vector3(8.5f, 14f, 8.5f));   // the ground is 6 away, past RayDistance 5
        Tap(Centre);
        Assert.Equal(PlayFixture.Air, _f.Cell(8, 8, 8));
        // Called directly, without a press, the method also reports false when the ray meets no
        // block, and the ground stays whole.
        Assert.False(_f.Interactor.HandleInteractionAt(true, new Vector3(Centre, 0)));
        Assert.Equal(PlayFixture.Grass, _f.Cell(8, 7, 8));
    }

    [Fact]
    public void The_axe_rocks_while_digging_rests_after_and_swings_once_out_and_back_after_a_tap()
    {
        var rest = _f.Axe.Transform.LocalRotation;
        _f.LookDown(new Vector3(8.5f, 11.5f, 8.5f));
        Down(0, Centre);
        _f.Run(0.3f);
        float rocked = 0;
        // A rocking axe keeps passing near its rest pose, so one sample could read almost zero;
        // the widest angle over ten frames shows the movement.
        for (int i = 0; i < 10; i++)
        {
            _f.Host.Step();
            rocked = MathF.Max(rocked, Angle(rest, _f.Axe.Transform.LocalRotation));
        }
        Assert.InRange(rocked, 5f, 45.01f);
        // The press has lasted almost half a second, so the release is no tap: the axe is back at
        // rest in that same frame and no swing follows.
        Up(0, Centre);
        Assert.Equal(0f, Angle(rest, _f.Axe.Transform.LocalRotation), 2);

        _f.LookDown(new Vector3(8.5f, 12f, 8.5f));
        Tap(Centre);
        Assert.True(_f.Interactor.IsSwingingOnce);
        float widest = 0;
        for (int i = 0; i < 15; i++)
        {
            // The angle is read before each step so that the pose left by the tap's own frame
            // counts too. The swing must open to at least 35 degrees and be over after 15 frames,
            // a quarter of a second.
            widest = MathF.Max(widest, Angle(rest, _f.Axe.Transform.LocalRotation));
            _f.Host.Step();
        }
        Assert.InRange(widest, 35f, 45.01f);
        Assert.False(_f.Interactor.IsSwingingOnce);
        Assert.Equal(0f, Angle(rest, _f.Axe.Transform.LocalRotation), 2);
    }

    [Fact]
    public void The_swing_halts_while_the_game_is_paused()
    {
        _f.LookDown(new Vector3(8.5f, 12f, 8.5f));
        Tap(Centre);
        _f.Host.Step(3);
        Time.Scale = 0;
        _f.Host.Step();
        // The pose is taken after one frame at scale 0, so the 30 frames that follow are wholly
        // paused. They would be enough to finish the swing if it still ran.
        var held = _f.Axe.Transform.LocalRotation;
        _f.Host.Step(30);
        Assert.True(_f.Interactor.IsSwingingOnce);
        Assert.Equal(0f, Angle(held, _f.Axe.Transform.LocalRotation), 3);
        Time.Scale = 1;
        _f.Run(0.3f);
        Assert.False(_f.Interactor.IsSwingingOnce);
    }

    static float Angle(Quaternion a, Quaternion b)
    {
        // For unit quaternions the dot product is the cosine of half the angle between them: 45
        // degrees apart gives about 0.924, which turns back into 45. Abs is needed because q and
        // -q are the same rotation, and Min because rounding just above 1 would make Acos return
        // NaN.
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(d) * Angles.Rad2Deg;
    }
}
