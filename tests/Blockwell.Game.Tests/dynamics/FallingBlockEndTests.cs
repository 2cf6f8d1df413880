using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.Voxels;

namespace Blockwell.Game.Tests.Dynamics;

/// Every falling block ends: it is put back into the chunk under it when that chunk cannot catch it (a hole to the
/// bottom, a chunk hidden, set aside or let go while it falls), and removed with a warning when it falls out of
/// the world with no chunk under it. Frames of 1/60 s, every physics phase.
public sealed class FallingBlockEndTests : IDisposable
{
    const int Sand = WorldFixture.Sand, Air = WorldFixture.Air;
    const int G = FlatWorld.Ground;
    FlatWorld? _w;
    readonly List<string> _warnings = new();

    public FallingBlockEndTests() => Log.Line += OnLine;

    void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) lock (_warnings) _warnings.Add(text);
    }

    public void Dispose()
    {
        Log.Line -= OnLine;
        _w?.Dispose();
        World.StreamingThreads = 0;
    }

    int SolidCells()
    {
        var n = 0;
        foreach (var c in _w!.World.ChunkMap)
            foreach (var b in c.Grid!)
                if (b != Air) n++;
        return n;
    }

    public static TheoryData<string, int> HolesAtEveryFramePhase()
    {
        var data = new TheoryData<string, int>();
        foreach (var hole in new[] { "shaft to the bottom of the world", "chunk hidden in flight", "chunk set aside in flight" })
            for (var phase = 0; phase < 6; phase++) data.Add(hole, phase);
        return data;
    }

    [Theory]
    [MemberData(nameof(HolesAtEveryFramePhase))]
    public void A_block_its_chunk_cannot_catch_comes_back_to_that_chunk_s_column_where_it_would_land(string hole, int phase)
    {
        _w = new FlatWorld();
        _w.Host.FixedStep = 1f / 60f;
        _w.World.chunckUpdateTime = 1000;
        int x = 5, y = 14, z = 5;
        var chunk = _w.ChunkAt(x, z);
        var bottom = G;
        _w.Set(x, y, z, Sand);
        if (hole == "shaft to the bottom of the world")
        {
            for (var yy = 0; yy < G; yy++) _w.Set(x, yy, z, Air);
            bottom = 0;
        }
        chunk.StartRoutine(chunk.RegenerateChunk());
        _w.Host.Step(phase);
        var before = SolidCells();
        _w.Tick();
        _w.Host.Step();
        var falling = Assert.Single(_w.Falling());
        if (hole != "shaft to the bottom of the world")
        {
            chunk.Object.SetActive(false);
            if (hole == "chunk set aside in flight") chunk.Compact();
        }
        for (var i = 0; i < 240 && !falling.Object.IsRemoved; i++)
        {
            _w.Host.Step();
            Assert.Equal(before, SolidCells() + (falling.IsSettled ? 0 : 1));
            Assert.True(falling.Transform.Position.Y > -1, $"frame {i}: fell to {falling.Transform.Position.Y} before it was put back");
        }
        Assert.True(falling.Object.IsRemoved, "never ended");
        Assert.Empty(_w.Falling());
        Assert.Equal(0, _w.World.FallingBlocksAlive);
        Assert.Equal(Sand, _w.BlockAt(x, bottom, z));
        for (var yy = bottom + 1; yy < 16; yy++) Assert.Equal(Air, _w.BlockAt(x, yy, z));
        Assert.Equal(before, SolidCells());
        Assert.Empty(_warnings);
        // Shown again, the chunk draws the block where it was put back.
        chunk.Object.SetActive(true);
        if (chunk.t_mesh == null) chunk.InitComponents();
        chunk.StartRoutine(chunk.RegenerateChunk());
        Assert.True(chunk.t_mesh!.VertexCount > 0);
    }
}
