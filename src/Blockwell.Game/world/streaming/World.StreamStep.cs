using System.Diagnostics;
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

// The per-frame step when the view distance drives the world. New chunks are built on the streaming's
// workers (grid, then mesh and collision data) and swapped in on the main thread within a time budget;
// far chunks are hidden, then made compact, then written to the store and let go. The random numbers of a
// chunk's terrain and trees come from a stream of its own, drawn from the world's streaming stream the first
// time its cell enters the creation area, in the area's order: the same seed and path give the same world
// whatever the workers' timing.
public sealed partial class World
{
    /// Worker threads of this world's streaming; 0 takes one less than the cores, at most four.
    internal int StreamingThreads { get; set; }

    /// Main-thread milliseconds per frame for swapping results in, setting chunks aside and starting refresh passes.
    internal double StreamBudgetMs = 1.0;

    StreamWorkers? t_workers;
    RngStream t_streamRng;
    bool t_streamSeeded;
    MemoryChunkStore? t_memoryStore;
    // Cells given their random stream; those not built yet keep it here (a dropped job gets it back).
    readonly HashSet<long> t_seededCells = new();
    readonly Dictionary<long, RngStream> t_unbuiltStreams = new();
    // Terrain grids and cloud chunks being made, by cell; jobs waiting for the store lookup and posting.
    readonly Dictionary<long, StreamJob> t_gridJobs = new();
    readonly Dictionary<long, StreamJob> t_cloudJobs = new();
    readonly List<StreamJob> t_toPost = new();
    readonly List<(float Score, int Cx, int Cz)> t_area = new();
    readonly List<Chunk> t_letGo = new();
    readonly List<CloudsChunk> t_cloudsLetGo = new();
    readonly Queue<Chunk> t_refreshQueue = new();
    // Chunks let go, kept (compact, inactive) to stand at the next new origins instead of new copies.
    readonly Stack<Chunk> t_spareChunks = new();
    const int MaxSpareChunks = 64;
    readonly SpareMeshes t_spareMeshes = new(32);
    readonly Stack<CloudsChunk> t_spareClouds = new();
    Vector3 t_lastPlayer;
    Vector2 t_ahead;
    long t_deadline;

    /// The store evicted chunks go to: the one the world was given, or an in-memory one of its own.
    IChunkStore Store => ChunkStore ?? (t_memoryStore ??= new MemoryChunkStore());

    /// The in-memory store, when the world was given none and has made it.
    internal MemoryChunkStore? OwnStore => t_memoryStore;

    bool OverBudget => Stopwatch.GetTimestamp() > t_deadline;

    void StartStreaming()
    {
        if (t_workers != null) return;
        var threads = StreamingThreads > 0 ? StreamingThreads : Math.Clamp(Environment.ProcessorCount - 1, 1, 4);
        t_workers = new StreamWorkers(threads);
        if (!t_streamSeeded)
        {
            t_streamRng = Rng.Split();
            t_streamSeeded = true;
        }
    }

    void StopStreaming()
    {
        t_spareMeshes.Clear();
        t_workers?.Dispose();
        t_workers = null;
    }

    void StepStreaming(Vector3 p, bool due)
    {
        StartStreaming();
        t_deadline = Stopwatch.GetTimestamp() + (long)(StreamBudgetMs * Stopwatch.Frequency / 1000.0);
        var motion = new Vector2(p.X - t_lastPlayer.X, p.Z - t_lastPlayer.Z);
        if (motion.LengthSquared() > 1e-6f) t_ahead = Vector2.Normalize(motion);
        else if (motion.LengthSquared() == 0) t_ahead = Vector2.Zero;
        t_lastPlayer = p;
        FitFog();

        // Results first (at least one a frame), so what finished is shown by this frame's visit.
        while (t_workers!.TryTakeDone(out var job))
        {
            Finish(job);
            if (OverBudget) break;
        }
        VisitChunks(p, due);
        VisitClouds(p);
        LetGo();
        if (due)
        {
            var here = TryGetChunk(p);
            if (here != null && !here.StreamBusy) StartRoutine(here.RefreshMap());
            t_chunckUpdateTime = 0;
        }
        StartQueuedRefreshes();
        CreateMissing(p);
        PostWaiting(p);
    }

    void VisitChunks(Vector3 p, bool due)
    {
        float show = ShowRadius, compact = CompactRadius, keep = KeepRadius;
        // Grass and falling blocks live where the scene's own view reaches; farther chunks are scenery
        // until the player comes near (a refresh pass per shown chunk would grow with the view's area).
        var refresh = MathF.Sqrt(playerFOV.x * playerFOV.x + playerFOV.y * playerFOV.y + playerFOV.z * playerFOV.z);
        // A tick's passes not started by the next tick give way to the new tick's.
        if (due) t_refreshQueue.Clear();
        // Remeshing and compacting each get one chunk a frame even over budget, so a frame that spent its
        // budget on results cannot put them off for good; what is put off is counted.
        int remeshed = 0, compacted = 0;
        StreamChoresLeft = 0;
        foreach (ref var e in t_chunkVisits.Current())
        {
            if (e.Gone) continue;
            var chunk = e.Chunk;
            if (chunk.StreamBusy) continue;
            var d = ChunkVisits<Chunk>.Distance(p, e);
            var idle = chunk.CoroutinesRunning == 0;
            if (d <= show)
            {
                if (chunk.IsCompact || chunk.t_mesh == null)
                {
                    if (remeshed == 0 || !OverBudget)
                    {
                        Remesh(chunk);
                        remeshed++;
                    }
                    else StreamChoresLeft++;
                    continue;
                }
                e.Obj.SetActive(true);
                if (due && idle && d <= refresh) t_refreshQueue.Enqueue(chunk);
                // Beyond the refresh passes' reach a chunk keeps no build lists (its mesh holds the geometry): they
                // go to the chunks ahead, which rebuild after the passes, instead of new ones.
                else if (idle && d > refresh && chunk.HoldsBuildLists) chunk.GiveUpBuildLists();
            }
            else if (d > keep && idle) t_letGo.Add(chunk);
            else
            {
                if (idle && e.Obj.ActiveSelf && !dontHideFarChunks) e.Obj.SetActive(false);
                if (d > compact && idle && !e.Obj.ActiveSelf && !chunk.IsCompact)
                {
                    if (compacted == 0 || !OverBudget)
                    {
                        chunk.Compact(t_spareMeshes);
                        compacted++;
                    }
                    else StreamChoresLeft++;
                }
            }
        }
    }

    void VisitClouds(Vector3 p)
    {
        float show = ShowRadius, keep = KeepRadius;
        foreach (ref var e in t_cloudsVisits.Current())
        {
            if (e.Gone) continue;
            var d = ChunkVisits<CloudsChunk>.Distance(p, e);
            if (d <= show) e.Obj.SetActive(true);
            else if (d > keep && e.Chunk.CoroutinesRunning == 0) t_cloudsLetGo.Add(e.Chunk);
            else if (!dontHideFarChunks && e.Obj.ActiveSelf && e.Chunk.CoroutinesRunning == 0) e.Obj.SetActive(false);
        }
    }

    // Chunks beyond the keep radius: the grid to the store, the chunk out of every list and out of the scene.
    void LetGo()
    {
        // At least one a frame; the rest wait for the next frame's visit.
        for (var i = 0; i < t_letGo.Count; i++)
        {
            var chunk = t_letGo[i];
            if (i > 0 && OverBudget)
            {
                StreamChoresLeft += t_letGo.Count - i;
                break;
            }
            SettleFallingBlocksOver(chunk);
            var o = chunk.Origin;
            var origin = new Int3((int)o.X, 0, (int)o.Z);
            // A grid the store has as it is now (loaded from it, or handed to it since the last change) is not
            // written again.
            if (!chunk.GridHeldBy(Store))
            {
                if (ChunkStore == null && chunk.IsCompact) (t_memoryStore ??= new MemoryChunkStore()).Keep(origin, chunk.TakePacked());
                else if (chunk.Grid is { } grid) Store.SaveGrid(origin, grid);
            }
            RemoveChunk(chunk);
            if (t_spareChunks.Count < MaxSpareChunks && !chunk.IsGone)
            {
                chunk.Object.SetActive(false);
                chunk.ClearForReuse(t_spareMeshes);
                t_spareChunks.Push(chunk);
            }
            else Scene.Remove(chunk.Object);
        }
        t_letGo.Clear();
        foreach (var clouds in t_cloudsLetGo)
        {
            RemoveCloudsChunk(clouds);
            if (t_spareClouds.Count < MaxSpareChunks && !clouds.IsGone)
            {
                clouds.Object.SetActive(false);
                t_spareClouds.Push(clouds);
            }
            else Scene.Remove(clouds.Object);
        }
        t_cloudsLetGo.Clear();
    }

    // The refresh passes of a tick, started over the frames after it within the budget (the player's own
    // chunk gets its pass in the tick's frame).
    void StartQueuedRefreshes()
    {
        while (t_refreshQueue.Count > 0 && !OverBudget)
        {
            var chunk = t_refreshQueue.Dequeue();
            if (chunk.IsGone || chunk.StreamBusy || !chunk.Object.ActiveSelf || chunk.CoroutinesRunning != 0) continue;
            StartRoutine(chunk.RefreshMap());
        }
    }

    /// Jobs made and not finished yet (grids and clouds waiting, on the workers or waiting to be swapped in).
    internal int StreamJobsInFlight => t_gridJobs.Count + t_cloudJobs.Count + MeshJobs;

    int MeshJobs;

    /// Chunks the last frame wanted remeshed, made compact or let go and put off for want of time.
    internal int StreamChoresLeft { get; private set; }
}
