using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world;

/// The tree stage run on hand-made grids: the shapes of the tree table, clipping at the chunk's borders and top,
/// the water level, and which cells draw from the shared generator.
[Collection(SharedStateCollection.Name)]
public sealed class TreeStageTests : IDisposable
{
    const int Bark = WorldFixture.OakBark, Leaves = WorldFixture.OakLeaves, Grass = WorldFixture.Grass,
        Stone = WorldFixture.Stone, Dirt = WorldFixture.Dirt, Air = WorldFixture.Air;
    const int Height = 24;
    readonly WorldFixture _f = new(w => { w.chunkSize = new Int3(16, Height, 16); w.waterLevel = 2; });

    public void Dispose() => _f.Dispose();

    // Leaf layers of the tree table, counted up from the grass cell: "ring5" is 5 × 5 without its centre, "ring3"
    // 3 × 3 without its centre, "full3" the whole 3 × 3 and "top" the centre alone. The trunk runs from 1 to n − 1.
    static readonly Dictionary<int, (int Layer, string Shape)[]> Table = new()
    {
        [4] = new[] { (3, "ring5"), (4, "full3") },
        [5] = new[] { (3, "ring5"), (4, "ring3"), (5, "full3") },
        [6] = new[] { (4, "ring5"), (5, "ring3"), (6, "full3") },
        [7] = new[] { (4, "ring5"), (5, "ring3"), (6, "ring3"), (7, "top") },
    };

    static Dictionary<(int, int, int), int> ExpectedTree(int x, int y, int z, int n)
    {
        var cells = new Dictionary<(int, int, int), int>();
        foreach (var (layer, shape) in Table[n])
        {
            var e = shape == "ring5" ? 2 : shape == "top" ? 0 : 1;
            for (var m = -e; m <= e; m++)
                for (var k = -e; k <= e; k++)
                    if (shape is "full3" or "top" || m != 0 || k != 0) cells[(x + m, y + layer, z + k)] = Leaves;
        }
        for (var l = 1; l < n; l++) cells[(x, y + l, z)] = Bark;
        cells[(x, y, z)] = Grass;
        return cells.Where(c => c.Key.Item1 is >= 0 and < 16 && c.Key.Item2 is >= 0 and < Height && c.Key.Item3 is >= 0 and < 16)
            .ToDictionary(c => c.Key, c => c.Value);
    }

    /// A seed whose first two draws plant a tree (50 in [0, 100)) of height n ([4, 8)).
    static int SeedFor(int n) =>
        Enumerable.Range(0, 100000).First(s => { Rng.Seed(s); return Rng.Range(0, 100) == 50 && Rng.Range(4, 8) == n; });

    static Dictionary<(int, int, int), int> NonAir(Chunk c)
    {
        var found = new Dictionary<(int, int, int), int>();
        var map = c.map!;
        for (var x = 0; x < map.GetLength(0); x++)
            for (var y = 0; y < map.GetLength(1); y++)
                for (var z = 0; z < map.GetLength(2); z++)
                    if (map[x, y, z] != Air) found[(x, y, z)] = map[x, y, z];
        return found;
    }

    public static TheoryData<int, int, int, int> Trees()
    {
        var data = new TheoryData<int, int, int, int>();
        foreach (var n in new[] { 4, 5, 6, 7 })
        {
            data.Add(n, 8, 5, 8);            // inside: the whole tree
            data.Add(n, 0, 5, 7);            // local x = 0: leaves at x − 1 and x − 2 are dropped
            data.Add(n, 15, 5, 0);           // the far x border on the z = 0 border
            data.Add(n, 6, Height - 4, 9);   // the top layer cuts the crown
        }
        data.Add(4, 8, Height - 2, 8);       // y = chunkSize.y − 2: only the first trunk block fits
        data.Add(7, 8, Height - 2, 8);
        return data;
    }

    [Theory]
    [MemberData(nameof(Trees))]
    public void The_stage_plants_the_trees_of_the_table_clipped_to_the_chunk(int n, int x, int y, int z)
    {
        var c = _f.BareChunk(Vector3.Zero);
        c.map![x, y, z] = Grass;
        Rng.Seed(SeedFor(n));
        c.GenerateTreesInternal();
        Assert.Equal(ExpectedTree(x, y, z, n).OrderBy(k => k.Key), NonAir(c).OrderBy(k => k.Key));
        if (y == Height - 2) Assert.Equal(new[] { (x, y + 1, z) }, NonAir(c).Where(k => k.Value == Bark).Select(k => k.Key));
    }

    [Fact]
    public void Tree_blocks_overwrite_terrain_and_other_trees()
    {
        var c = _f.BareChunk(Vector3.Zero);
        c.map![8, 5, 8] = Grass;
        c.map[8, 6, 8] = Stone;      // trunk cell
        c.map[10, 8, 7] = Dirt;      // leaf cell of the 5 × 5 layer
        c.map[7, 9, 7] = Bark;       // leaf cell of the top layer
        Rng.Seed(SeedFor(4));
        c.GenerateTreesInternal();
        Assert.Equal(Bark, c.GetBlockAt(8, 6, 8));
        Assert.Equal(Leaves, c.GetBlockAt(10, 8, 7));
        Assert.Equal(Leaves, c.GetBlockAt(7, 9, 7));
        Assert.Equal(Grass, c.GetBlockAt(8, 5, 8));
    }

    [Fact]
    public void Only_grass_cells_above_the_water_level_draw_and_with_the_defaults_none_does()
    {
        _f.World.chunkSize = new Int3(16, 16, 16);
        _f.World.waterLevel = 40;
        var c = _f.BareChunk(Vector3.Zero);
        for (var x = 0; x < 16; x++)
            for (var y = 0; y < 16; y++)
                for (var z = 0; z < 16; z++)
                    c.map![x, y, z] = Grass;
        Rng.Seed(3);
        c.GenerateTreesInternal();
        Assert.Equal(16 * 16 * 16, NonAir(c).Count(k => k.Value == Grass));
        var next = Rng.Range(0, 1 << 30);
        Rng.Seed(3);
        Assert.Equal(Rng.Range(0, 1 << 30), next);   // no draw at all

        // Water level 10: of the grass at y = 10 and 11 only the cells above it draw, one draw each; stone draws none.
        _f.World.waterLevel = 10;
        c.map = new int[16, 16, 16];
        for (var x = 0; x < 16; x++)
            for (var z = 0; z < 16; z++)
            {
                c.map[x, 10, z] = Grass;
                c.map[x, 11, z] = (x + z) % 3 == 0 ? Grass : Stone;
                c.map[x, 12, z] = Stone;
            }
        var draws = NonAir(c).Count(k => k.Key.Item2 == 11 && k.Value == Grass);
        var seed = Enumerable.Range(0, 100000).First(s =>
        {
            Rng.Seed(s);
            return Enumerable.Range(0, draws).All(_ => Rng.Range(0, 100) != 50);
        });
        Rng.Seed(seed);
        c.GenerateTreesInternal();
        Assert.DoesNotContain(NonAir(c), k => k.Value is Bark or Leaves);
        next = Rng.Range(0, 1 << 30);
        Rng.Seed(seed);
        for (var i = 0; i < draws; i++) Rng.Range(0, 100);
        Assert.Equal(Rng.Range(0, 1 << 30), next);
    }

    [Fact]
    public void The_resumable_stage_fills_one_x_slice_a_step_from_the_far_side_and_matches_the_stage()
    {
        var seedChunk = _f.BareChunk(Vector3.Zero);
        var stepped = _f.BareChunk(new Vector3(16, 0, 0));
        foreach (var c in new[] { seedChunk, stepped })
            for (var x = 0; x < 16; x++)
                for (var z = 0; z < 16; z++)
                    c.map![x, 6, z] = Grass;
        var seed = Enumerable.Range(0, 100000).First(s => { Rng.Seed(s); return Rng.Range(0, 100) == 50; });   // a tree at x = 15, z = 15
        Rng.Seed(seed);
        seedChunk.GenerateTreesInternal();

        Rng.Seed(seed);
        var routine = stepped.GenerateTrees();
        Assert.True(routine.MoveNext());
        Assert.Equal(Bark, stepped.GetBlockAt(15, 7, 15));
        for (var x = 0; x < 13; x++)
            for (var y = 7; y < Height; y++)
                for (var z = 0; z < 16; z++)
                    Assert.Equal(Air, stepped.GetBlockAt(x, y, z));
        var steps = 1;
        while (routine.MoveNext()) steps++;
        Assert.Equal(16, steps);
        Assert.Equal(NonAir(seedChunk).OrderBy(k => k.Key), NonAir(stepped).OrderBy(k => k.Key));
    }
}
