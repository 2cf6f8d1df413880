/*
 * Checks how a chunk's terrain grid comes out of the noise value n and the shared random generator
 * Rng. Some tests ask the static Chunk.TerrainCell for single cells, others build a grid through
 * Built or slice by slice, and the last two activate a whole world. The usual pattern is to seed
 * Rng, run a stage and compare blocks; where the number of draws matters, one more draw afterwards
 * shows whether two runs left the generator in the same state. InitWorld has to run before terrain
 * is made, because the fixture starts with World's static block numbers at zero.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world;

public sealed class TerrainTests : IDisposable
{
    /// <summary>
    /// Not readonly: two tests dispose this fixture and put one with other settings in its place,
    /// and Dispose then closes whichever is held last. xUnit makes a new instance of the class for
    /// each test case, so a swap does not reach other tests.
    /// </summary>
    WorldFixture _f = new(w => w.fractalLevel = 5);

    public void Dispose() => _f.Dispose();

    const int A = WorldFixture.Air, G = WorldFixture.Grass, D = WorldFixture.Dirt, B = WorldFixture.Bedrock,
        Di = WorldFixture.Diamond, St = WorldFixture.Stone, Sa = WorldFixture.Sand;

    /// <summary>
    /// Runs the terrain stage alone on a chunk that was never started, so no trees or meshes get in
    /// the way. The stage draws from Rng; a caller that needs a repeatable grid seeds first.
    /// </summary>
    Chunk Built(Vector3 origin)
    {
        var c = _f.BareChunk(origin);
        c.GenerateMapInternal();
        return c;
    }

    [Fact]
    public void The_lattice_cell_at_the_origin_has_n_one_half_and_ends_bedrock_or_diamond()
    {
        _f.World.InitWorld();
        Assert.Equal(0.5f, NoiseField.TerrainAt(Vector3.Zero, 10, Vector3.Zero, 5, 0, 0, 0));
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 300; seed++)
        {
            Rng.Seed(seed);
            var c = Built(Vector3.Zero);
            seen.Add(c.GetBlockAt(0, 0, 0));   // n = 0.5, h = 8: the floor under a column
        }
        // Sorting is by block number, Bedrock 3 before Diamond 4, so the expected array must keep
        // that order. Equality also demands that both blocks turn up somewhere in the 300 seeds.
        Assert.Equal(new[] { B, Di }, seen.OrderBy(v => v));
    }

    [Fact]
    public void Without_octaves_the_terrain_is_flat()
    {
        // With no octaves to add, n stays at 0.5 wherever the chunk lies, so each column has its
        // surface at round(0.5 * 16) = 8: grass at 8 and air from 9 up.
        _f.World.fractalLevel = 0;
        _f.World.InitWorld();
        Rng.Seed(3);
        var c = Built(new Vector3(32, 0, -16));
        for (var x = 0; x < 16; x++)
            for (var z = 0; z < 16; z++)
            {
                // A diamond may replace the bedrock of the floor, so it is read as bedrock here
                // and any other block still fails.
                Assert.Equal(B, c.GetBlockAt(x, 0, z) == Di ? B : c.GetBlockAt(x, 0, z));
                Assert.Equal(G, c.GetBlockAt(x, 8, z));
                for (var y = 9; y < 16; y++) Assert.Equal(A, c.GetBlockAt(x, y, z));
                // The dirt band is 1 to 4 cells deep under the grass at 8, so its lowest possible
                // cell is y = 4. Whatever the band leaves free in 4 to 7 is stone or diamond.
                for (var y = 4; y < 8; y++) Assert.Contains(c.GetBlockAt(x, y, z), new[] { D, St, Di });
                Assert.Equal(D, c.GetBlockAt(x, 7, z));   // the band is at least one cell deep
                Assert.Contains(c.GetBlockAt(x, 1, z), new[] { B, St, Di });
                for (var y = 2; y < 4; y++) Assert.Contains(c.GetBlockAt(x, y, z), new[] { St, Di });
            }
    }

    // n, y -> the blocks the cell can end as (cap, band and stone zone, bedrock rule).
    public static TheoryData<float, int, int[]> Cells => new()
    {
        { 7.5f / 16, 8, new[] { Sa } },          // h = 8 (half to even), sand cap as n <= 0.475
        { 7.5f / 16, 9, new[] { A } },
        { 6.5f / 16, 6, new[] { Sa } },          // h = 6 (half to even)
        { 6.5f / 16, 5, new[] { D } },           // band under it: dirt, as n > 0.4
        { 6.5f / 16, 7, new[] { A } },
        { 0.4f, 6, new[] { Sa } },               // h = round(6.4) = 6
        { 0.4f, 5, new[] { Sa } },               // band of sand where n <= 0.4
        { 0.19f, 0, new[] { A } },
        { 0.19f, 3, new[] { A } },
        { 0.199999f, 0, new[] { A } },
        { 0.2f, 3, new[] { Sa } },               // h = round(3.2) = 3
        { 0.5f, 0, new[] { B, Di } },
        { 0.5f, 1, new[] { B, St, Di } },
        { 0.5f, 2, new[] { St, Di } },
        { 0.5f, 8, new[] { G } },
        { 0.9f, 14, new[] { G } },
        { 0.9f, 13, new[] { D } },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void The_terrain_rules_decide_each_cell_from_n_and_y(float n, int y, int[] allowed)
    {
        // TerrainCell is static and takes its block numbers from World's statics, so the world is
        // initialised even though no chunk is built.
        _f.World.InitWorld();
        var seen = new HashSet<int>();
        for (var seed = 0; seed < 400; seed++)
        {
            Rng.Seed(seed);
            seen.Add(Chunk.TerrainCell(n, y, 16));
        }
        // Subset takes the permitted set first: a block outside the row's list fails, but a row
        // with several blocks does not demand that each one appears in the 400 seeds.
        Assert.Subset(allowed.ToHashSet(), seen);
        if (allowed.Length == 1) Assert.Equal(allowed, seen);
    }

    [Fact]
    public void A_floor_cell_under_a_low_column_is_bedrock_replaced_by_the_band_three_times_in_four()
    {
        _f.World.InitWorld();
        int band = 0, other = 0;
        Rng.Seed(11);
        for (var i = 0; i < 4000; i++)
        {
            var cell = Chunk.TerrainCell(2f / 16, 0, 16);   // n = 0.125 is below 0.2: air
            Assert.Equal(A, cell);
            // The band depth is drawn from 1 to 4. With h = 2 the floor is two cells below the
            // surface, so depths 2, 3 and 4 reach it and turn it to dirt, while depth 1 leaves the
            // bedrock or diamond: 3 in 4.
            cell = Chunk.TerrainCell(0.5f, 0, 4);             // h = 2 with a chunk 4 high
            if (cell == D) band++;
            else { Assert.Contains(cell, new[] { B, Di }); other++; }
        }
        // Over 4000 draws the share strays from 0.75 by about 0.007 (one standard deviation), so
        // 0.03 either way is a wide margin. The fixed seed makes the result the same on each run.
        Assert.InRange(band / 4000.0, 0.72, 0.78);
    }

    [Fact]
    public void Draws_come_in_cell_order_with_the_bedrock_draw_only_above_the_floor()
    {
        _f.World.InitWorld();
        Rng.Seed(99);
        Chunk.TerrainCell(0.5f, 0, 16);   // y = 0: r and the diamond draw only
        // A draw from a wide range stands for the generator's state: if the cell had used one draw
        // more or fewer, this number would almost surely differ from the one after the replay
        // below.
        var afterFloor = Rng.Range(0, 1 << 30);
        Rng.Seed(99);
        // Replays the floor cell's draws in their order, first the band depth (1 to 4), then the
        // diamond chance out of 100. A change in the number of draws shifts all later cells of a
        // seeded world.
        Rng.Range(1, 5);
        Rng.Range(0, 100);
        Assert.Equal(Rng.Range(0, 1 << 30), afterFloor);
    }

    [Fact]
    public void Every_cell_is_decided_and_the_grid_is_fresh_each_time()
    {
        _f.World.InitWorld();
        var c = Built(new Vector3(-48, 0, 80));
        var first = c.map!;
        Assert.DoesNotContain(-1, first.Cast<int>());
        // An entry placed before the second run shows that generating swaps the grid for a new
        // array but neither clears nor adds to the overrides.
        c.materialOverrides[7] = 1;
        c.GenerateMapInternal();
        Assert.NotSame(first, c.map);
        Assert.Single(c.materialOverrides);
    }

    [Fact]
    public void Neighbouring_chunks_continue_each_other_and_without_position_every_chunk_repeats()
    {
        _f.World.noiseScale = 17;
        _f.World.noiseOffset = new Vector3(3.5f, -1.25f, 7f);
        _f.World.InitWorld();
        var west = _f.BareChunk(new Vector3(16, 0, 32));
        var east = _f.BareChunk(new Vector3(32, 0, 32));
        var w = _f.World;
        for (var y = 0; y < 16; y++)
            for (var z = 0; z < 16; z++)
            {
                // The cell past the west chunk's edge is the east chunk's first cell, up to float rounding.
                var beyond = NoiseField.TerrainAt(west.Transform.Position, w.noiseScale, w.noiseOffset, w.fractalLevel, 16, y, z);
                var first = NoiseField.TerrainAt(east.Transform.Position, w.noiseScale, w.noiseOffset, w.fractalLevel, 0, y, z);
                // West starts at x = 16 and east at 32, so west's local x = 16 and east's local x
                // = 0 are the same world position. The two sums round differently as floats, hence
                // the comparison to 4 decimals.
                Assert.Equal(beyond, first, 4);
            }
        // Both chunks get the same seed, so the grids can differ only through the noise, not
        // through the draws.
        Rng.Seed(5);
        west.GenerateMapInternal();
        Rng.Seed(5);
        east.GenerateMapInternal();
        Assert.NotEqual(west.map!.Cast<int>(), east.map!.Cast<int>());

        // With the position left out of the noise, equal draws must give equal grids.
        w.usePositionAsOffset = false;
        Rng.Seed(5);
        west.GenerateMapInternal();
        Rng.Seed(5);
        east.GenerateMapInternal();
        Assert.Equal(west.map!.Cast<int>(), east.map!.Cast<int>());
    }

    [Fact]
    public void The_slice_by_slice_form_gives_the_same_grid_as_the_stage_for_the_same_draws()
    {
        _f.World.noiseScale = 41;
        _f.World.noiseOffset = new Vector3(-300.5f, 12.25f, 999f);
        _f.World.InitWorld();
        var c = _f.BareChunk(new Vector3(-160, 0, 48));
        Rng.Seed(77);
        c.GenerateMapInternal();
        // ToArray copies the cells out, so the second run cannot change what it is compared with.
        var whole = c.map!.Cast<int>().ToArray();
        Rng.Seed(77);
        var routine = c.GenerateMap();
        var steps = 0;
        while (routine.MoveNext()) steps++;
        Assert.Equal(16, steps);
        Assert.Equal(whole, c.map!.Cast<int>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_catalogue_without_tree_blocks_is_reported_once_per_catalogue_of_the_world(bool batch)
    {
        // The old fixture goes first, because both use World's statics and listen to the same log
        // event.
        _f.Dispose();
        _f = new WorldFixture(w =>
        {
            w.blockDefs[WorldFixture.OakBark].name = "Birch";
            w.BatchStartupBuild = batch;
        });
        _f.Start();
        int Reports() => _f.LinesAt(LogLevel.Warning).Count(l => l.Contains("lacks \"OakBark\" or \"OakLeaves\"; no trees are planted"));
        // With a single chunk, one report would prove nothing about repeats.
        Assert.True(_f.World.ChunkMap.Count > 1);
        Assert.Equal(1, Reports());
        _f.World.ChunkMap[0].GenerateTreesInternal();
        Assert.Equal(1, Reports());
        _f.World.InitWorld();   // a catalogue made anew is reported anew
        _f.World.ChunkMap[0].GenerateTreesInternal();
        Assert.Equal(2, Reports());
        // Only OakBark was renamed, yet no leaves may appear either: one missing tree block turns
        // off planting as a whole.
        Assert.DoesNotContain(_f.World.ChunkMap, c => c.map!.Cast<int>().Contains(WorldFixture.OakLeaves));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_seeded_start_up_area_is_the_same_world_built_in_one_batch_or_chunk_after_chunk(int cores)
    {
        // Builds one world and returns its results as rows of numbers: ground grids, cloud grids,
        // a generator draw, vertex counts, mesh hashes, collider triangle counts and ground
        // heights. The heights must stay last, as the final assertion reads them with plain[^1].
        int[][] Build(bool batch)
        {
            _f.Dispose();
            _f = new WorldFixture(w => { w.randomNoise = true; w.waterLevel = 6; });
            _f.World.BatchStartupBuild = batch;
            if (batch) _f.World.StartupParallelism = cores;
            // Seeding comes after the fixture is built and before the root is activated, so each
            // world starts from the same generator state.
            Rng.Seed(2024);
            _f.Root.SetActive(true);
            _f.World.GenerateWorldAroundPlayer();
            var grids = _f.World.ChunkMap.Select(c => c.map!.Cast<int>().ToArray())
                .Concat(_f.World.CloudsChunkMap.Select(c => c.map!.Cast<int>().ToArray())).ToList();
            grids.Add(new[] { Rng.Range(0, int.MaxValue) });   // the generator ends in the same state
            grids.Add(_f.World.ChunkMap.Select(c => c.t_mesh!.VertexCount).ToArray());
            // The meshes themselves, byte for byte: storage left by the last world holds nothing of it.
            grids.Add(_f.World.ChunkMap.Select(c => MeshHash(c.t_mesh!)).ToArray());
            grids.Add(_f.World.CloudsChunkMap.Select(c => MeshHash(c.t_mesh!)).ToArray());
            // Each collider holds the data of its chunk's final mesh: same faces, same ground under a ray.
            grids.Add(_f.World.ChunkMap.Select(c => c.t_meshCollider!.LatticeTriangleCount).ToArray());
            grids.Add(_f.World.ChunkMap.Select(c =>
            {
                var top = c.Transform.Position + new Vector3(5.5f, 100, 9.5f);
                // Heights are kept in quarter blocks to absorb float noise: a hit at y = 8.25
                // gives 33. A miss gives -1, which the final check for heights above 0 rejects.
                return Physics.Raycast(top, -Vector3.UnitY, out var hit, 200) ? (int)MathF.Round(hit.Point.Y * 4) : -1;
            }).ToArray());
            return grids.ToArray();
        }
        var plain = Build(false);
        var batched = Build(true);   // in the storage the plain world left
        var again = Build(true);     // in the storage a batched world left
        Assert.Equal(plain.Length, batched.Length);
        for (var i = 0; i < plain.Length; i++) Assert.Equal(plain[i], batched[i]);
        for (var i = 0; i < plain.Length; i++) Assert.Equal(plain[i], again[i]);
        Assert.Contains(WorldFixture.OakBark, plain.SelectMany(g => g));
        Assert.All(plain[^1], height => Assert.True(height > 0));   // every ray met the ground
    }

    /// <summary>
    /// Folds the mesh's raw buffers into one number, so equal data in equal order gives equal
    /// hashes. HashCode is seeded at random per process, so the values can be compared within one
    /// run but not stored as expected numbers.
    /// </summary>
    static int MeshHash(Mesh mesh)
    {
        var h = new HashCode();
        h.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Vertices));
        h.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Uv));
        h.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Colors));
        for (var s = 0; s < mesh.SubMeshCount; s++) h.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.GetIndices(s)));
        h.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Normals));
        return h.ToHashCode();
    }
}
