using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

// Making, posting, dropping and finishing the streaming's jobs.
public sealed partial class World
{
    // Tree blocks missing from the catalogue are reported once per catalogue (by the streaming and by the chunks).
    internal int t_treesWarnedFor = -1;

    /// Every cell of the creation area without a chunk or a job gets a job, in the area's order; a cell met for
    /// the first time draws its random stream here, so the draws follow the path and nothing else.
    void CreateMissing(Vector3 p)
    {
        AreaCells(p, t_ahead, t_area);
        int sx = chunkSize.x, sz = chunkSize.z;
        foreach (var (score, cx, cz) in t_area)
        {
            var key = CellKey(cx, cz);
            int ox = cx * sx, oz = cz * sz;
            if (!t_gridJobs.ContainsKey(key) && TryGetChunk(ox, 0, oz) == null)
            {
                RngStream stream;
                if (t_unbuiltStreams.Remove(key, out var kept)) stream = kept;
                else if (t_seededCells.Add(key)) stream = t_streamRng.Split();
                // Built before and let go: the store has its grid, and the stream goes unused.
                else stream = t_streamRng;
                var job = new StreamJob { Kind = StreamJob.Kinds.Grid, Origin = new Int3(ox, 0, oz), Cell = key, Score = score, Rng = stream, StartRng = stream };
                t_gridJobs[key] = job;
                t_toPost.Add(job);
            }
            if (!disableClouds && !t_cloudJobs.ContainsKey(key) && TryGetCloudsChunk(ox, cloudsHeight, oz) == null)
            {
                var job = new StreamJob { Kind = StreamJob.Kinds.Clouds, Origin = new Int3(ox, cloudsHeight, oz), Cell = key, Score = score };
                t_cloudJobs[key] = job;
                t_toPost.Add(job);
            }
        }
    }

    /// Work further than this from the player (a chunk's centre) is dropped.
    float DropRadius => ViewRadius + ChunkWidth;

    float ScoreOf(StreamJob job, Vector3 p, out float d)
    {
        float dx = job.Origin.x + chunkSize.x * 0.5f - p.X, dz = job.Origin.z + chunkSize.z * 0.5f - p.Z;
        d = MathF.Sqrt(dx * dx + dz * dz);
        return Score(d, dx, dz, t_ahead);
    }

    /// Jobs waiting for their store lookup (terrain) or their object (clouds) are posted nearest first within
    /// the budget, at least one a frame; work that left the area is dropped, here and on the workers.
    void PostWaiting(Vector3 p)
    {
        var drop = DropRadius;
        t_workers!.ForEachWaiting((World: this, P: p, Drop: drop), static (job, s) =>
        {
            if (job.Kind == StreamJob.Kinds.Mesh) return;
            job.Score = s.World.ScoreOf(job, s.P, out var d);
            if (d > s.Drop) job.Dropped = true;
        });
        if (t_toPost.Count == 0) return;
        for (var i = t_toPost.Count - 1; i >= 0; i--)
        {
            var job = t_toPost[i];
            job.Score = ScoreOf(job, p, out var d);
            if (d <= drop) continue;
            t_toPost.RemoveAt(i);
            Forget(job);
        }
        t_toPost.Sort(static (a, b) => a.Score.CompareTo(b.Score));
        var posted = 0;
        while (posted < t_toPost.Count && (posted == 0 || !OverBudget))
        {
            var job = t_toPost[posted++];
            if (job.Kind == StreamJob.Kinds.Grid) PrepareGrid(job);
            else if (!PrepareClouds(job)) continue;
            t_workers.Post(job);
        }
        t_toPost.RemoveRange(0, posted);
    }

    void PrepareGrid(StreamJob job)
    {
        var s = chunkSize;
        job.Grid = ChunkSpares.Grid(s.x, s.y, s.z);
        job.Loaded = Store.TryLoadGrid(job.Origin, job.Grid);
        if (job.Loaded) return;
        var position = usePositionAsOffset ? job.Origin.ToVector3() : Vector3.Zero;
        job.Noise = new TerrainNoiseKey(position, s, noiseScale, noiseOffset, fractalLevel);
        job.Ids = TerrainIds.Current;
        job.WaterLevel = waterLevel;
        if (defIndexes.TryGetValue("OakBark", out var bark) && defIndexes.TryGetValue("OakLeaves", out var leaves))
        {
            job.Bark = bark;
            job.Leaves = leaves;
        }
        else if (t_treesWarnedFor != CatalogueVersion)
        {
            t_treesWarnedFor = CatalogueVersion;
            Log.Warning($"World '{Object.Path}': the catalogue lacks \"OakBark\" or \"OakLeaves\"; no trees are planted.");
        }
    }

    bool PrepareClouds(StreamJob job)
    {
        var clouds = SpareClouds(job.Origin.ToVector3()) ?? CreateCloudsChunk(job.Origin.ToVector3());
        if (clouds == null)
        {
            t_cloudJobs.Remove(job.Cell);
            return false;
        }
        clouds.Object.SetActive(false);
        clouds.InitComponents();
        clouds.StreamedIn = true;
        job.Clouds = clouds;
        return true;
    }

    // A job given up: its cell keeps its random stream, its storage goes back.
    void Forget(StreamJob job)
    {
        if (job.Kind == StreamJob.Kinds.Grid)
        {
            if (t_gridJobs.TryGetValue(job.Cell, out var j) && j == job) t_gridJobs.Remove(job.Cell);
            t_unbuiltStreams[job.Cell] = job.StartRng;
            if (job.Grid != null) ChunkSpares.Give(job.Grid);
            job.Grid = null;
        }
        else if (job.Kind == StreamJob.Kinds.Clouds)
        {
            if (t_cloudJobs.TryGetValue(job.Cell, out var j) && j == job) t_cloudJobs.Remove(job.Cell);
            if (job.Clouds != null) Scene.Remove(job.Clouds.Object);
        }
    }

    /// A job back from the workers, on the main thread.
    void Finish(StreamJob job)
    {
        if (job.Fault != null)
            Log.Error($"World '{Object.Path}': building the chunk at {job.Origin} failed: {job.Fault}");
        switch (job.Kind)
        {
            case StreamJob.Kinds.Grid:
                if (job.Dropped || job.Fault != null) { Forget(job); return; }
                t_gridJobs.Remove(job.Cell);
                SwapInGrid(job);
                break;
            case StreamJob.Kinds.Mesh:
                MeshJobs--;
                var chunk = job.Chunk!;
                chunk.StreamBusy = false;
                if (!chunk.IsGone && job.Fault == null)
                {
                    chunk.FinishMeshOnMainThread();
                    // The mesh holds the geometry now; lists a rebuild on the main thread gave it go to the next chunk built.
                    chunk.GiveUpBuildLists();
                }
                break;
            case StreamJob.Kinds.Clouds:
                if (job.Dropped || job.Fault != null) { Forget(job); return; }
                t_cloudJobs.Remove(job.Cell);
                if (!job.Clouds!.IsGone) AddCloudsChunk(job.Clouds);
                break;
        }
    }

    // A finished grid becomes a chunk (hidden until its mesh is done), then its mesh goes to the workers.
    void SwapInGrid(StreamJob job)
    {
        var chunk = SpareChunk(job.Origin.ToVector3()) ?? CreateChunk(job.Origin.ToVector3());
        if (chunk == null)
        {
            ChunkSpares.Give(job.Grid!);
            return;
        }
        t_unbuiltStreams.Remove(job.Cell);
        chunk.Object.SetActive(false);
        chunk.StreamedIn = true;
        // A chunk let go gave its mesh to the spares: the chunk takes one of those, with the room its buffers have.
        chunk.InitComponents(chunk.t_mesh == null && t_spareMeshes.TryPop(out var spare) ? spare : null);
        chunk.map = job.Grid;
        if (job.Loaded) chunk.MarkGridStored(Store);   // neither the saver nor the let-go need write it back
        job.Grid = null;
        AddChunk(chunk);
        Remesh(chunk, job.Score);
    }

    /// A cloud chunk let go earlier, moved to origin (its mesh and lists are reused by the rebuild).
    CloudsChunk? SpareClouds(Vector3 origin)
    {
        while (t_spareClouds.TryPop(out var clouds))
        {
            if (clouds.IsGone) continue;
            clouds.Transform.Position = origin;
            return clouds;
        }
        return null;
    }

    /// A chunk let go earlier, moved to origin.
    Chunk? SpareChunk(Vector3 origin)
    {
        while (t_spareChunks.TryPop(out var chunk))
        {
            if (chunk.IsGone) continue;
            chunk.Transform.Position = origin;
            return chunk;
        }
        return null;
    }

    /// Builds a hidden chunk's mesh and collision data on the workers; it is shown once they are swapped in.
    void Remesh(Chunk chunk, float score = 0)
    {
        if (chunk.t_mesh == null && t_spareMeshes.TryPop(out var mesh)) chunk.AdoptMesh(mesh);
        chunk.InitComponents();
        _ = chunk.Grid;
        // The build writes into the worker's own lists (the chunk's stay empty), so none are taken here.
        chunk.ResetBuild();
        chunk.StreamBusy = true;
        MeshJobs++;
        t_workers!.Post(new StreamJob { Kind = StreamJob.Kinds.Mesh, Chunk = chunk, Score = score });
    }
}
