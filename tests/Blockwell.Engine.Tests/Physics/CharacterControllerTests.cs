/*
 * Checks how a character controller moves through chunk meshes, boxes and rigid bodies: landing,
 * sliding, steps, slopes, fast flight, ceilings and teleports. Player builds a capsule driven by a
 * Walker, whose OnUpdate calls Move as _host advances, and the tests compare the resting place
 * with the geometry: ground of height 4 holds the player at y = 5, and a wall stops it a radius of
 * 0.5 short. The allocation test does without Walker and calls Move and the world's Step itself.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.Physics;

public sealed class CharacterControllerTests : IDisposable
{
    readonly Host _host = new() { RethrowHookExceptions = true };

    public void Dispose() => _host.Dispose();

    /// Moves its controller every frame the way the walking player does: a horizontal speed, and a vertical
    /// speed that gravity lowers while the controller is off the ground.
    sealed class Walker : Component
    {
        public Vector3 speed;
        public float gravity = 20;
        /// <summary>
        /// When false, speed.Y drives the vertical motion and vertical is ignored.
        /// </summary>
        public bool useGravity = true;
        /// <summary>
        /// Landing does not reset it, so a grounded walker keeps pressing down at its last falling
        /// speed.
        /// </summary>
        public float vertical;
        /// <summary>
        /// Taken after each move, so it catches a brief sinking that the final position would hide.
        /// It starts at the largest float so that the first frame replaces it.
        /// </summary>
        public float lowest = float.MaxValue;
        /// <summary>
        /// Once a move ends off the ground this stays true.
        /// </summary>
        public bool everAirborne;
        public CharacterController cc = null!;

        /// <summary>
        /// The controller must already be on the object when this hook looks for it, which is why
        /// Player adds it before the Walker.
        /// </summary>
        protected override void OnCreate() => cc = GetComponent<CharacterController>()!;

        protected override void OnUpdate()
        {
            // isGrounded still tells the result of the previous move here, so gravity starts one
            // frame after the ground is left.
            if (useGravity && !cc.isGrounded) vertical -= gravity * Time.Delta;
            // Move takes a displacement, not a speed, hence the product with the frame time.
            cc.Move(new Vector3(speed.X, useGravity ? vertical : speed.Y, speed.Z) * Time.Delta);
            everAirborne |= !cc.isGrounded;
            lowest = MathF.Min(lowest, Transform.Position.Y);
        }
    }

    /// The player: a capsule of height 2 and radius 0.5 around the object's position (feet 1 below it).
    static Walker Player(Vector3 at, Vector3 speed = default)
    {
        var o = new SceneObject("Player") { Tag = "Player" };
        o.Transform.Position = at;
        o.AddComponent<CharacterController>();
        var w = o.AddComponent<Walker>();
        w.speed = speed;
        return w;
    }

    static SceneObject Slab(Vector3 center, Vector3 size)
    {
        var o = new SceneObject("Slab");
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().size = size;
        return o;
    }

    [Fact]
    public void Falls_lands_and_is_grounded()
    {
        ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4));
        var p = Player(new Vector3(8.5f, 9, 8.5f));
        _host.Step();
        Assert.False(p.cc.isGrounded);
        Assert.True(p.cc.velocity.Y < 0);
        // A whole number counts frames, while a fraction as in Step(0.1) gives the length of one
        // frame in seconds.
        _host.Step(90);
        Assert.True(p.cc.isGrounded);
        Assert.Equal(CollisionFlags.Below, p.cc.collisionFlags);
        Assert.Equal(5f, p.Transform.Position.Y, 1e-3f);
        Assert.True(p.lowest > 4.99f, $"sank to {p.lowest}");
        // The Walker still asks for a downward move, so this shows that velocity reports the
        // motion achieved, not the one requested.
        Assert.Equal(Vector3.Zero, p.cc.velocity);

        // Standing still (a move of nothing) it still stands on the ground.
        Assert.Equal(CollisionFlags.Below, p.cc.Move(Vector3.Zero));
        Assert.True(p.cc.isGrounded);
    }

    [Fact]
    public void Walks_into_a_wall_and_slides_along_it()
    {
        // A wall two blocks high along x = 8 across the whole chunk.
        var wall = Enumerable.Range(0, 16).SelectMany(z => new[] { new Int3(8, 4, z), new Int3(8, 5, z) }).ToArray();
        ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4, wall));
        // Each axis gets 7.5 / √2 ≈ 5.3 units a second, so the player both presses into the wall
        // and runs along it.
        var p = Player(new Vector3(6, 5, 3), Vector3.Normalize(new Vector3(1, 0, 1)) * 7.5f);
        var flags = CollisionFlags.None;
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            // The flags describe the latest move only, so they are gathered over the frames.
            flags |= p.cc.collisionFlags;
        }
        var pos = p.Transform.Position;
        Assert.Equal(7.5f, pos.X, 2e-3f);   // stopped by the wall's face, a radius short of it
        Assert.True(pos.Z > 3 + 4.5f, $"slid only to {pos}");
        Assert.Equal(5f, pos.Y, 1e-3f);
        Assert.True(p.cc.isGrounded);
        Assert.True((flags & CollisionFlags.Sides) != 0);
        // Sliding removes the part of the speed that points into the wall and keeps nearly all of
        // the 5.3 along it.
        Assert.True(MathF.Abs(p.cc.velocity.X) < 0.01f && p.cc.velocity.Z > 5, $"velocity {p.cc.velocity}");
    }

    /// <summary>
    /// The cases place the step offset at 0.3 or more but below 0.4.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, false)]
    [InlineData(1f, false)]
    public void Climbs_steps_up_to_the_step_offset(float height, bool climbs)
    {
        ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4));
        // The centre is raised by half the height so that the slab stands on the ground with its
        // top at 4 + height.
        Slab(new Vector3(14, 4 + height / 2, 8), new Vector3(10, height, 16));   // its face at x = 9
        var p = Player(new Vector3(6, 5, 8), new Vector3(5, 0, 0));
        _host.Step(120);
        var pos = p.Transform.Position;
        Assert.True(p.cc.isGrounded);
        if (climbs)
        {
            Assert.True(pos.X > 12, $"stopped at {pos}");
            Assert.Equal(5 + height, pos.Y, 2e-3f);
        }
        else
        {
            // Against the face, or against its top edge when that lies below the centre of the round end.
            float r = 0.5f, reach = height < r ? MathF.Sqrt(r * r - (r - height) * (r - height)) : r;
            // For a height of 0.4 the reach is √(0.25 − 0.01) ≈ 0.49, giving x ≈ 8.51; for 0.6 and
            // 1 it is the full radius, giving 8.5.
            Assert.Equal(9 - reach, pos.X, 2e-3f);
            Assert.Equal(5f, pos.Y, 2e-3f);
        }
    }

    /// <summary>
    /// The cases place the slope limit between 40 and 55 degrees.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(40f, true)]
    [InlineData(55f, false)]
    [InlineData(70f, false)]
    public void Walks_up_ramps_no_steeper_than_the_slope_limit(float degrees, bool walks)
    {
        ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4));
        // A ramp rising along +x from the ground at x = 8, made of two triangles seen from above.
        float rise = MathF.Tan(degrees * Angles.Deg2Rad) * 6;
        var mesh = new Mesh("Ramp", tracked: false);
        mesh.SetVertices(new[] { new Vector3(8, 4, 0), new Vector3(8, 4, 16), new Vector3(14, 4 + rise, 0), new Vector3(14, 4 + rise, 16) });
        // The second triangle starts from 2, 1 rather than 1, 2, so that both wind the same way
        // and face up.
        mesh.SetIndices(0, new[] { 0, 1, 2, 2, 1, 3 });
        var ramp = new SceneObject("Ramp");
        ramp.AddComponent<MeshCollider>().SharedMesh = mesh;
        var p = Player(new Vector3(6, 5, 8), new Vector3(4, 0, 0));
        _host.Step(90);
        var pos = p.Transform.Position;
        // Height of the ramp's plane below the player's centre; at 30 degrees and x = 11 it is 4 +
        // 3 · 0.577 ≈ 5.73.
        float groundAt = 4 + (pos.X - 8) * MathF.Tan(degrees * Angles.Deg2Rad);
        if (walks)
        {
            Assert.True(pos.X > 10, $"stopped at {pos}");
            Assert.True(p.cc.isGrounded);
            // Only a lower bound fits, because the round end touches the slope uphill of the
            // centre and holds the feet a little above the plane: about 0.08 at 30 degrees.
            Assert.True(pos.Y - 1 >= groundAt - 0.01f, $"sank into the ramp at {pos}");
        }
        else
        {
            // The limits leave room for a small rise at the ramp's foot, but not for a climb.
            Assert.True(pos.X < 8.6f, $"climbed to {pos}");
            Assert.True(pos.Y < 5.4f, $"climbed to {pos}");
        }
    }

    [Fact]
    public void Refuses_a_whole_block_of_a_chunk()
    {
        var ledge = Enumerable.Range(0, 16).SelectMany(x => Enumerable.Range(0, 16).Select(z => new Int3(x, 4, z)))
            .Where(c => c.x >= 10).ToArray();
        ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4, ledge));
        var p = Player(new Vector3(6, 5, 8), new Vector3(11.5f, 0, 0));
        _host.Step(120);
        // The raised blocks begin at x = 10, so the player stops a radius short of them, even at
        // this higher speed.
        Assert.Equal(9.5f, p.Transform.Position.X, 2e-3f);
        Assert.Equal(5f, p.Transform.Position.Y, 2e-3f);
        Assert.True(p.cc.isGrounded);
    }

    [Fact]
    public void Walks_off_a_ledge_falls_and_lands_below()
    {
        // Ground four high for x < 8, two high beyond.
        ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Build((x, y, z) => y < (x < 8 ? 4 : 2)));
        var p = Player(new Vector3(5, 5, 8), new Vector3(4, 0, 0));
        _host.Step(20);
        Assert.True(p.cc.isGrounded);
        // The start is exactly at resting height, so even the first move must end grounded, and 20
        // frames are too few to reach the edge 3 units away.
        Assert.False(p.everAirborne);
        _host.Step(100);
        Assert.True(p.everAirborne);
        Assert.True(p.cc.isGrounded);
        Assert.Equal(3f, p.Transform.Position.Y, 2e-3f);
        Assert.True(p.Transform.Position.X > 9);
    }

    /// <summary>
    /// The x and z of each drop: on a border, a thousandth to either side, on a corner where four
    /// chunks meet, and a radius or less from a border.
    /// </summary>
    public static TheoryData<float, float> BorderDrops() => new()
    {
        { 16f, 8f }, { 15.999f, 8f }, { 16.001f, 8f }, { 16f, 16f }, { 15.5f, 16f }, { 0f, 0f }, { 23.25f, 31.9f },
    };

    [Theory]
    [MemberData(nameof(BorderDrops))]
    public void Falls_at_fifty_units_a_second_onto_chunk_borders_without_passing_through(float x, float z)
    {
        // Nine chunks cover −16 to 32 on both axes, so the capsule has ground under it at each
        // drop point, across the borders too.
        for (int cx = -1; cx <= 1; cx++)
            for (int cz = -1; cz <= 1; cz++)
                ChunkMeshes.Chunk($"C{cx},{cz}", new Vector3(cx * 16, 0, cz * 16), ChunkMeshes.Ground(4));
        var p = Player(new Vector3(x, 60, z));
        p.useGravity = false;
        p.speed = new Vector3(0, -50, 0);
        // Each frame asks for 5 units, more than the 4 of the ground's depth, so a move tested
        // only at its end could skip the surface. The fall of 55 takes 11 frames; the rest press
        // against the ground.
        for (int i = 0; i < 20; i++) _host.Step(0.1);   // the longest frames the clock allows
        Assert.Equal(5f, p.Transform.Position.Y, 2e-3f);
        Assert.True(p.lowest > 4.99f, $"sank to {p.lowest}");
        Assert.True(p.cc.isGrounded);
        // The side faces where two chunks meet must not push the player sideways.
        Assert.Equal(x, p.Transform.Position.X, 1e-3f);
        Assert.Equal(z, p.Transform.Position.Z, 1e-3f);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(1f, 0.3f)]
    [InlineData(1f, 1f)]
    public void Flying_at_speed_stops_at_a_chunk_border_wall(float dx, float dz)
    {
        // The chunk east of the border is eight blocks high: its border face is a wall at x = 16.
        ChunkMeshes.Chunk("West", Vector3.Zero, ChunkMeshes.Ground(4));
        ChunkMeshes.Chunk("East", new Vector3(16, 0, 0), ChunkMeshes.Ground(8));
        // The feet are at 4.5, half a unit clear of the ground, so only the wall can stop the
        // flight.
        var p = Player(new Vector3(10, 5.5f, 4));
        p.useGravity = false;
        p.speed = Vector3.Normalize(new Vector3(dx, 0, dz)) * 15;
        // Up to 1.5 units a frame. Even the most slanted case meets the wall after about 0.52 s,
        // and ends near z = 14.6, still beside it.
        for (int i = 0; i < 10; i++) _host.Step(0.1);
        Assert.Equal(15.5f, p.Transform.Position.X, 2e-3f);
        Assert.Equal(5.5f, p.Transform.Position.Y, 2e-3f);
        // Tests the last move alone, so the player must still be pressing against the wall.
        Assert.True((p.cc.collisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void A_jump_into_a_ceiling_reports_above_and_falls_back()
    {
        ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4));
        Slab(new Vector3(8, 7.5f, 8), new Vector3(16, 1, 16));   // ceiling underside at y = 7
        var p = Player(new Vector3(8, 5, 8));
        // Lets the player settle first, so that the jump starts from the ground.
        _host.Step(5);
        // Unhindered, this speed would lift the player 8² / (2 · 20) = 1.6, to 6.6. The ceiling at
        // 7 stops the capsule's top, so its centre stays at 6 or below.
        p.vertical = 8;
        var flags = CollisionFlags.None;
        float highest = 0;
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            flags |= p.cc.collisionFlags;
            highest = MathF.Max(highest, p.Transform.Position.Y);
        }
        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.True(highest <= 6 + 1e-3f, $"rose to {highest}");
        Assert.True(p.cc.isGrounded);
    }

    [Fact]
    public void Bodies_block_the_controller_and_feel_it_when_they_land_on_it()
    {
        ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4));
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(10.5f, 4.5f, 8);
        crate.AddComponent<BoxCollider>();
        crate.AddComponent<Rigidbody>().freezeRotation = true;
        var p = Player(new Vector3(6, 5, 8), new Vector3(4, 0, 0));
        _host.Step(120);
        // The crate is one unit wide around 10.5, so its near face is at x = 10.
        Assert.Equal(9.5f, p.Transform.Position.X, 5e-3f);
        Assert.Equal(10.5f, crate.Transform.Position.X, 1e-3f);   // the controller does not push

        var falling = new SceneObject("Falling");
        falling.Transform.Position = p.Transform.Position + new Vector3(0, 4, 0);
        falling.AddComponent<BoxCollider>();
        falling.AddComponent<Rigidbody>().freezeRotation = true;
        var heard = falling.AddComponent<ContactProbe>();
        // Added only after the walk, so the meeting with the crate is not among the recorded hits.
        var felt = p.Object.AddComponent<ContactProbe>();
        // Keeps the player in place under the falling box; gravity still applies.
        p.speed = Vector3.Zero;
        _host.Step(120);
        Assert.Single(heard.Hits);
        Assert.Equal("Player", heard.Hits[0].Tag);
        Assert.Single(felt.Hits);
        Assert.Same(falling, felt.Hits[0].Object);
        // The capsule's top is at 6 and half a box makes 6.5. The crate beside it reaches only to
        // 5, so it carries none of the weight.
        Assert.Equal(6.5f, falling.Transform.Position.Y, 0.02f);   // rests on the capsule's top
    }

    [Fact]
    public void A_teleport_is_taken_as_the_new_place()
    {
        ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4));
        ChunkMeshes.Chunk("Far", new Vector3(160, 0, 0), ChunkMeshes.Ground(9));
        var p = Player(new Vector3(4, 5, 4));
        _host.Step(10);
        // Written to the transform between moves; the next Move must start from here and not from
        // a position it remembers. The far ground is 9 high, hence the landing at 10.
        p.Transform.Position = new Vector3(165, 12, 4);
        _host.Step(60);
        Assert.Equal(10f, p.Transform.Position.Y, 2e-3f);
        Assert.True(p.cc.isGrounded);
    }

    [Fact]
    public void A_move_allocates_nothing_once_warm()
    {
        ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4, new Int3(9, 4, 8)));
        var o = new SceneObject("Player");
        o.Transform.Position = new Vector3(6, 5, 8);
        var cc = o.AddComponent<CharacterController>();
        var block = new SceneObject("Block");
        block.Transform.Position = new Vector3(3, 8, 3);
        block.AddComponent<BoxCollider>();
        block.AddComponent<Rigidbody>();
        var world = PhysicsWorld.Current!;
        // Fifty moves of 0.05 bring the player from 6 to 8.5, up against the extra block, so
        // contact with a wall is warmed up as well as the ground.
        for (int i = 0; i < 50; i++) { cc.Move(new Vector3(0.05f, -0.1f, 0)); world.Step(0.02f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Stepping back and forth keeps the player at that wall while the world goes on simulating
        // the loose block.
        for (int i = 0; i < 200; i++) { cc.Move(new Vector3(i % 2 == 0 ? 0.05f : -0.05f, -0.1f, 0)); world.Step(0.02f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
