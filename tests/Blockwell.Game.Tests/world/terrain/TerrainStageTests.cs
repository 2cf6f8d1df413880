using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world.terrain;

/// The terrain and tree rules alone, with their inputs passed in and no world manager.
[Collection(SharedStateCollection.Name)]
public sealed class TerrainStageTests
{
    static readonly TerrainIds Ids = new(0, 1, 2, 3, 4, 5, 7);

    static float[] Field(Int3 size, float scale)
    {
        var field = new float[size.x * size.y * size.z];
        NoiseField.Terrain(field, new TerrainNoiseKey(new Vector3(-32, 0, 48), size, scale, new Vector3(13.5f, -2.25f, 7), 5));
        return field;
    }

    // The start-up area decides the cells that draw nothing ahead, on any thread, and the rest in order;
    // both ways must give the same grid and leave the stream at the same place.
    [Theory]
    [InlineData(16, 64, 16, 10f)]
    [InlineData(16, 64, 16, 64f)]
    [InlineData(8, 16, 8, 3f)]
    public void Deciding_ahead_then_in_order_gives_what_one_pass_gives(int sx, int sy, int sz, float scale)
    {
        var size = new Int3(sx, sy, sz);
        var field = Field(size, scale);
        Rng.Seed(77);
        var one = Rng.Split();
        var two = one;
        var whole = new int[sx, sy, sz];
        TerrainStage.Fill(whole, field, Ids, ref one);
        var split = new int[sx, sy, sz];
        TerrainStage.PresetAll(split, field, Ids);
        TerrainStage.FillUndecided(split, field, Ids, ref two);
        Assert.Equal(whole, split);
        Assert.Equal(one.Next(), two.Next());
        Assert.DoesNotContain(TerrainStage.Undecided, MemoryMarshalGrid.Cells(whole).ToArray());
    }

    [Fact]
    public void The_same_stream_gives_the_same_terrain_and_trees_and_another_stream_other_details()
    {
        var size = new Int3(16, 64, 16);
        var field = Field(size, 10f);
        Rng.Seed(5);
        var a = Rng.Split();
        var b = a;
        var c = Rng.Split();
        int[,,] Make(ref RngStream s)
        {
            var g = new int[16, 64, 16];
            TerrainStage.Fill(g, field, Ids, ref s);
            TreeStage.Plant(g, 20, Ids.Grass, 8, 9, ref s);
            return g;
        }
        var first = Make(ref a);
        Assert.Equal(first, Make(ref b));
        Assert.NotEqual(first, Make(ref c));
    }

    [Fact]
    public void A_tree_at_the_grid_edge_drops_what_falls_outside()
    {
        var grid = new int[4, 12, 4];
        Rng.Seed(1);
        var s = Rng.Split();
        TreeStage.Tree(grid, 0, 2, 0, 8, 9, ref s);
        Assert.Equal(8, grid[0, 3, 0]);
        Assert.Contains(9, MemoryMarshalGrid.Cells(grid).ToArray());
    }
}
