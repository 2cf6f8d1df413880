using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world.streaming;

/// What the streaming writes to the world's store when it lets chunks go: a grid the store has as it is now is
/// not written again, a changed one is, and either comes back as it left. Frames of 1/60 s at the game's chunk size.
public sealed class StoreWritesTests : IDisposable
{
    const float Frame = 1f / 60;
    WorldFixture? _f;

    public void Dispose()
    {
        _f?.Dispose();
    }

    /// A store that keeps copies and counts the writes per origin.
    sealed class CountingStore : IChunkStore
    {
        readonly Dictionary<Int3, int[,,]> _grids = new();
        public readonly Dictionary<Int3, int> Writes = new();

        public void SaveGrid(Int3 origin, int[,,] grid)
        {
            _grids[origin] = (int[,,])grid.Clone();
            Writes[origin] = Writes.GetValueOrDefault(origin) + 1;
        }

        public bool TryLoadGrid(Int3 origin, int[,,] into)
        {
            if (!_grids.TryGetValue(origin, out var g)) return false;
            Array.Copy(g, into, g.Length);
            return true;
        }
    }

    void Settle()
    {
        var f = _f!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; clock.Elapsed < TimeSpan.FromMinutes(1) && (f.World.StreamJobsInFlight > 0 || f.World.StreamChoresLeft > 0 || i < 2); i++)
        {
            f.Host.Step(Frame);
            if (f.World.StreamJobsInFlight > 0) Thread.Sleep(1);
        }
        Assert.Equal(0, f.World.StreamJobsInFlight);
    }

    // Away far enough that home is let go, then back, each leg settled.
    void AwayAndBack()
    {
        var f = _f!;
        foreach (var dz in new[] { 200f, 200f, -200f, -200f })
        {
            for (var i = 0; i < 60; i++)
            {
                f.Player.Transform.Position += new Vector3(0, 0, dz * Frame);
                f.Host.Step(Frame);
            }
            Settle();
        }
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void A_chunk_let_go_is_written_only_when_the_store_lacks_it_as_it_is(double budgetMs)
    {
        var store = new CountingStore();
        // No refresh passes: every change to a grid is one this test makes.
        _f = new WorldFixture(w =>
        {
            w.chunkSize = new Int3(16, 64, 16);
            w.waterLevel = 20;
            w.playerFOV = new Int3(16, 16, 16);
            w.initialFOVMultiplier = 1;
            w.ViewDistanceChunks = 2;
            w.StreamingThreads = 0;
            w.StreamBudgetMs = budgetMs;
            w.chunckUpdateTime = 1e9f;
            w.ChunkStore = store;
        }, new Vector3(8, 50, 8));
        _f.Start();
        Settle();
        var w = _f.World;
        var home = new Int3(0, 0, 0);

        // First time out: every chunk let go is new to the store and written once.
        AwayAndBack();
        Assert.NotEmpty(store.Writes);
        Assert.All(store.Writes, p => Assert.Equal(1, p.Value));
        var firstOut = store.Writes.Keys.ToHashSet();
        Assert.Contains(home, firstOut);

        // Back home from the store: a block lands in home (as a falling block settles), the rest is left alone.
        var chunk = w.TryGetChunk(8, 0, 8)!;
        var top = Enumerable.Range(0, 64).Last(y => chunk.GetBlockAt(3, y, 4) != World.airDef);
        chunk.InsertBlockAt(new Int3(3, top + 1, 4), WorldFixture.Sand, true, -1);
        var edited = (int[,,])chunk.Grid!.Clone();
        AwayAndBack();

        // Only home changed since it came from the store; chunks the store had as they are were not written again.
        Assert.Equal(2, store.Writes[home]);
        Assert.All(store.Writes.Where(p => p.Key != home && firstOut.Contains(p.Key)), p => Assert.Equal(1, p.Value));
        var back = w.TryGetChunk(8, 0, 8)!;
        Assert.Equal(edited, back.Grid);
    }
}
