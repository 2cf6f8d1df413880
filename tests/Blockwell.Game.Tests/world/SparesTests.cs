using Blockwell.Engine;

namespace Blockwell.Game.Tests.world;

/// The world's spare storage follows the engine's pool policy: by key, under a byte cap, clearable, counted.
public sealed class SparesTests
{
    static SparePool PoolNamed(string name) => Assert.Single(SparePool.All, p => p.Name == name);

    [Fact]
    public void Noise_fields_come_back_by_length_and_stop_at_the_byte_cap()
    {
        const int terrain = 16 * 64 * 16;   // 64 KiB a field
        var fields = Enumerable.Range(0, 300).Select(_ => NoiseFieldPool.Rent(terrain)).ToList();
        var pool = PoolNamed("noise fields");   // listed once it is first used
        pool.Clear();
        foreach (var f in fields) NoiseFieldPool.Return(f);
        Assert.Equal(pool.MaxBytes / (terrain * sizeof(float)), pool.Count);
        Assert.Equal(pool.MaxBytes, pool.Bytes);

        var cloud = NoiseFieldPool.Rent(16 * 16);
        Assert.Equal(16 * 16, cloud.Length);   // a spare of another length is not handed out
        Assert.Contains(NoiseFieldPool.Rent(terrain), fields);
        pool.Clear();
        Assert.Equal(0, pool.Bytes);
    }

    [Fact]
    public void A_grid_comes_back_only_for_its_own_size()
    {
        var grid = new int[16, 64, 16];
        ChunkSpares.Clear();
        ChunkSpares.Give(grid);
        Assert.Equal(1, PoolNamed("chunk grids").Count);
        Assert.NotSame(grid, ChunkSpares.Grid(16, 32, 16));
        Assert.Same(grid, ChunkSpares.Grid(16, 64, 16));
        Assert.Equal(0, PoolNamed("chunk grids").Bytes);
    }

    [Fact]
    public void Clearing_the_chunk_spares_empties_every_kind_and_only_those()
    {
        ChunkSpares.Give(new List<int>(100));
        ChunkSpares.Give(new int[2, 2, 2]);
        NoiseFieldPool.Return(new float[10]);
        ChunkSpares.Clear();
        Assert.All(SparePool.All.Where(p => p.Name.StartsWith("chunk ", StringComparison.Ordinal)), p => Assert.Equal(0, p.Count));
        Assert.NotEqual(0, PoolNamed("noise fields").Count);
        Assert.Empty(ChunkSpares.List<int>());
    }

    // Lists of several rooms given back in a mixed order; a request for room takes the least that fits, a request
    // without room (or for more than any has) the most, so a build rarely outgrows the list it took.
    [Theory]
    [InlineData(3000, 4000)]
    [InlineData(4000, 4000)]
    [InlineData(100, 100)]
    [InlineData(101, 1000)]
    [InlineData(0, 16000)]
    [InlineData(50000, 16000)]
    public void A_spare_list_has_the_least_room_that_fits_or_else_the_most(int room, int expected)
    {
        ChunkSpares.Clear();
        foreach (var r in new[] { 1000, 16000, 100, 4000 }) ChunkSpares.Give(new List<int>(r));
        var list = ChunkSpares.List<int>(room);
        Assert.Equal(expected, list.Capacity);
        Assert.Empty(list);
        Assert.Equal(3, PoolNamed("chunk lists of Int32").Count);
        ChunkSpares.Clear();
    }
}
