using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.world;

namespace Blockwell.Game.Tests.dynamics;

/// Every falling block ends: it is put back into the chunk under it when that chunk cannot catch it (a hole to the
/// bottom, a chunk hidden, set aside or let go while it falls), and removed with a warning when it falls out of
/// the world with no chunk under it. Frames of 1/60 s, every physics phase.
[Collection(SharedStateCollection.Name)]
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

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_block_with_no_chunk_under_it_is_removed_with_a_warning_once_it_falls_below_the_world(int phase)
    {
        _w = new FlatWorld();
        _w.Host.FixedStep = 1f / 60f;
        _w.Host.Step(phase);
        var live = EngineResource.LiveCount;
        _w.World.InsertGravityBlockAt(-100, 12, 40, Sand);
        var falling = Assert.Single(_w.Falling());
        var limit = falling.fallLimit;
        var lowest = float.MaxValue;
        var frames = 0;
        for (; frames < 600 && !falling.Object.IsRemoved; frames++)
        {
            lowest = falling.Transform.Position.Y;
            _w.Host.Step();
        }
        Assert.True(falling.Object.IsRemoved, "still falling after ten seconds");
        // Removed in the frame it reached the limit: the frame before, it was still above it.
        Assert.True(lowest > limit, $"{lowest} was below {limit} a frame before the removal");
        Assert.Equal(0, _w.World.FallingBlocksAlive);
        Assert.Equal(live, EngineResource.LiveCount);   // its cube and material copy went with it
        var line = Assert.Single(_warnings);
        Assert.Contains("carrying block 7", line);
        Assert.Contains("with no chunk under it", line);
    }

    [Fact]
    public void A_block_at_rest_outside_every_chunk_is_removed_with_a_warning_after_the_flight_bound()
    {
        _w = new FlatWorld();
        _w.Host.FixedStep = 1f / 60f;
        var ledge = new SceneObject("Ledge");
        ledge.Transform.Position = new Vector3(100.5f, 5, 100.5f);
        ledge.AddComponent<BoxCollider>().size = new Vector3(3, 1, 3);
        _w.World.InsertGravityBlockAt(100, 8, 100, Sand);
        var resting = Assert.Single(_w.Falling());
        var frames = (int)MathF.Ceiling(resting.maxFlightSeconds * 60);
        _w.Host.Step(frames - 2);
        Assert.False(resting.Object.IsRemoved);
        Assert.Equal(Vector3.Zero, resting.t_Rigidbody!.velocity);
        _w.Host.Step(4);
        Assert.True(resting.Object.IsRemoved);
        Assert.Contains("fell for", Assert.Single(_warnings));
    }

    [Fact]
    public void A_block_over_a_chunk_whose_grid_is_not_built_yet_waits_for_it_and_then_lands_in_it()
    {
        _w = new FlatWorld();
        _w.Host.FixedStep = 1f / 60f;
        _w.World.chunckUpdateTime = 1000;   // no refresh pass meets the grid-less chunk
        var o = new SceneObject("Chunk not built yet") { Tag = "Chunk" };
        o.Transform.Position = new Vector3(16, 0, 0);
        var chunk = o.AddComponent<Chunk>();
        chunk.StreamedIn = true;   // its grid comes from elsewhere: it does not build itself in its first frame
        _w.World.Adopt(chunk);
        Assert.Null(chunk.map);
        _w.World.InsertGravityBlockAt(20, 12, 5, Sand);
        var falling = Assert.Single(_w.Falling());
        _w.Host.Step(200);   // well below the world by now
        Assert.True(falling.Transform.Position.Y < falling.fallLimit);
        Assert.False(falling.Object.IsRemoved);
        // Built: four layers of stone.
        var grid = new int[16, 16, 16];
        for (var x = 0; x < 16; x++) for (var y = 0; y < 4; y++) for (var z = 0; z < 16; z++) grid[x, y, z] = WorldFixture.Stone;
        chunk.map = grid;
        chunk.InitComponents();
        chunk.StartRoutine(chunk.RegenerateChunk());
        _w.Host.Step();
        Assert.True(falling.Object.IsRemoved);
        Assert.Equal(Sand, chunk.GetBlockAt(4, 4, 5));
        Assert.Equal(Air, chunk.GetBlockAt(4, 5, 5));
        Assert.Empty(_warnings);
    }

    // The streaming at the game's chunk size: a chunk let go while a block falls through it takes the block along
    // in its grid, and a block made over a cell whose chunk is not built yet lands in that chunk once it is.
    WorldFixture Streaming(int view)
    {
        ContentRoot.Path = FlatWorld.RepoContent();
        var f = new WorldFixture(w =>
        {
            w.chunkSize = new Int3(16, 64, 16);
            w.waterLevel = 20;
            w.playerFOV = new Int3(16, 16, 16);
            w.initialFOVMultiplier = 1;
            w.ViewDistanceChunks = view;
            w.chunckUpdateTime = 1000;
            w.gravityBlockPrefab = Assets.Load<SceneObject>("templates/GravityBlock.json");
        }, new Vector3(8, 70, 8));
        f.Host.FixedStep = 1f / 60f;
        f.Start();
        return f;
    }

    static void SettleStreaming(WorldFixture f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; clock.Elapsed < TimeSpan.FromMinutes(1) && (f.World.StreamJobsInFlight > 0 || i < 2); i++)
        {
            f.Host.Step();
            if (f.World.StreamJobsInFlight > 0) Thread.Sleep(1);
        }
    }

    static int Top(Chunk c, int x, int z)
    {
        for (var y = 63; y >= 0; y--) if (c.GetBlockAt(x, y, z) != Air) return y;
        return -1;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_chunk_let_go_while_a_block_falls_through_it_keeps_the_block_where_it_would_land(int phase)
    {
        using var f = Streaming(view: 2);
        SettleStreaming(f);
        f.Host.Step(phase);
        var home = f.World.TryGetChunk(8, 0, 8)!;
        int x = 3, z = 4;
        var ground = Top(home, x, z);
        home.SetBlockAt(x, 62, z, Sand, true);
        f.World.MakeTickDue();
        f.Host.Step(2);
        // The terrain's own sand over air falls too; this one is ours.
        var falling = Assert.Single(Scene.FindAll<GravityBlock>(), g => g.Transform.Position is { X: 3.5f, Z: 4.5f });
        f.Host.Step(10);
        Assert.False(falling.Object.IsRemoved);
        // The player is taken far away in one frame: the chunk goes from shown to let go at once.
        f.Player.Transform.Position += new Vector3(0, 0, 400);
        var frames = 0;
        for (; frames < 30 && f.World.TryGetChunk(8, 0, 8) != null; frames++)
        {
            Assert.False(falling.Object.IsRemoved, $"frame {frames}: ended while its chunk was there");
            f.Host.Step();
        }
        Assert.Null(f.World.TryGetChunk(8, 0, 8));
        Assert.True(falling.Object.IsRemoved, "the block outlived its chunk");
        Assert.True(falling.Transform.Position.Y > ground + 1, "it reached the ground before the chunk went");
        f.Player.Transform.Position -= new Vector3(0, 0, 400);
        SettleStreaming(f);
        var back = f.World.TryGetChunk(8, 0, 8)!;
        Assert.Equal(Sand, back.GetBlockAt(x, ground + 1, z));
        for (var y = ground + 2; y < 64; y++) Assert.Equal(Air, back.GetBlockAt(x, y, z));
        Assert.DoesNotContain(f.LinesAt(LogLevel.Warning), l => l.Contains("Falling block"));
    }

    [Fact]
    public void A_block_made_over_a_chunk_not_built_yet_lands_in_it_once_it_is_built()
    {
        using var f = Streaming(view: 3);
        // The first frames: the start-up area stands, the rest of the view is still on the workers.
        var cell = Enumerable.Range(-3, 7).SelectMany(cx => Enumerable.Range(-3, 7).Select(cz => (cx, cz)))
            .First(c => f.World.TryGetChunk(c.cx * 16, 0, c.cz * 16) == null && Math.Abs(c.cx) + Math.Abs(c.cz) <= 3);
        int x = cell.cx * 16 + 5, z = cell.cz * 16 + 6;
        f.World.InsertGravityBlockAt(x, 63, z, Sand);
        var falling = Assert.Single(Scene.FindAll<GravityBlock>());
        for (var i = 0; i < 1200 && !falling.Object.IsRemoved; i++)
        {
            f.Host.Step();
            if (f.World.StreamJobsInFlight > 0) Thread.Sleep(1);
        }
        Assert.True(falling.Object.IsRemoved);
        var chunk = f.World.TryGetChunk(x, 0, z)!;
        var o = chunk.Origin;
        int lx = x - (int)o.X, lz = z - (int)o.Z;
        var top = Top(chunk, lx, lz);
        Assert.Equal(Sand, chunk.GetBlockAt(lx, top, lz));
        Assert.NotEqual(Air, chunk.GetBlockAt(lx, top - 1, lz));
        Assert.Empty(f.LinesAt(LogLevel.Warning));
    }
}
