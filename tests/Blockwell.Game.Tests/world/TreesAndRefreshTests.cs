/*
 * Checks tree planting and the refresh pass, which spreads or kills grass and lifts gravity
 * blocks, on small hand-made grids. Tests fill the map of a bare chunk, then call PlantTree or the
 * tree stage, or start RefreshMap as a routine. That routine changes the grid inside the starting
 * call, then waits for the host's next step to rebuild and spawn falling blocks, so the tests look
 * at the chunk both before and after Host.Step. The last test compares two forms of the scan
 * directly, without routine or rebuild.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world;

[Collection(SharedStateCollection.Name)]
public sealed class TreesAndRefreshTests : IDisposable
{
    /// <summary>
    /// With both chances at 1 the growth and death draws cannot miss, so one pass has a fixed
    /// result without seeding.
    /// </summary>
    readonly WorldFixture _f = new(w => { w.chunkSize = new Int3(16, 24, 16); w.grassGrowProb = 1; w.grassDeathProb = 1; });

    public void Dispose() => _f.Dispose();

    const int Bark = WorldFixture.OakBark, Leaves = WorldFixture.OakLeaves, Sand = WorldFixture.Sand,
        Dirt = WorldFixture.Dirt, Grass = WorldFixture.Grass, St = WorldFixture.Stone;

    int Count(Chunk c, int y, int block)
    {
        var n = 0;
        for (var x = 0; x < 16; x++)
            for (var z = 0; z < 16; z++)
                if (c.GetBlockAt(x, y, z) == block) n++;
        return n;
    }

    [Theory]
    [InlineData(4, new[] { 24, 9 })]
    [InlineData(5, new[] { 24, 8, 9 })]
    [InlineData(6, new[] { 24, 8, 9 })]
    [InlineData(7, new[] { 24, 8, 8, 1 })]
    public void Trees_have_the_documented_trunk_and_leaf_layers(int height, int[] leafLayers)
    {
        var c = _f.BareChunk(Vector3.Zero);
        Rng.Seed(0);
        // PlantTree draws its height first, from 4 to 7 as the upper bound is exclusive, so a seed
        // is sought whose first draw is the wanted height. The search uses up draws, so the seed
        // is set again before planting.
        var seed = Enumerable.Range(0, 1000).First(s => { Rng.Seed(s); return Rng.Range(4, 8) == height; });
        Rng.Seed(seed);
        c.PlantTree(8, 2, 8, Bark, Leaves);
        for (var l = 1; l < height; l++) Assert.Equal(Bark, c.GetBlockAt(8, 2 + l, 8));
        // The top leaf layer lies at the ground cell plus the height. For height 4 with two
        // layers, first = 2 + 4 - 2 + 1 = 5, giving layers 5 and 6. Counts of 24 and 8 are a 5 × 5
        // and a 3 × 3 layer with the trunk cell left out.
        var first = 2 + height - leafLayers.Length + 1;
        for (var i = 0; i < leafLayers.Length; i++) Assert.Equal(leafLayers[i], Count(c, first + i, Leaves));
        Assert.Equal(0, Count(c, first - 1, Leaves));
    }

    [Fact]
    public void No_tree_grows_at_or_below_the_water_level_and_the_chunk_edge_clips_trees()
    {
        var c = _f.BareChunk(Vector3.Zero);
        for (var x = 0; x < 16; x++)
            for (var z = 0; z < 16; z++)
                c.map![x, 10, z] = Grass;
        _f.World.waterLevel = 10;
        Rng.Seed(1);
        c.GenerateTreesInternal();
        Assert.Equal(0, Count(c, 11, Bark));
        // Grass at y = 10 now lies above the water, where at level 10 it did not.
        _f.World.waterLevel = 9.5f;
        // The 256 grass cells each have a chance of 1 in 100, so a pass plants nothing about 8
        // times in 100; hence the retries with other seeds.
        for (var seed = 0; seed < 20 && Count(c, 11, Bark) == 0; seed++)
        {
            Rng.Seed(seed);
            c.GenerateTreesInternal();
        }
        Assert.True(Count(c, 11, Bark) > 0);
        c.PlantTree(0, 21, 0, Bark, Leaves);   // at chunkSize.y - 3: two trunk cells fit at most
        Assert.Equal(Bark, c.GetBlockAt(0, 22, 0));
        Assert.Equal(Grass, c.GetBlockAt(0, 10, 0) == Bark ? Grass : c.GetBlockAt(0, 10, 0));
    }

    [Fact]
    public void A_pass_with_nothing_to_change_ends_inside_the_call_with_the_counter_at_zero()
    {
        var c = _f.BareChunk(Vector3.Zero);
        c.map![3, 0, 3] = St;
        // StartRoutine runs the routine up to its first wait. A lone stone on the floor gives no
        // change, so there is no wait and it ends at once.
        var r = c.StartRoutine(c.RefreshMap());
        Assert.True(r.IsDone);
        Assert.Equal(0, c.CoroutinesRunning);
    }

    [Fact]
    public void Grass_spreads_to_exposed_dirt_beside_it_only_and_dies_under_cover_below_the_top_layer()
    {
        var c = _f.BareChunk(Vector3.Zero);
        c.map![5, 5, 5] = Grass;
        c.map[6, 5, 5] = Dirt;     // beside: grows
        // This cell touches (6, 5, 5), which turns to grass in the same pass, and must still be
        // dirt afterwards: the spread here goes one step per pass.
        c.map[6, 5, 6] = Dirt;     // diagonal only: stays
        c.map[8, 3, 8] = Grass;
        c.map[8, 4, 8] = St;       // covered grass: dies
        c.map[9, 23, 9] = Grass;   // top layer: never tested
        for (var y = 0; y < 24; y++) c.map[1, y, 1] = St;   // keep the other cells off the ground rules
        c.StartRoutine(c.RefreshMap());
        Assert.Equal(Grass, c.GetBlockAt(6, 5, 5));
        Assert.Equal(Dirt, c.GetBlockAt(6, 5, 6));
        Assert.Equal(Dirt, c.GetBlockAt(8, 3, 8));
        Assert.Equal(Grass, c.GetBlockAt(9, 23, 9));
        Assert.Equal(1, c.CoroutinesRunning);   // waiting for its rebuild
        _f.Host.Step();
        Assert.Equal(0, c.CoroutinesRunning);
    }

    [Fact]
    public void Only_the_lowest_gravity_block_of_a_stack_over_air_is_lifted_per_pass_and_the_floor_never_falls()
    {
        var spawned = new List<string>();
        var c = _f.BareChunk(new Vector3(16, 0, 0));
        c.map![4, 5, 4] = Sand;
        c.map[4, 6, 4] = Sand;
        c.map[4, 7, 4] = Sand;
        c.map[9, 0, 9] = Sand;
        var gravity = _f.World.gravityBlockPrefab!;
        c.StartRoutine(c.RefreshMap());
        Assert.Equal(0, c.GetBlockAt(4, 5, 4));
        // This block hangs over air once the one below is lifted, but has to wait for another
        // pass.
        Assert.Equal(Sand, c.GetBlockAt(4, 6, 4));
        Assert.Equal(Sand, c.GetBlockAt(9, 0, 9));
        // A second pass in the same frame (the player's chunk on a tick) lifts the next one.
        c.StartRoutine(c.RefreshMap());
        Assert.Equal(0, c.GetBlockAt(4, 6, 4));
        Assert.Equal(Sand, c.GetBlockAt(4, 7, 4));
        Assert.Equal(2, c.CoroutinesRunning);
        Assert.DoesNotContain(_f.Host.AllRoots(), o => o.Name == gravity.Name);   // spawned only after the rebuild
        _f.Host.Step();
        var copies = _f.Host.AllRoots().Where(o => o.Name == gravity.Name).Select(o => o.Transform.Position).ToList();
        // The chunk's origin plus the cell plus half a block: 16 + 4 + 0.5 = 20.5. The copies come
        // in the order of the passes.
        Assert.Equal(new[] { new Vector3(20.5f, 5.5f, 4.5f), new Vector3(20.5f, 6.5f, 4.5f) }, copies);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_direct_scan_decides_and_draws_as_the_scan_through_block_queries(int seed)
    {
        // Chances other than 1 let the draws go either way, so a scan that draws in another order
        // or number shows up in the results.
        _f.World.grassGrowProb = 3;
        _f.World.grassDeathProb = 2;
        var a = _f.BareChunk(new Vector3(32, 0, 16));
        var b = _f.BareChunk(new Vector3(32, 0, 16));
        // The grids are filled from a separate generator, and both chunks get the same block in
        // each cell. Air, dirt and grass are listed more than once to make them more frequent.
        var rnd = new Random(seed);
        var kinds = new[] { 0, 0, 0, Dirt, Dirt, Grass, Grass, Sand, St, Leaves };
        for (var x = 0; x < 16; x++)
            for (var y = 0; y < 24; y++)
                for (var z = 0; z < 16; z++)
                    a.map![x, y, z] = b.map![x, y, z] = kinds[rnd.Next(kinds.Length)];
        var spawnA = new List<KeyValuePair<Int3, int>>();
        var spawnB = new List<KeyValuePair<Int3, int>>();
        Rng.Seed(seed);
        var changedA = a.RefreshScan(spawnA);
        var after = Rng.Range(0, 1 << 30);
        Rng.Seed(seed);
        var changedB = b.RefreshScanByQueries(spawnB);
        Assert.Equal(after, Rng.Range(0, 1 << 30));
        Assert.True(changedA);
        Assert.Equal(changedB, changedA);
        Assert.Equal(b.map!.Cast<int>(), a.map!.Cast<int>());
        Assert.Equal(spawnB, spawnA);
        // Together with the check that something changed, this keeps the comparison from passing
        // on two scans that did nothing.
        Assert.NotEmpty(spawnA);
    }
}
