using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.dynamics;

namespace Blockwell.Game.Tests.world;

/// The refresh pass on hand-made grids (grass rules and their chances) and through the world manager's tick
/// (how many blocks of a stack fall, the routine counter while a pass waits for its rebuild).
public sealed class RefreshPassTests : IDisposable
{
    const int Grass = WorldFixture.Grass, Dirt = WorldFixture.Dirt, Stone = WorldFixture.Stone, Sand = WorldFixture.Sand,
        Air = WorldFixture.Air;
    const int Top = 23;
    WorldFixture? _f;
    FlatWorld? _flat;

    public void Dispose()
    {
        _f?.Dispose();
        _flat?.Dispose();
    }

    Chunk Bare(int grow = 1, int death = 1)
    {
        _f = new WorldFixture(w => { w.chunkSize = new Int3(16, Top + 1, 16); w.grassGrowProb = grow; w.grassDeathProb = death; });
        return _f.BareChunk(Vector3.Zero);
    }

    static void Pass(Chunk c)
    {
        var it = c.RefreshMap();
        while (it.MoveNext()) { }
    }

    [Theory]
    [InlineData(-1, 0, 0, true)]
    [InlineData(1, 0, 0, true)]
    [InlineData(0, 0, 1, true)]
    [InlineData(0, 0, -1, true)]
    [InlineData(0, -1, 0, true)]     // grass directly below
    [InlineData(1, 0, 1, false)]     // diagonal
    [InlineData(-1, 0, -1, false)]
    [InlineData(1, 1, 0, false)]     // diagonally above
    [InlineData(0, -1, 1, false)]    // diagonally below
    [InlineData(0, 1, 0, false)]     // grass on top: the dirt is covered
    public void Exposed_dirt_turns_to_grass_only_from_a_direct_neighbour(int dx, int dy, int dz, bool grows)
    {
        var c = Bare();
        c.map![5, 5, 5] = Dirt;
        c.map[5 + dx, 5 + dy, 5 + dz] = Grass;
        Pass(c);
        Assert.Equal(grows ? Grass : Dirt, c.GetBlockAt(5, 5, 5));
    }

    [Fact]
    public void The_top_layer_never_changes_and_covered_grass_below_it_dies()
    {
        var c = Bare();
        c.map![3, Top, 3] = Grass;
        c.map[4, Top, 3] = Dirt;          // exposed to nothing inside the chunk, beside grass
        c.map[8, Top - 1, 8] = Grass;
        c.map[8, Top, 8] = Stone;         // covers it
        c.map[10, Top - 1, 10] = Dirt;
        c.map[10, Top, 10] = Grass;       // the dirt below has grass on top: covered, never grows
        for (var i = 0; i < 5; i++) Pass(c);
        Assert.Equal(Grass, c.GetBlockAt(3, Top, 3));
        Assert.Equal(Dirt, c.GetBlockAt(4, Top, 3));
        Assert.Equal(Dirt, c.GetBlockAt(8, Top - 1, 8));
        Assert.Equal(Grass, c.GetBlockAt(10, Top, 10));
        Assert.Equal(Dirt, c.GetBlockAt(10, Top - 1, 10));
    }

    [Theory]
    [InlineData("grow", 10, 5, true)]
    [InlineData("grow", 10, 4, false)]
    [InlineData("grow", 10, 6, false)]
    [InlineData("grow", 3, 1, true)]
    [InlineData("grow", 3, 0, false)]
    [InlineData("death", 10, 5, true)]
    [InlineData("death", 10, 9, false)]
    [InlineData("death", 10, 0, false)]
    [InlineData("death", 7, 3, true)]
    [InlineData("death", 7, 4, false)]
    [InlineData("death", 1, 0, true)]
    public void A_cell_changes_when_its_one_draw_in_0_to_p_hits_half_of_p(string rule, int p, int draw, bool changes)
    {
        var c = rule == "grow" ? Bare(grow: p) : Bare(death: p);
        if (rule == "grow")
        {
            c.map![5, 5, 5] = Dirt;
            c.map[6, 5, 5] = Grass;
        }
        else
        {
            c.map![5, 5, 5] = Grass;
            c.map[5, 6, 5] = Stone;   // a placed block, trunk or leaves: anything but air
        }
        var seed = Enumerable.Range(0, 100000).First(s => { Rng.Seed(s); return Rng.Range(0, p) == draw; });
        Rng.Seed(seed);
        Pass(c);
        var before = rule == "grow" ? Dirt : Grass;
        var after = rule == "grow" ? Grass : Dirt;
        Assert.Equal(changes ? after : before, c.GetBlockAt(5, 5, 5));
        // That was the pass's only draw.
        var next = Rng.Range(0, 1 << 30);
        Rng.Seed(seed);
        Rng.Range(0, p);
        Assert.Equal(Rng.Range(0, 1 << 30), next);
    }

    [Fact]
    public void Sand_in_the_bottom_layer_never_falls_and_a_pass_over_it_ends_at_once()
    {
        var c = Bare();
        c.map![3, 0, 3] = Sand;
        c.map[0, 0, 0] = Sand;
        for (var i = 0; i < 3; i++)
        {
            var r = c.StartRoutine(c.RefreshMap());
            Assert.True(r.IsDone);
            Assert.Equal(0, c.CoroutinesRunning);
        }
        Assert.Equal(Sand, c.GetBlockAt(3, 0, 3));
        Assert.Equal(Sand, c.GetBlockAt(0, 0, 0));
    }

    // Stacks of three sand blocks over air: in the player's chunk (origin 0, 0) and in another visible chunk.
    FlatWorld Stacks()
    {
        _flat = new FlatWorld(w => w.chunckUpdateTime = 1000);   // ticks only when a test makes one due
        for (var y = 12; y <= 14; y++)
        {
            _flat.Set(4, y, 4, Sand);
            _flat.Set(-12, y, 4, Sand);
        }
        foreach (var c in _flat.World.ChunkMap) c.StartRoutine(c.RegenerateChunk());
        return _flat;
    }

    [Fact]
    public void A_tick_drops_the_lowest_block_of_a_stack_and_two_in_the_player_s_chunk_spawning_after_the_rebuild()
    {
        var w = Stacks();
        var mine = w.ChunkAt(4, 4);
        var other = w.ChunkAt(-12, 4);
        int mineVerts = mine.t_mesh!.VertexCount, otherVerts = other.t_mesh!.VertexCount;
        w.Tick();
        Assert.Equal(new[] { Air, Air, Sand }, new[] { w.BlockAt(4, 12, 4), w.BlockAt(4, 13, 4), w.BlockAt(4, 14, 4) });
        Assert.Equal(new[] { Air, Sand, Sand }, new[] { w.BlockAt(-12, 12, 4), w.BlockAt(-12, 13, 4), w.BlockAt(-12, 14, 4) });
        Assert.Equal(2, mine.CoroutinesRunning);
        Assert.Equal(1, other.CoroutinesRunning);
        Assert.All(w.World.ChunkMap.Where(c => c != mine && c != other), c => Assert.Equal(0, c.CoroutinesRunning));
        // The meshes are rebuilt without the lifted blocks; their falling copies come only after.
        Assert.True(mine.t_mesh.VertexCount < mineVerts);
        Assert.True(other.t_mesh.VertexCount < otherVerts);
        Assert.Empty(w.Falling());

        w.Host.Step();
        Assert.Equal(0, mine.CoroutinesRunning);
        Assert.Equal(0, other.CoroutinesRunning);
        var spawned = w.Falling().Select(g => (g.Transform.Position.X, MathF.Round(g.Transform.Position.Y), g.Transform.Position.Z)).ToList();
        Assert.Equal(new[] { (-11.5f, 12f, 4.5f), (4.5f, 12f, 4.5f), (4.5f, 13f, 4.5f) }, spawned);   // chunk list order, then the player's pass
    }

    [Fact]
    public void While_a_pass_waits_its_chunk_gets_no_pass_from_the_visibility_loop_but_still_the_player_s()
    {
        var w = Stacks();
        w.Tick();
        w.Tick();   // due again while both passes wait
        Assert.Equal(Air, w.BlockAt(4, 14, 4));       // the player's chunk: a third pass
        Assert.Equal(Sand, w.BlockAt(-12, 13, 4));    // the other chunk: none
    }

    [Fact]
    public void A_chunk_whose_pass_waits_is_not_hidden_when_the_player_leaves()
    {
        var w = Stacks();
        var mine = w.ChunkAt(4, 4);
        var idle = w.ChunkAt(4, -12);
        w.Tick();
        w.F.Player.Transform.Position = new Vector3(400, 40, 400);
        w.Host.Step();
        Assert.True(mine.Object.ActiveSelf);
        Assert.False(idle.Object.ActiveSelf);
        Assert.Equal(0, mine.CoroutinesRunning);
        w.Host.Step();
        Assert.False(mine.Object.ActiveSelf);
    }

    // No template at all, and a template whose copies would carry no falling block (they would never land,
    // and the block they were made for would be lost).
    [Theory]
    [InlineData(false, "no falling-block template is set (gravityBlockPrefab)")]
    [InlineData(true, "the falling-block template 'Plain cube' carries no falling-block component (GravityBlock)")]
    public void Without_a_falling_block_template_sand_over_air_stays_in_the_grid_and_one_error_says_why(bool plainTemplate, string why)
    {
        var c = Bare();
        _f!.World.gravityBlockPrefab = plainTemplate ? SceneObject.CreateDetached("Plain cube") : null;
        c.map![4, 6, 4] = Sand;
        c.map[4, 7, 4] = Sand;
        c.map[7, 3, 7] = Dirt;
        c.map[8, 3, 7] = Grass;
        Pass(c);
        Pass(c);
        Assert.Equal(Sand, c.GetBlockAt(4, 6, 4));
        Assert.Equal(Sand, c.GetBlockAt(4, 7, 4));
        Assert.Equal(Grass, c.GetBlockAt(7, 3, 7));   // the grass rules go on as before
        var error = Assert.Single(_f.LinesAt(LogLevel.Error));
        Assert.Contains(why + "; blocks over air stay where they are.", error);
        Assert.DoesNotContain(_f.Host.AllRoots(), o => o.Name == "Plain cube");   // no copy that never lands
    }

    [Fact]
    public void A_block_whose_falling_copy_cannot_be_made_after_the_rebuild_goes_back_into_its_cell()
    {
        var c = Bare();
        c.map![4, 6, 4] = Sand;
        var it = c.RefreshMap();
        Assert.True(it.MoveNext());                 // lifted; waits for the rebuild
        Assert.Equal(Air, c.GetBlockAt(4, 6, 4));
        _f!.World.gravityBlockPrefab = null;        // the template goes meanwhile
        while (it.MoveNext()) { }
        Assert.Equal(Sand, c.GetBlockAt(4, 6, 4));
        Assert.Empty(Scene.FindAll<GravityBlock>());
        Assert.Single(_f.LinesAt(LogLevel.Error));
    }
}
