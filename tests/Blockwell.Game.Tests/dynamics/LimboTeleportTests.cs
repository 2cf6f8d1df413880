/*
 * Checks the rescue of an object that has dropped under the terrain: at a height of -32 or less it
 * is put back at the chunk height plus an offset, shifted sideways by two random whole numbers. A
 * test places the player with At, steps the host and reads the position again. The World is there
 * to supply the chunk height and stays inactive. World and random generator are reached through
 * static state, so the class runs in the shared-state collection and resets the statics on
 * disposal.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.dynamics;

[Collection(SharedStateCollection.Name)]
public sealed class LimboTeleportTests : IDisposable
{
    /// <summary>
    /// Rethrowing makes an exception inside a component hook fail the test.
    /// </summary>
    readonly Host _host = new() { RethrowHookExceptions = true, FixedStep = 0.1f };
    readonly World _world;
    readonly SceneObject _player;
    readonly LimboTeleport _limbo;

    public LimboTeleportTests()
    {
        // A world manager that builds nothing: its object stays inactive, as the game scene's root is at first.
        var root = new SceneObject("World");
        root.SetActive(false);
        _world = root.AddComponent<World>();
        _player = new SceneObject("Player") { Tag = "Player" };
        _limbo = _player.AddComponent<LimboTeleport>();
    }

    public void Dispose()
    {
        _host.Dispose();
        world.WorldFixture.ResetStatics();
    }

    void At(float x, float y, float z) => _player.Transform.Position = new Vector3(x, y, z);

    /// <summary>
    /// The limit itself counts as fallen: -32 is moved, -31.9 is not.
    /// </summary>
    [Theory]
    [InlineData(-32f, true)]
    [InlineData(-31.9f, false)]
    [InlineData(-32.01f, true)]
    [InlineData(-500f, true)]
    [InlineData(0f, false)]
    public void The_object_is_moved_at_the_limit_or_below_it(float y, bool moved)
    {
        At(5.25f, y, -7.75f);
        _host.Step();
        Assert.Equal(moved, _player.Transform.Position.Y != y);
    }

    [Theory]
    [InlineData(16, 0, 16f)]     // the defaults: the top of the terrain grid
    [InlineData(64, 4, 68f)]
    [InlineData(16, -3, 13f)]
    public void The_object_reappears_above_the_grid_shifted_by_whole_draws_of_x_then_z(int height, int offset, float expectedY)
    {
        _world.chunkSize = new Int3(16, height, 16);
        _limbo.bPointOffset = offset;
        At(10.5f, -40f, -3.25f);
        // The expected shifts are drawn first from the same seed, then the seed is set again so
        // the component repeats them. This holds only while it draws x before z and nothing else
        // before them.
        Rng.Seed(123);
        var dx = Rng.Range(-16, 16);
        var dz = Rng.Range(-16, 16);
        Assert.NotEqual(dx, dz);   // a seed that tells the two draws apart
        Rng.Seed(123);
        _host.Step();
        Assert.Equal(new Vector3(10.5f + dx, expectedY, -3.25f + dz), _player.Transform.Position);
    }

    [Fact]
    public void Each_shift_is_a_whole_number_from_minus_16_to_15()
    {
        Rng.Seed(5);
        var shifts = new List<(int Dx, int Dz)>();
        for (var i = 0; i < 3000; i++)
        {
            // Starting from x = z = 0 makes the new position equal to the shift.
            At(0, -32, 0);
            _host.Step();
            var p = _player.Transform.Position;
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Z), p.Z);
            shifts.Add(((int)p.X, (int)p.Z));
        }
        // The upper bound of the draw is exclusive, so 16 never appears. With 3000 draws over 32
        // values both ends are reached, and the fixed seed keeps the result repeatable.
        Assert.All(shifts, s => { Assert.InRange(s.Dx, -16, 15); Assert.InRange(s.Dz, -16, 15); });
        Assert.Equal(-16, shifts.Min(s => s.Dx));
        Assert.Equal(15, shifts.Max(s => s.Dx));
        Assert.Equal(-16, shifts.Min(s => s.Dz));
        Assert.Equal(15, shifts.Max(s => s.Dz));
    }

    [Fact]
    public void A_fall_made_in_this_frame_s_updates_is_caught_in_the_same_frame()
    {
        At(1, 20, 1);
        // Added after LimboTeleport and moving in OnUpdate, so the drop is caught only if the
        // height is checked once the frame's updates are done.
        var mover = _player.AddComponent<DropTo>();
        mover.y = -60;
        _host.Step();
        Assert.Equal(16f, _player.Transform.Position.Y);
    }

    [Fact]
    public void A_body_over_nothing_falls_again_and_is_moved_again_keeping_its_fall_speed()
    {
        At(0, 16, 0);
        var body = _player.AddComponent<Rigidbody>();
        var moves = new List<float>();   // the fall speed at each move
        var lastY = 16f;
        for (var i = 0; i < 120; i++)
        {
            var before = body.velocity.Y;
            _host.Step();
            var y = _player.Transform.Position.Y;
            // Gravity only lowers the body, so a rise between two frames can only be a move back
            // to the top.
            if (y > lastY)
            {
                Assert.Equal(16f, y);
                moves.Add(body.velocity.Y);
                Assert.True(body.velocity.Y <= before, "the fall speed was reset");
            }
            lastY = y;
        }
        Assert.True(moves.Count >= 2, $"moved {moves.Count} times");
        // The second fall starts with the speed of the first and therefore ends faster, which is
        // the more negative value.
        Assert.True(moves[1] < moves[0] && moves[0] < -20, string.Join(", ", moves));
    }

    [Fact]
    public void Without_a_world_manager_nothing_happens()
    {
        Scene.Remove(_world.Object);
        _host.Step();
        // A second object, whose component is created when there is no World left to find.
        var other = new SceneObject("Lost");
        other.Transform.Position = new Vector3(0, -100, 0);
        other.AddComponent<LimboTeleport>();
        _host.Step(3);
        Assert.Equal(-100f, other.Transform.Position.Y);
    }
}

/// Moves its object to a height in its per-frame hook.
internal sealed class DropTo : Component
{
    public float y;

    protected override void OnUpdate() => Transform.Position = Transform.Position with { Y = y };
}
