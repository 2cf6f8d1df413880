/*
 * Runs rigid bodies frame by frame through the host and checks where they come to rest, when they
 * sleep and which contacts they report. A test builds its supports and its blocks, steps the host
 * a fixed number of frames, then reads transforms, velocities and the contact probes. A plain step
 * is a frame of 1/60 s, while physics advances in steps of 0.02 s, so frame counts leave time to
 * settle and positions are mostly compared with a tolerance. A new host serves each case, but
 * Time.Scale is static and has to be put back by the tests that change it.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    readonly Host _host = new() { RethrowHookExceptions = true };

    public void Dispose() => _host.Dispose();

    /// A falling block as the game's template makes it: a unit box collider and a body that does not turn.
    static Rigidbody FallingBlock(Vector3 at, bool freezeRotation = true, string name = "Falling")
    {
        // The collider is a unit box around the position, so a resting block's centre is half a
        // unit above its support: 4.5 on ground whose top is at 4.
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        o.AddComponent<ContactProbe>();
        var body = o.AddComponent<Rigidbody>();
        body.freezeRotation = freezeRotation;
        return body;
    }

    /// <summary>
    /// Works only for objects that were given a probe; blocks get one in FallingBlock, chunks only
    /// where a test adds it.
    /// </summary>
    static ContactProbe Probe(Component c) => c.Object.GetComponent<ContactProbe>()!;

    /// <summary>
    /// The four chunks meet at x = 16, z = 16, so the second and third blocks lie across a border.
    /// At 50 units a second a body covers a whole unit, its own height, in one step of 0.02 s, so
    /// the last case also shows that a fast block does not pass into the ground.
    /// </summary>
    [Theory]
    [InlineData(8.5f, 12.5f, 8.5f, 0f)]      // inside one chunk
    [InlineData(16f, 12.5f, 8.5f, 0f)]       // straddling the border of two chunks
    [InlineData(15.5f, 30.5f, 16f, -50f)]    // thrown down at 50 units a second onto a border
    public void A_falling_block_lands_on_a_chunk_and_reports_the_contact_once(float x, float y, float z, float vy)
    {
        var chunks = new[]
        {
            ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4)),
            ChunkMeshes.Chunk("B", new Vector3(16, 0, 0), ChunkMeshes.Ground(4)),
            ChunkMeshes.Chunk("C", new Vector3(0, 0, 16), ChunkMeshes.Ground(4)),
            ChunkMeshes.Chunk("D", new Vector3(16, 0, 16), ChunkMeshes.Ground(4)),
        };
        foreach (var c in chunks) c.Object.AddComponent<ContactProbe>();
        var block = FallingBlock(new Vector3(x, y, z));
        block.velocity = new Vector3(0, vy, 0);
        // The lowest point is tracked on each frame, since a block that sank deep and was pushed
        // out again would still end at the right height.
        float lowest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            _host.Step();
            lowest = MathF.Min(lowest, block.Transform.Position.Y);
        }
        var p = block.Transform.Position;
        // Resting may leave the block up to 0.05 inside the ground, but not hovering above it.
        Assert.True(p.Y > 4.45f && p.Y <= 4.5f, $"rests at {p}");
        Assert.True(lowest > 4.4f, $"sank to {lowest}");
        Assert.Equal(x, p.X, 1e-3f);
        Assert.Equal(z, p.Z, 1e-3f);
        Assert.Equal(Vector3.Zero, block.velocity);   // exactly: the body sleeps
        Assert.True(block.IsSleeping);
        // The landing rule of falling blocks: floor(position + half a unit) is the cell just above the ground.
        Assert.Equal(4, (int)MathF.Floor(p.Y + 0.5f));

        var hits = Probe(block).Hits;
        Assert.NotEmpty(hits);
        Assert.All(hits, h => Assert.Equal("Chunk", h.Tag));
        Assert.Equal(hits.Count, hits.Select(h => h.Collider).Distinct().Count());   // once per chunk touched
        Assert.True(hits[0].Normal.Y > 0.99f, $"normal {hits[0].Normal}");
        foreach (var c in chunks)
        {
            var seen = Probe(c).Hits;
            // A chunk that the block did not touch has no contact, so zero is accepted; where
            // there is one, both sides must name each other.
            Assert.True(seen.Count <= 1, $"{c.Name} saw {seen.Count} contacts");
            if (seen.Count == 1)
            {
                Assert.Same(block.Object, seen[0].Object);
                Assert.Contains(hits, h => h.Collider == c);
            }
        }
    }

    [Fact]
    public void A_body_in_a_paused_world_does_not_move()
    {
        ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4));
        var block = FallingBlock(new Vector3(3.5f, 10.5f, 3.5f));
        // The scale is static, so the finally block restores it even when an assertion fails.
        Time.Scale = 0;
        try
        {
            for (int i = 0; i < 60; i++) _host.Step();
            Assert.Equal(new Vector3(3.5f, 10.5f, 3.5f), block.Transform.Position);
            Assert.Equal(Vector3.Zero, block.velocity);
            // A velocity set during the pause must be kept without moving the body; the sideways
            // move after the pause shows that it is then used.
            block.velocity = new Vector3(1, 0, 0);
            for (int i = 0; i < 60; i++) _host.Step();
            Assert.Equal(new Vector3(3.5f, 10.5f, 3.5f), block.Transform.Position);
            Assert.Equal(new Vector3(1, 0, 0), block.velocity);
        }
        finally { Time.Scale = 1; }
        // One long frame is enough here: 0.1 s holds several fixed steps of 0.02 s.
        _host.Step(0.1);
        Assert.True(block.Transform.Position.Y < 10.5f);
        Assert.True(block.Transform.Position.X > 3.5f);
    }

    [Fact]
    public void Physics_steps_are_fixed_and_fed_by_game_time()
    {
        var body = FallingBlock(new Vector3(0, 100, 0));
        var world = PhysicsWorld.Current!;
        // Steps are counted from here, so the result does not depend on what the world ran before.
        long before = world.StepCount;
        for (int i = 0; i < 60; i++) _host.Step();   // one second at 60 frames a second
        Assert.Equal(50, world.StepCount - before);   // fixed steps of 0.02 s
        Time.Scale = 0.5f;
        // At half speed 60 frames give 0.5 s of game time, which is 25 more steps and 75 in all.
        try { for (int i = 0; i < 60; i++) _host.Step(); }
        finally { Time.Scale = 1; }
        Assert.Equal(75, world.StepCount - before);
        // Free fall under −9.81 for 1.5 s of game time (semi-implicit steps fall a little further).
        float expected = 100 - 0.5f * 9.81f * 1.5f * 1.5f;
        // Exact fall is 11.04 units. In 75 semi-implicit steps it is 9.81 · 0.02² · (75 · 76 / 2)
        // ≈ 11.18, so the difference of about 0.15 stays within the tolerance.
        Assert.Equal(expected, body.Transform.Position.Y, 0.2f);
    }

    [Fact]
    public void Blocks_stack_on_each_other_and_both_hear_the_contact()
    {
        ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4));
        var lower = FallingBlock(new Vector3(5.5f, 4.6f, 5.5f), name: "Lower");
        // Shifted by 0.2 and −0.1, the upper block still overlaps the lower one and must land on
        // it without being pushed sideways.
        var upper = FallingBlock(new Vector3(5.7f, 9.5f, 5.4f), name: "Upper");
        for (int i = 0; i < 300; i++) _host.Step();
        Assert.Equal(4.5f, lower.Transform.Position.Y, 0.02f);
        Assert.Equal(5.5f, upper.Transform.Position.Y, 0.03f);
        Assert.Equal(5.7f, upper.Transform.Position.X, 0.01f);
        Assert.Equal(Vector3.Zero, upper.velocity);
        Assert.Equal(Vector3.Zero, lower.velocity);
        Assert.Single(Probe(upper).Hits);
        Assert.Same(lower.Object, Probe(upper).Hits[0].Object);
        Assert.Contains(Probe(lower).Hits, h => h.Object == upper.Object);
        Assert.Contains(Probe(lower).Hits, h => h.Tag == "Chunk");
    }

    [Fact]
    public void A_body_rests_on_a_static_box_and_falls_again_when_its_support_goes()
    {
        var shelf = new SceneObject("Shelf");
        shelf.Transform.Position = new Vector3(0, 2, 0);
        shelf.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        // The shelf's top is at 2 + 0.5 = 2.5, so the block first rests at 3. This ground has its
        // top at −10 + 4 = −6, which gives −5.5 after the fall.
        var chunk = ChunkMeshes.Chunk("A", new Vector3(-8, -10, -8), ChunkMeshes.Ground(4));
        var block = FallingBlock(new Vector3(0.5f, 6, 0.5f));
        for (int i = 0; i < 200; i++) _host.Step();
        Assert.Equal(3f, block.Transform.Position.Y, 0.02f);
        // The body has to be asleep here, or the next part would not show that losing its support
        // wakes it.
        Assert.True(block.IsSleeping);

        shelf.SetActive(false);   // its support is gone: the sleeping body wakes and falls to the ground
        for (int i = 0; i < 200; i++) _host.Step();
        Assert.Equal(-5.5f, block.Transform.Position.Y, 0.02f);
        Assert.True(block.IsSleeping);

        // Replacing the mesh must wake the body as well: the top drops to −10 + 2 = −8, so it
        // comes to rest at −7.5.
        chunk.SharedMesh = ChunkMeshes.Ground(2);   // the ground is dug out below it
        for (int i = 0; i < 200; i++) _host.Step();
        Assert.Equal(-7.5f, block.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void A_turning_body_tips_off_an_edge_that_a_frozen_one_rests_on()
    {
        ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4, new Int3(5, 4, 5)));
        // Both hang 0.7 of their width past the pillar's east edge, their centres over the drop.
        var frozen = FallingBlock(new Vector3(6.2f, 5.6f, 5.5f), freezeRotation: true, name: "Frozen");
        for (int i = 0; i < 200; i++) _host.Step();
        Assert.Equal(5.5f, frozen.Transform.Position.Y, 0.02f);
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
        // Takes the first block out of the way, because the second starts in the same place.
        frozen.Object.SetActive(false);

        var free = FallingBlock(new Vector3(6.2f, 5.6f, 5.5f), freezeRotation: false, name: "Free");
        for (int i = 0; i < 300; i++) _host.Step();
        var p = free.Transform.Position;
        Assert.True(p.Y < 5f, $"still on the pillar at {p}");
        Assert.True(p.X > 6f, $"fell the wrong way, at {p}");
        // W is the cosine of half the turning angle, so 20 degrees corresponds to about 0.985. The
        // absolute value is taken because a quaternion and its negative are the same rotation, and
        // the clamp keeps a W rounded above 1 from giving NaN.
        float angle = 2 * MathF.Acos(Math.Clamp(MathF.Abs(free.Transform.Rotation.W), 0, 1)) * Angles.Rad2Deg;
        Assert.True(angle > 20, $"turned only {angle} degrees");
    }

    [Fact]
    public void Triggers_report_a_body_passing_through_without_stopping_it()
    {
        var zone = new SceneObject("Zone") { Tag = "Zone" };
        zone.Transform.Position = new Vector3(0, 5, 0);
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var zoneProbe = zone.AddComponent<ContactProbe>();
        var block = FallingBlock(new Vector3(0, 8, 0));
        for (int i = 0; i < 90; i++) _host.Step();
        // There is no ground here: 1.5 s of free fall is about 11 units, from 8 to roughly −3, so
        // a block held up by the zone would fail.
        Assert.True(block.Transform.Position.Y < 0, $"{block.Transform.Position}");
        Assert.Single(Probe(block).Hits);
        Assert.Equal("Zone", Probe(block).Hits[0].Tag);
        Assert.Single(zoneProbe.Hits);
    }

    [Fact]
    public void Drag_slows_a_body_and_without_gravity_it_keeps_its_course()
    {
        var coasting = FallingBlock(new Vector3(0, 0, 0), name: "Coasting");
        coasting.useGravity = false;
        coasting.velocity = new Vector3(2, 0, 0);
        // Ten units away along z, so the two bodies cannot touch.
        var braking = FallingBlock(new Vector3(0, 0, 10), name: "Braking");
        braking.useGravity = false;
        braking.drag = 2;
        braking.velocity = new Vector3(2, 0, 0);
        for (int i = 0; i < 60; i++) _host.Step();
        Assert.Equal(new Vector3(2, 0, 0), coasting.velocity);
        Assert.Equal(2f, coasting.Transform.Position.X, 0.01f);
        // With drag 2 the speed falls roughly as 2 · e^(−2t): about 0.27 after one second, with
        // some 0.86 units covered. Both limits leave room for the fixed steps.
        Assert.True(braking.velocity.X < 0.5f, $"{braking.velocity}");
        Assert.True(braking.Transform.Position.X < 1.2f);
        for (int i = 0; i < 300; i++) _host.Step();
        Assert.Equal(Vector3.Zero, braking.velocity);   // slowed below the sleep threshold: exactly still
    }

    [Fact]
    public void A_body_on_an_inactive_object_stays_where_it_was()
    {
        var block = FallingBlock(new Vector3(0, 10, 0));
        block.Object.SetActive(false);
        for (int i = 0; i < 30; i++) _host.Step();
        Assert.Equal(new Vector3(0, 10, 0), block.Transform.Position);
        // Activating the object again must bring the body back into the simulation, not just leave
        // it in place.
        block.Object.SetActive(true);
        for (int i = 0; i < 30; i++) _host.Step();
        Assert.True(block.Transform.Position.Y < 10);
    }

    [Fact]
    public void A_kinematic_body_is_moved_only_by_its_transform()
    {
        var lift = FallingBlock(new Vector3(0, 0, 0), name: "Lift");
        lift.isKinematic = true;
        var rider = FallingBlock(new Vector3(0, 1.2f, 0), name: "Rider");
        for (int i = 0; i < 60; i++) _host.Step();
        Assert.Equal(Vector3.Zero, lift.Transform.Position);
        // The lift's top is at 0.5, so the rider settles with its centre at 1 while the lift
        // itself does not fall.
        Assert.Equal(1f, rider.Transform.Position.Y, 0.02f);
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 1/60 raise the lift by one unit, and the rider must follow from 1 to
            // 2. Frames are shorter than physics steps, so some frames run no step and the next
            // one sees the lift two moves higher; the wider tolerance allows for that.
            lift.Transform.Position += new Vector3(0, 1f / 60, 0);
            _host.Step();
        }
        Assert.Equal(2f, rider.Transform.Position.Y, 0.05f);
    }
}
