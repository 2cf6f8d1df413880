using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world.streaming;

/// The world with a view distance: chunks built on the streaming's workers, shown, set aside and let go.
/// Frames of 1/60 s at the game's chunk size (16 x 64 x 16).
[Collection(SharedStateCollection.Name)]
public sealed class StreamingTests : IDisposable
{
    const float Frame = 1f / 60;
    WorldFixture? _f;

    public void Dispose()
    {
        _f?.Dispose();
    }

    WorldFixture Start(int view, int threads = 0, Action<World>? configure = null)
    {
        _f = new WorldFixture(w =>
        {
            w.StreamingThreads = threads;
            w.chunkSize = new Int3(16, 64, 16);
            w.waterLevel = 20;
            w.playerFOV = new Int3(16, 16, 16);
            w.initialFOVMultiplier = 1;
            w.ViewDistanceChunks = view;
            configure?.Invoke(w);
        }, new Vector3(8, 50, 8));
        _f.Start();
        return _f;
    }

    /// Frames until no streaming work is left, neither jobs nor chores put off (bounded by a minute, so a stuck queue fails instead of
    /// hanging, while a loaded machine's slow workers still finish).
    static void Settle(WorldFixture f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; clock.Elapsed < TimeSpan.FromMinutes(1) && (f.World.StreamJobsInFlight > 0 || f.World.StreamChoresLeft > 0 || i < 2); i++)
        {
            f.Host.Step(Frame);
            if (f.World.StreamJobsInFlight > 0) Thread.Sleep(1);
        }
        Assert.Equal(0, f.World.StreamJobsInFlight);
        Assert.Equal(0, f.World.StreamChoresLeft);
    }

    static void Fly(WorldFixture f, Vector3 velocity, int frames, bool pace = false)
    {
        for (var i = 0; i < frames; i++)
        {
            f.Player.Transform.Position += velocity * Frame;
            f.Host.Step(Frame);
            if (pace && i % 4 == 0) Thread.Sleep(1);
        }
    }

    static float CentreDistance(Chunk c, Vector3 p) =>
        MathF.Sqrt(MathF.Pow(c.Origin.X + 8 - p.X, 2) + MathF.Pow(c.Origin.Z + 8 - p.Z, 2));

    [Fact]
    public void The_view_fills_in_on_the_workers_and_every_chunk_made_is_shown()
    {
        var f = Start(view: 4);
        var startup = f.World.ChunkMap.Count;
        Settle(f);
        var p = f.Player.Transform.Position;
        var w = f.World;
        Assert.True(w.ChunkMap.Count > startup, "the view is larger than the start-up area");
        // Every cell of the view has its chunk, built (grid, mesh) and shown; none lies outside the keep radius.
        for (var cx = -5; cx <= 5; cx++)
            for (var cz = -5; cz <= 5; cz++)
            {
                var c = w.TryGetChunk(cx * 16, 0, cz * 16);
                var d = MathF.Sqrt(MathF.Pow(cx * 16 + 8 - p.X, 2) + MathF.Pow(cz * 16 + 8 - p.Z, 2));
                if (d > w.ViewRadius) continue;
                Assert.NotNull(c);
                Assert.True(c!.Object.ActiveSelf, $"chunk at {c.Origin} is shown");
                Assert.NotNull(c.map);
                Assert.True(c.t_mesh!.VertexCount > 0, $"chunk at {c.Origin} has its mesh");
                Assert.NotNull(w.TryGetCloudsChunk(cx * 16, 0, cz * 16));
            }
        Assert.Equal(w.ChunkMap.Count(c => c.Object.ActiveSelf), w.ChunksVisible);
    }

    // With no time to spare every frame is over budget before the chores: each still gets done, one a frame.
    [Theory]
    [InlineData(1.0)]
    [InlineData(0.0)]
    public void Far_chunks_are_made_compact_then_let_go_and_come_back_as_they_left(double budgetMs)
    {
        // No refresh passes: one landing in the first frames of the flight (when depends on how many frames
        // the settling took) would change the grid after the copy, and it would not leave as it was copied.
        var f = Start(view: 2, configure: w =>
        {
            w.StreamBudgetMs = budgetMs;
            w.chunckUpdateTime = 1e9f;
        });
        Settle(f);
        var w = f.World;
        var home = w.TryGetChunk(8, 0, 8)!;
        home.SetBlockAt(3, 60, 4, WorldFixture.Cooker, true);
        var before = (int[,,])home.map!.Clone();

        // Far enough that home passes the compact radius, then the keep radius.
        Fly(f, new Vector3(0, 0, 200), 60);
        Settle(f);
        Assert.True(w.TryGetChunk(8, 0, 8) is null or { IsCompact: true });
        Fly(f, new Vector3(0, 0, 200), 60);
        Settle(f);
        Assert.Null(w.TryGetChunk(8, 0, 8));
        var p = f.Player.Transform.Position;
        Assert.All(w.ChunkMap, c => Assert.True(CentreDistance(c, p) <= w.KeepRadius + 16, $"live chunk at {c.Origin} is far"));

        Fly(f, new Vector3(0, 0, -200), 120);
        Settle(f);
        var back = w.TryGetChunk(8, 0, 8);
        Assert.NotNull(back);
        Assert.Equal(before, back!.map);
        Assert.True(back.Object.ActiveSelf);
    }

    /// A worker's mesh job writes into the thread's own lists and the upload into the mesh's buffers: build
    /// after build (two chunks of different sizes in turn) each mesh holds its own geometry, the chunks keep no
    /// lists and nothing is taken from the spares.
    [Fact]
    public void Streamed_mesh_builds_in_the_workers_lists_leave_each_mesh_its_geometry_and_the_chunk_no_lists()
    {
        var f = Start(view: 2);
        Settle(f);
        var chunks = f.World.ChunkMap.Where(c => c.t_mesh!.VertexCount > 0).Take(2).ToArray();
        var counts = chunks.Select(c => c.t_mesh!.VertexCount).ToArray();
        Assert.NotEqual(counts[0], counts[1]);
        var own = chunks.Select(c => c.verts).ToArray();
        ChunkSpares.Clear();
        for (var i = 0; i < 6; i++) BuildAsWorker(chunks[i % 2]);
        var lists = ChunkMesher.ForThisThread.Lists;
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(counts[i], chunks[i].t_mesh!.VertexCount);
            Assert.Same(own[i], chunks[i].verts);
            Assert.Empty(chunks[i].verts);
            Assert.Empty(chunks[i].tris);
        }
        Assert.Equal(counts[1], lists.Verts.Count);
        Assert.Equal(0, ChunkSpares.List<System.Numerics.Vector3>().Capacity);
    }

    /// Build lists (a copy of the mesh's geometry, kept so that an edit rebuilds in place) stay only with chunks
    /// within the refresh passes' reach: a chunk beyond it gives them up at the next frame, and its next rebuild
    /// takes spare lists with room again and shows the change as a build from scratch would.
    [Fact]
    public void Only_chunks_within_the_refresh_passes_reach_keep_their_build_lists()
    {
        var f = Start(view: 3, configure: w => w.chunckUpdateTime = 1e9f);
        Settle(f);
        var w = f.World;
        var p = f.Player.Transform.Position;
        var reach = MathF.Sqrt(3 * 16 * 16);
        var near = w.TryGetChunk(p)!;
        var far = w.ChunkMap.First(c => c.Object.ActiveSelf && CentreDistance(c, p) > reach + 16 && c.t_mesh!.VertexCount > 0);
        foreach (var c in new[] { near, far })
        {
            var top = Enumerable.Range(0, 64).Last(y => c.GetBlockAt(5, y, 5) != World.airDef);
            c.RemoveBlockAt(5, top, 5, true);
        }
        f.Host.Step(Frame);
        Assert.True(near.HoldsBuildLists);
        Assert.False(far.HoldsBuildLists);
        Assert.Empty(far.verts);
        Assert.Empty(far.tris);

        // The next edit: in place where the lists stayed, from lists taken again where they went; the world
        // counts both kinds (what the flight benchmark prints for its slow frames).
        f.Host.Step(Frame);
        foreach (var c in new[] { near, far })
        {
            var top = Enumerable.Range(0, 64).Last(y => c.GetBlockAt(6, y, 6) != World.airDef);
            c.SetBlockAt(6, top + 1, 6, WorldFixture.Cooker, true);
            Assert.Equal(c == near, c.LastRebuildInPlace);
            Assert.Equal((1, c == near ? 0 : 1, c == near ? 0 : 1), (w.StepRebuildsInPlace, w.StepRebuildsFull, w.StepRebuildsWithoutRecord));
            var (vertices, indices) = (c.t_mesh!.Vertices.ToArray(), c.t_mesh.GetIndices(0).ToArray());
            c.ResetChunkInternal();
            c.GenerateMeshDataInternal();
            c.GenerateChunkMeshInternal();
            Assert.Equal(vertices, c.t_mesh.Vertices.ToArray());
            Assert.Equal(indices, c.t_mesh.GetIndices(0).ToArray());
        }
    }

    static void BuildAsWorker(Chunk c)
    {
        c.ResetBuild();
        c.MeshOffMainThread(lentLists: true);
        c.FinishMeshOnMainThread();
    }

    [Fact]
    public void A_compact_chunk_keeps_only_its_packed_grid_and_answers_queries()
    {
        var f = Start(view: 2);
        Settle(f);
        var c = f.World.TryGetChunk(8, 0, 8)!;
        var grid = (int[,,])c.map!.Clone();
        c.Object.SetActive(false);
        c.Compact();
        Assert.True(c.IsCompact);
        Assert.Null(c.map);
        Assert.Null(c.t_mesh);
        Assert.Empty(c.verts);
        Assert.InRange(c.PackedBytes, 1, 20 * 1024);
        Assert.Equal(grid[5, 10, 5], c.GetBlockAt(5, 10, 5));
        Assert.False(c.IsCompact);
        Assert.Equal(grid, c.map);
    }

    [Fact]
    public void With_no_time_to_spare_a_frame_swaps_in_one_result_and_the_view_still_completes()
    {
        var f = Start(view: 3, configure: w => w.StreamBudgetMs = 0);
        var w = f.World;
        var most = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; clock.Elapsed < TimeSpan.FromMinutes(1) && (w.StreamJobsInFlight > 0 || i < 2); i++)
        {
            var before = w.ChunkMap.Count + w.CloudsChunkMap.Count;
            f.Host.Step(Frame);
            most = Math.Max(most, w.ChunkMap.Count + w.CloudsChunkMap.Count - before);
            if (w.StreamJobsInFlight > 0) Thread.Sleep(1);
        }
        Assert.Equal(0, w.StreamJobsInFlight);
        Assert.Equal(1, most);
        var p = f.Player.Transform.Position;
        for (var cx = -4; cx <= 4; cx++)
            for (var cz = -4; cz <= 4; cz++)
                if (MathF.Sqrt(MathF.Pow(cx * 16 + 8 - p.X, 2) + MathF.Pow(cz * 16 + 8 - p.Z, 2)) <= w.ViewRadius)
                    Assert.NotNull(w.TryGetChunk(cx * 16, 0, cz * 16));
    }

    [Fact]
    public void Work_for_an_area_the_player_left_is_dropped()
    {
        var f = Start(view: 4, threads: 1);
        var w = f.World;
        f.Host.Step(Frame);   // the view's work is made, little of it done
        Assert.True(w.StreamJobsInFlight > 10);
        f.Player.Transform.Position = new Vector3(5000, 50, 5000);
        Settle(f);
        var p = f.Player.Transform.Position;
        // Nothing of the old view was built after the jump but the start-up area (let go by now) and what was
        // done already; every live chunk lies near the player.
        Assert.All(w.ChunkMap, c => Assert.True(CentreDistance(c, p) <= w.KeepRadius + 16, $"live chunk at {c.Origin}"));
        var made = (w.OwnStore?.Count ?? 0) + w.ChunkMap.Count;
        var view = w.ChunkMap.Count(c => CentreDistance(c, p) <= w.ViewRadius);
        Assert.True(made - view < 30, $"{made - view} chunks made away from the view");
    }

    [Fact]
    public void The_same_seed_and_path_give_the_same_world_with_one_two_or_all_workers()
    {
        var worlds = new List<Dictionary<(int, int), string>>();
        var views = new List<HashSet<(int, int)>>();
        foreach (var threads in new[] { 1, 2, Math.Max(1, Environment.ProcessorCount - 1) })
        {
            Rng.Seed(1234);
            // Refresh passes change what is shown at their tick, which depends on the timing; the made world does not.
            var f = Start(view: 3, threads, w => w.chunckUpdateTime = 1e9f);
            // Out, across and back, at run speed, with the workers' pace left to the machine.
            // Each leg ends with the view filled in, so every run makes at least the views at the turns, however
            // slow the workers are on a loaded machine; what is made on the way depends on the timing.
            Fly(f, new Vector3(0, 0, 20), 240, pace: threads == 1);
            Settle(f);
            Fly(f, new Vector3(20, 0, 0), 120);
            Settle(f);
            Fly(f, new Vector3(-14, 0, -14), 240, pace: threads == 2);
            Settle(f);
            worlds.Add(Grids(f.World));
            var p = f.Player.Transform.Position;
            views.Add(f.World.ChunkMap.Where(c => CentreDistance(c, p) <= f.World.ViewRadius)
                .Select(c => ((int)c.Origin.X, (int)c.Origin.Z)).ToHashSet());
            f.Dispose();
            _f = null;
        }
        // A cell whose work was dropped in one run may be missing there; every cell both runs made is the same,
        // and every run has the whole view at the end.
        for (var i = 1; i < worlds.Count; i++)
        {
            var common = worlds[0].Keys.Intersect(worlds[i].Keys).ToList();
            Assert.True(common.Count > 40, $"{common.Count} cells in common");
            foreach (var cell in common) Assert.True(worlds[0][cell] == worlds[i][cell], $"cell {cell} differs with run {i}");
            Assert.Equal(views[0].OrderBy(c => c), views[i].OrderBy(c => c));
        }
    }

    // The hash of every grid the world knows, live or in its store, by origin.
    static Dictionary<(int, int), string> Grids(World w)
    {
        var grids = new Dictionary<(int, int), string>();
        var s = w.chunkSize;
        foreach (var c in w.ChunkMap) grids[((int)c.Origin.X, (int)c.Origin.Z)] = Hash(c.Grid!);
        var store = w.OwnStore;
        if (store != null)
            foreach (var origin in store.Origins)
            {
                var g = new int[s.x, s.y, s.z];
                Assert.True(store.TryLoadGrid(origin, g));
                grids.TryAdd((origin.x, origin.z), Hash(g));
            }
        return grids;
    }

    static string Hash(int[,,] g) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(MemoryMarshalGrid.Cells(g))));
}
