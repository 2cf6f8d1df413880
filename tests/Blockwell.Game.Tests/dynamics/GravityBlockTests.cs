/*
 * Follows sand through its whole cycle: a cell with nothing under it leaves the grid on a chunk
 * tick, becomes a physics body, falls, and is written back as a cell when it settles. Tests start
 * the cycle with Set and Tick, or skip the first half by inserting a body directly, then step the
 * host and compare grid cells with the bodies from Falling(). After Tick at least one Step is
 * needed before a body exists. The one FlatWorld holds host and world, and xUnit builds a new
 * instance of the class for each case, so nothing carries over.
 */
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.world;

namespace Blockwell.Game.Tests.dynamics;

public sealed class GravityBlockTests : IDisposable
{
    const int Sand = WorldFixture.Sand, Stone = WorldFixture.Stone, Air = WorldFixture.Air;
    /// <summary>
    /// The lowest empty cell over the flat ground, not the top solid one: landed sand is expected
    /// in G itself. Its value is 9, so a block inserted there has its centre at 9.5.
    /// </summary>
    const int G = FlatWorld.Ground;
    readonly FlatWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Negative and edge coordinates check that a world position maps to the right chunk and back:
    /// x = -1 belongs to the chunk starting at -16, as local cell 15.
    /// </summary>
    [Theory]
    [InlineData(3, 12, 3)]
    [InlineData(-1, 14, -1)]     // chunk (−16, −16), local (15, 15)
    [InlineData(15, 11, -16)]    // corner of chunk (0, −16)
    [InlineData(0, 10, 15)]
    public void Sand_in_the_air_falls_on_a_tick_and_settles_on_the_ground_below(int x, int y, int z)
    {
        _w.Set(x, y, z, Sand);
        _w.Tick();
        Assert.Equal(Air, _w.BlockAt(x, y, z));
        Assert.Empty(_w.Falling());       // spawned once the pass's rebuild is done, a frame later
        _w.Host.Step();
        var falling = Assert.Single(_w.Falling());
        var p = falling.Transform.Position;
        Assert.Equal(x + 0.5f, p.X);
        Assert.Equal(z + 0.5f, p.Z);
        Assert.InRange(p.Y, y + 0.3f, y + 0.5f);   // spawned at the cell's centre, one frame of falling since
        // Returns a frame count that is positive only if the blocks settled, so the result has to
        // be checked before the cells are read.
        var frames = _w.StepUntilSettled();
        Assert.True(frames > 0, "never settled");
        Assert.Equal(Sand, _w.BlockAt(x, G, z));
        // Starts above the landing cell and includes the starting one, so a second copy left
        // behind or dropped on the way would fail.
        for (var yy = G + 1; yy <= y; yy++) Assert.Equal(Air, _w.BlockAt(x, yy, z));
    }

    // Physics steps every 0.02 s and frames last 1/60 s, so the steps fall into frames in a pattern that repeats
    // every six frames: one frame in six has none. Each shape is spawned at each of the six frame phases.
    public static TheoryData<string, int> ShapesAtEveryFramePhase()
    {
        // Three shapes times six phases make 18 cases. Six frames last 0.1 s, which is five
        // physics steps of 0.02 s, so a seventh phase would repeat the first.
        var data = new TheoryData<string, int>();
        foreach (var shape in new[] { "lone block", "stack of two", "sand under stone" })
            for (var phase = 0; phase < 6; phase++) data.Add(shape, phase);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShapesAtEveryFramePhase))]
    public void At_sixty_frames_a_second_every_falling_block_lands_on_the_ground_and_none_is_lost(string shape, int phase)
    {
        _w.Host.FixedStep = 1f / 60f;
        _w.World.chunckUpdateTime = 1000;   // passes only when the test makes one due
        int x = 5, y = 12, z = 5;
        _w.Set(x, y, z, Sand);
        if (shape == "stack of two") _w.Set(x, y + 1, z, Sand);
        if (shape == "sand under stone") _w.Set(x, y + 1, z, Stone);
        // The highest cell filled at the start; anything found above it later would have moved
        // upwards.
        var top = shape == "lone block" ? y : y + 1;
        // Counted before the first pass, as the total that cells and bodies together must keep
        // from then on.
        var before = SolidCells();
        // Shifts the coming passes by this many frames against the physics steps.
        _w.Host.Step(phase);
        // Passes until nothing is left over air; each frame is a whole frame of 1/60 s.
        for (var pass = 0; pass < 4; pass++)
        {
            _w.Tick();
            // Two frames are forced because Falling() is still empty right after Tick, and the
            // loop would otherwise end before the body appears. The limit of 120 frames is two
            // seconds.
            for (var i = 0; i < 120 && (_w.Falling().Count > 0 || i < 2); i++)
            {
                _w.Host.Step();
                // Each frame a block must be either a cell or a body: a lower sum means one was
                // lost, a higher one that it was doubled. The check comes after Step because Tick
                // alone empties the cell before the body exists.
                Assert.Equal(before, SolidCells() + _w.Falling().Count);
                // A block falls: it is never written back above where it was.
                for (var yy = top + 1; yy < 16; yy++) Assert.Equal(Air, _w.BlockAt(x, yy, z));
            }
            Assert.Empty(_w.Falling());
            // After the first pass only the lowest sand has to be down; the upper block of a stack
            // has until the last pass.
            if (pass == 0) Assert.Equal(Sand, _w.BlockAt(x, G, z));
        }
        Assert.Equal(before, SolidCells());
        Assert.Equal(Sand, _w.BlockAt(x, G, z));
        Assert.Equal(shape switch { "stack of two" => Sand, _ => Air }, _w.BlockAt(x, G + 1, z));
        // Stone does not fall, so it must still hang at y + 1 = 13 after its support has gone; in
        // the other shapes that cell is empty.
        Assert.Equal(shape == "sand under stone" ? Stone : Air, _w.BlockAt(x, y + 1, z));
        for (var yy = G + 2; yy <= y; yy++) Assert.Equal(Air, _w.BlockAt(x, yy, z));
    }

    /// <summary>
    /// Counts every cell that is not air in all chunks, ground included, so a block that overwrote
    /// ground or stone would also change the total. The number means something only against an
    /// earlier count.
    /// </summary>
    int SolidCells()
    {
        var n = 0;
        foreach (var c in _w.World.ChunkMap)
            foreach (var b in c.map!)
                if (b != Air) n++;
        return n;
    }

    public static TheoryData<string> Surroundings => new() { "wall on one side", "walls on four sides", "shaft down to 6" };

    [Theory]
    [MemberData(nameof(Surroundings))]
    public void A_falling_block_slides_past_walls_that_touch_its_sides_and_lands_at_the_bottom(string around)
    {
        int x = 4, y = 13, z = 4, bottom = G;
        _w.Set(x, y, z, Sand);
        switch (around)
        {
            case "wall on one side":
                // The wall fills the column next to the sand from the ground up to 15, leaving no
                // gap between it and the one-unit cube.
                for (var yy = G; yy <= 15; yy++) _w.Set(x + 1, yy, z, Stone);
                break;
            case "walls on four sides":
                for (var yy = G; yy <= 15; yy++)
                {
                    _w.Set(x + 1, yy, z, Stone); _w.Set(x - 1, yy, z, Stone);
                    _w.Set(x, yy, z + 1, Stone); _w.Set(x, yy, z - 1, Stone);
                }
                break;
            default:
                // Opens cells 6 to 8 under the surface and makes everything below stone, so the
                // block has to pass ground level and stop in cell 6.
                for (var yy = 6; yy < G; yy++) _w.Set(x, yy, z, Air);
                for (var yy = 5; yy >= 0; yy--) _w.Set(x, yy, z, Stone);
                bottom = 6;
                break;
        }
        // Regenerates the chunk from the edited cells before the tick. One chunk is enough, since
        // the edits lie at x and z from 3 to 5, well inside its 16 cells.
        _w.ChunkAt(x, z).StartRoutine(_w.ChunkAt(x, z).RegenerateChunk());
        _w.Tick();
        Assert.True(_w.StepUntilSettled() > 0, "never settled");
        Assert.Equal(Sand, _w.BlockAt(x, bottom, z));
        for (var yy = bottom + 1; yy <= y; yy++) Assert.Equal(Air, _w.BlockAt(x, yy, z));
    }

    [Fact]
    public void Setup_gives_the_cube_its_own_copy_of_the_block_material_showing_the_bottom_tile()
    {
        var def = _w.World.blockDefs[Sand];
        // Only the first entry is 6, so the texture offset checked below shows which entry was
        // used.
        def.tiles = new List<int> { 6, 5, 10, 5, 5, 5 };
        def.materialIndex = 1;
        var source = _w.World.materials[1];
        // Changed on the source before the insert, so that finding it on the block's material
        // shows the settings were carried over.
        source.CutOut = true;
        // Inserting directly needs no tick or frame: the body is there on return.
        _w.World.InsertGravityBlockAt(2, 12, -3, Sand);

        var g = Assert.Single(_w.Falling());
        // The object sits at the cell's centre, half a unit up on each axis, also for negative
        // cells: -3 gives -2.5.
        Assert.Equal(new Vector3(2.5f, 12.5f, -2.5f), g.Transform.Position);
        Assert.Equal(Quaternion.Identity, g.Transform.Rotation);
        Assert.Null(g.Object.Parent);
        Assert.Equal(Sand, g.block);
        Assert.Same(g.GetComponent<Rigidbody>(), g.t_Rigidbody);
        var renderer = g.GetComponent<MeshRenderer>()!;
        Assert.Same(renderer, g.t_Renderer);
        var m = g.t_material!;
        Assert.Same(m, Assert.Single(renderer.materials));
        // The block sets its own scale and offset, which would show on everything drawn with the
        // source if the two were one object.
        Assert.NotSame(source, m);
        Assert.True(m.CutOut);
        Assert.Equal(new Vector2(0.25f, 0.25f), m.TextureScale);
        Assert.Equal(new Vector2(0.5f, 0.25f), m.TextureOffset);   // tile 6: column 2, row 1

        // The cube: centred on the object, one unit on each side, each face the whole texture range.
        var mesh = g.GetComponent<MeshFilter>()!.mesh!;
        Assert.Equal(new Vector3(-0.5f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(0.5f), mesh.Bounds.Max);
        // Six faces with four vertices each; corners are not shared, so each face can carry its
        // own texture coordinates.
        Assert.Equal(24, mesh.VertexCount);
        for (var f = 0; f < 6; f++)
        {
            // Compared as a set, so the order of the corners within a face is left free.
            var uv = mesh.Uv.Slice(f * 4, 4).ToArray().ToHashSet();
            Assert.Equal(new HashSet<Vector2> { new(0, 0), new(0, 1), new(1, 1), new(1, 0) }, uv);
        }
        var box = g.GetComponent<BoxCollider>()!;
        Assert.Equal(Vector3.One, box.size);
        Assert.Equal(Vector3.Zero, box.center);
        Assert.True(g.t_Rigidbody!.useGravity);
        Assert.False(g.t_Rigidbody.isKinematic);
    }

    [Fact]
    public void A_block_no_physics_step_has_moved_is_not_placed_for_its_zero_speed_and_lands_later_drawn_in_that_frame()
    {
        var chunk = _w.ChunkAt(3, 3);
        var vertices = chunk.t_mesh!.VertexCount;
        // Mesh size and collider builds are noted before the insert, to be compared after the
        // landing.
        var builds = chunk.t_meshCollider!.BuildCount;
        Time.Scale = 0;                                    // paused: frames go on, physics does not step
        _w.World.InsertGravityBlockAt(3, G + 3, 3, Sand);
        var g = Assert.Single(_w.Falling());
        var cube = g.GetComponent<MeshFilter>()!.mesh!;
        _w.Host.Step(5);
        Assert.Equal(Vector3.Zero, g.t_Rigidbody!.velocity);
        Assert.False(g.IsSettled);
        // The centre is at 9 + 3.5 = 12.5; adding half a unit and flooring gives 13, which is G +
        // 4, one above the block's own cell.
        Assert.Equal(Air, _w.BlockAt(3, G + 4, 3));        // where the landing rule would have put it at once
        Time.Scale = 1;
        Assert.True(_w.StepUntilSettled() > 0, "never settled");
        Assert.Equal(Sand, _w.BlockAt(3, G, 3));
        for (var y = G + 1; y <= G + 4; y++) Assert.Equal(Air, _w.BlockAt(3, y, 3));
        Assert.True(g.Object.IsRemoved);
        Assert.True(g.IsSettled);
        Assert.True(cube.IsReleased);
        // No frame is stepped after the landing, so mesh and collider must already be rebuilt when
        // StepUntilSettled returns.
        Assert.True(chunk.t_mesh.VertexCount > vertices);
        Assert.True(chunk.t_meshCollider.BuildCount > builds);
    }

    [Fact]
    public void Of_two_blocks_settling_into_one_cell_in_one_frame_the_first_writes_and_the_second_goes_on_top()
    {
        _w.World.InsertGravityBlockAt(6, G, 6, Sand);
        _w.World.InsertGravityBlockAt(6, G, 6, Stone);
        // Kept in a list because the removed objects are still examined after they have settled.
        var both = _w.Falling();
        Assert.All(both, b => Assert.True(b.SettleNow()));
        _w.Host.Step();
        Assert.Equal(Sand, _w.BlockAt(6, G + 1, 6));     // centre 9.5 plus half a unit floors to 10
        // The first block has taken cell 10 by then, so the second moves up one instead of
        // overwriting it.
        Assert.Equal(Stone, _w.BlockAt(6, G + 2, 6));
        Assert.Equal(Air, _w.BlockAt(6, G + 3, 6));
        Assert.Equal(Air, _w.BlockAt(6, G, 6));
        Assert.All(both, b => Assert.True(b.Object.IsRemoved));
        Assert.All(both, b => Assert.True(b.t_material == null));
    }

    [Fact]
    public void Settling_now_writes_a_block_in_mid_flight_where_it_is_and_is_refused_outside_every_chunk()
    {
        _w.World.InsertGravityBlockAt(2, 13, 2, Sand);
        _w.World.InsertGravityBlockAt(-100, 13, 40, Sand);
        // Relies on Falling() listing the blocks in the order they were inserted.
        var inside = _w.Falling()[0];
        var outside = _w.Falling()[1];
        _w.Host.Step(3);
        // Any height strictly between these bounds gives cell 13 once half a unit is added and
        // floored; exactly 13.5 would give 14, hence the three frames of falling first.
        Assert.True(inside.Transform.Position.Y is > 12.5f and < 13.5f);
        Assert.True(inside.SettleNow());
        // With no chunk at that position there is no cell to write, so the call returns false and
        // the block stays a live body.
        Assert.False(outside.SettleNow());
        _w.Host.Step();
        Assert.Equal(Sand, _w.BlockAt(2, 13, 2));
        Assert.True(inside.Object.IsRemoved);
        Assert.False(outside.Object.IsRemoved);
        Assert.False(outside.IsSettled);
    }

    [Fact]
    public void A_falling_block_outside_every_chunk_is_never_settled_at_rest_or_falling()
    {
        var ledge = new SceneObject("Ledge");
        // The ledge is one unit high around y = 5, so its top is at 5.5 and a block resting on it
        // has its centre at 6.
        ledge.Transform.Position = new Vector3(100.5f, 5, 100.5f);
        ledge.AddComponent<BoxCollider>().size = new Vector3(3, 1, 3);
        _w.World.InsertGravityBlockAt(100, 8, 100, Sand);   // lands on the ledge and rests
        _w.World.InsertGravityBlockAt(-100, 8, 40, Sand);   // nothing below it
        var blocks = _w.Falling();
        // Both start with a downward speed, so neither is at zero speed before physics has moved
        // it.
        foreach (var b in blocks) b.t_Rigidbody!.velocity = new Vector3(0, -0.5f, 0);
        // Held separately, since a block that settles drops its own reference and its material
        // could no longer be checked.
        var materials = blocks.Select(b => b.t_material!).ToList();
        // Stepped until the open one is well below the grid, short of the height at which it is removed as fallen
        // out of the world (FallingBlockEndTests).
        for (var i = 0; i < 120 && blocks[1].Transform.Position.Y >= -20; i++) _w.Host.Step();
        Assert.All(blocks, b => Assert.False(b.Object.IsRemoved));
        Assert.All(blocks, b => Assert.False(b.IsSettled));
        Assert.All(materials, m => Assert.False(m.IsReleased));
        // Being at rest is what would settle a block inside the grid; here it must not, as no
        // chunk covers the position.
        Assert.Equal(Vector3.Zero, blocks[0].t_Rigidbody!.velocity);   // at rest on the ledge, checked every frame
        Assert.Equal(6, blocks[0].Transform.Position.Y, 0.05f);
        Assert.True(blocks[1].Transform.Position.Y < -20);
        Assert.Null(_w.World.TryGetChunk(blocks[0].Transform.Position));
    }

    [Fact]
    public void Touching_the_player_does_not_settle_a_falling_block_and_it_settles_once_at_rest_on_it()
    {
        var player = new SceneObject("Standing player") { Tag = "Player" };
        player.Transform.Position = new Vector3(6.5f, 11.5f, 6.5f);
        player.AddComponent<BoxCollider>();
        _w.Set(6, 15, 6, Sand);
        _w.Tick();
        _w.Host.Step();
        var g = Assert.Single(_w.Falling());
        // Attached while the block is still well above the player, so the first touch cannot be
        // missed.
        var log = g.Object.AddComponent<ContactLog>();
        var settledFrame = -1L;
        for (var i = 0; i < 200 && settledFrame < 0; i++)
        {
            _w.Host.Step();
            if (g.Object.IsRemoved) settledFrame = Time.FrameCount;
        }
        var first = Assert.Single(log.Contacts);
        Assert.Equal("Player", first.Tag);
        // Strictly later: the touch alone must not settle the block, only coming to rest
        // afterwards.
        Assert.True(settledFrame > first.Frame, "settled in the frame it touched the player");
        Assert.Equal(Sand, _w.BlockAt(6, 12, 6));
        Assert.Equal(Air, _w.BlockAt(6, G, 6));
    }

    [Fact]
    public void A_block_inserted_with_a_material_override_falls_and_settles_without_it()
    {
        var chunk = _w.ChunkAt(5, 5);
        chunk.InsertBlockAt(5, 12, 5, Sand, false, 1);
        // The override is stored under the cell's flattened index, apart from the block itself, so
        // it has to be removed separately when the block leaves.
        Assert.Equal(1, chunk.materialOverrides[chunk.GetFlattenedIndex(5, 12, 5)]);
        _w.Tick();
        Assert.Empty(chunk.materialOverrides);
        Assert.True(_w.StepUntilSettled() > 0);
        Assert.Equal(Sand, _w.BlockAt(5, G, 5));
        // Landing writes a plain block; an entry here would mean the override had travelled with
        // it.
        Assert.Empty(chunk.materialOverrides);
    }

    [Fact]
    public void A_thousand_falling_blocks_settle_and_leave_no_material_or_mesh_behind()
    {
        var released = new List<EngineResource>();
        // Releases happen on the releasing host's thread: only this test's host's count here.
        void OnReleased(EngineResource r) { if (Host.Current == _w.Host) lock (released) released.Add(r); }
        // The level to return to, read before any sand is placed.
        var live = EngineResource.LiveCount;
        var spawned = 0;
        // The event is static, so the handler is taken off in the finally block even when a round
        // fails; otherwise it would outlive this test.
        EngineResource.Released += OnReleased;
        try
        {
            // Sixteen rounds of 64 columns four cells apart, so that the bodies of one round never touch.
            for (var round = 0; round < 16; round++)
            {
                // The remainder shifts x and the quotient shifts z, so the 16 rounds cover each of
                // the 32 by 32 columns once. Round 6, for example, starts at x = -14 and z = -15.
                for (var x = -16 + round % 4; x < 16; x += 4)
                    for (var z = -16 + round / 4; z < 16; z += 4)
                        _w.Set(x, 12, z, Sand);
                _w.Tick();
                _w.Host.Step();
                spawned += _w.Falling().Count;
                Assert.True(_w.StepUntilSettled() > 0, $"round {round}: {_w.Falling().Count} still falling");
            }
        }
        finally { EngineResource.Released -= OnReleased; }

        // 16 rounds of 64 blocks; fewer would mean some sand never became a body.
        Assert.Equal(1024, spawned);
        for (var x = -16; x < 16; x++)
            for (var z = -16; z < 16; z++)
            {
                Assert.Equal(Sand, _w.BlockAt(x, G, z));
                Assert.Equal(Air, _w.BlockAt(x, G + 1, z));
            }
        Assert.Equal(live, EngineResource.LiveCount);
        Assert.Equal(spawned, released.OfType<Material>().Count());
        // Filtered by name to keep other released meshes, such as those of rebuilt chunks, out of
        // the count.
        Assert.Equal(spawned, released.OfType<Mesh>().Count(m => m.Name == "Cube"));
    }
}

/// Records the collision-begin hooks of its object with the frame they came in.
internal sealed class ContactLog : Component
{
    public readonly List<(long Frame, string Tag)> Contacts = new();

    protected override void OnCollisionBegin(Collision collision) => Contacts.Add((Time.FrameCount, collision.Tag));
}
