using System.Collections.Concurrent;
using Blockwell.Engine;

namespace Blockwell.Game;

/// Builds the start-up area's chunks with the same result as building them one after another:
/// what draws no random numbers (noise fields, cloud chunks, meshes and collision shapes) runs on
/// worker threads, and the terrain and tree stages run as one job, chunk after chunk in creation
/// order, each as soon as its noise field is ready, so the random draws come in the plain order.
/// The main thread meanwhile creates the rest of the area, then helps, and at the end swaps the colliders in.
internal sealed class StartupBatch
{
    // Job priorities: the stages first, then what they wait for, then what waits for them.
    const int Stages = 0, Noise = 1, Meshes = 2, Clouds = 3;

    readonly List<Chunk> _terrain = new();
    readonly List<TerrainNoiseKey> _keys = new();
    readonly List<CloudsChunk> _clouds = new();
    readonly StartupWorkers? _workers;
    // Threads of this batch alone, when no host is running on this thread to keep them.
    readonly StartupThreads? _ownThreads;
    // The chunks created so far with their noise jobs, for the stages; no one else draws meanwhile.
    readonly ConcurrentQueue<(Chunk Chunk, StartupWorkers.Job Noise)> _inOrder = new();
    volatile bool _allAdded;
    bool _stagesPosted;

    /// A batch on up to parallelism cores (the main thread among them; 0 or less: all of the machine's), on the
    /// threads of the host running on this thread.
    public StartupBatch(int parallelism)
    {
        var count = WorkerCount(parallelism);
        if (count == 0) return;
        var host = Host.Current;
        var threads = host != null ? StartupThreads.Of(host) : _ownThreads = new StartupThreads();
        _workers = new StartupWorkers(threads, count);
    }

    /// Takes a new terrain chunk; its noise field is started at once, and its terrain stage as soon as
    /// the field and the chunks before it are done, while the rest of the area is still being created.
    public void AddTerrain(Chunk chunk)
    {
        var key = chunk.NoiseKey();
        _terrain.Add(chunk);
        _keys.Add(key);
        if (_workers == null) return;
        var noise = _workers.Post(() => chunk.PrepareTerrain(key), Noise);
        if (!_stagesPosted)
        {
            // A missing tree block is reported here, on the main thread; the stages then stay quiet.
            chunk.LookUpTreeBlocks(World.currentWorld!, out _, out _);
            _workers.Post(RunStagesInOrder, Stages);
            _stagesPosted = true;
        }
        _inOrder.Enqueue((chunk, noise));
        _workers.Signal();
    }

    /// Takes a new cloud chunk (no random draws, own data only), built on a worker after the terrain's work.
    public void AddClouds(CloudsChunk clouds)
    {
        _clouds.Add(clouds);
        _workers?.Post(clouds.BuildSteps, Clouds);
    }

    // Each grid as soon as its field is ready, with every random draw in the plain order; its mesh
    // then goes to a worker while the next grid is made.
    void RunStagesInOrder()
    {
        var workers = _workers!;
        while (true)
        {
            var seen = workers.Changes;
            if (!_inOrder.TryDequeue(out var next))
            {
                if (_allAdded && _inOrder.IsEmpty) return;
                workers.Idle(seen);
                continue;
            }
            var (chunk, noise) = next;
            workers.Wait(noise);
            chunk.ResetChunkInternal();
            chunk.GenerateMapInternal();
            chunk.GenerateTreesInternal();
            workers.Post(chunk.MeshOffMainThread, Meshes);
        }
    }

    /// Finishes the area: helps until every job has run, then hands out error lines and colliders in
    /// creation order. Called also when creating the area failed part way, so no job outlives it.
    public void Build()
    {
        if (_workers == null)
        {
            BuildInOrder();
            return;
        }
        _allAdded = true;
        try { _workers.Finish(); }
        finally { _ownThreads?.Dispose(); }
        foreach (var chunk in _terrain) chunk.FinishMeshOnMainThread();
    }

    /// Worker threads beside the main one: one less than the cores allowed, so the main thread keeps a core.
    static int WorkerCount(int parallelism)
    {
        var cores = parallelism > 0 ? parallelism : Environment.ProcessorCount;
        return Math.Max(0, cores - 1);
    }

    // One core: the same stages without handing anything to other threads.
    void BuildInOrder()
    {
        for (var i = 0; i < _terrain.Count; i++) _terrain[i].PrepareTerrain(_keys[i]);
        foreach (var c in _clouds) c.BuildSteps();
        foreach (var chunk in _terrain)
        {
            chunk.ResetChunkInternal();
            chunk.GenerateMapInternal();
            chunk.GenerateTreesInternal();
            chunk.MeshOffMainThread();
            chunk.FinishMeshOnMainThread();
        }
    }
}
