using System.Collections.Concurrent;
using Blockwell.Engine;

namespace Blockwell.Game;

/// Builds the start-up area's chunks with the same result as building them one after another:
/// what draws no random numbers (noise fields, cloud chunks, meshes and collision shapes) runs on
/// worker threads, and the terrain and tree stages run on one thread chunk after chunk in creation
/// order, each as soon as its noise field is ready, so the random draws come in the plain order.
/// The main thread meanwhile creates the rest of the area, and at the end swaps the colliders in.
internal sealed class StartupBatch
{
    readonly List<Chunk> _terrain = new();
    readonly List<TerrainNoiseKey> _keys = new();
    readonly List<CloudsChunk> _clouds = new();
    readonly List<Task> _cloudBuilds = new();
    readonly List<Task> _meshes = new();
    readonly TaskScheduler? _workers;
    // The terrain and tree stages of the chunks created so far, run in creation order on a thread of
    // their own while the main thread goes on creating the area; no one else draws meanwhile.
    readonly ConcurrentQueue<(Chunk Chunk, Task Noise)> _inOrder = new();
    volatile bool _allAdded;
    Task? _stages;

    public StartupBatch()
    {
        var workers = WorkerCount();
        if (workers <= 0) return;
        _workers = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, workers).ConcurrentScheduler;
    }

    /// Takes a new terrain chunk; its noise field is started at once, and its terrain stage as soon as
    /// the field and the chunks before it are done, while the rest of the area is still being created.
    public void AddTerrain(Chunk chunk)
    {
        var key = chunk.NoiseKey();
        _terrain.Add(chunk);
        _keys.Add(key);
        if (_workers == null) return;
        var noise = Run(() => chunk.PrepareTerrain(key));
        if (_stages == null)
        {
            // A missing tree block is reported here, on the main thread; the stages then stay quiet.
            chunk.LookUpTreeBlocks(World.currentWorld!, out _, out _);
            // A pool thread, outside the workers' limit (the stages wait on the workers), and at hand at once.
            _stages = Task.Factory.StartNew(RunStagesInOrder, CancellationToken.None, TaskCreationOptions.DenyChildAttach,
                TaskScheduler.Default);
        }
        _inOrder.Enqueue((chunk, noise));
    }

    /// Takes a new cloud chunk (no random draws, own data only), built on a worker once the area is created,
    /// so that the terrain's noise fields, which the stages wait for, go first.
    public void AddClouds(CloudsChunk clouds) => _clouds.Add(clouds);

    Task Run(Action work) => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, _workers!);

    // Each grid as soon as its field is ready, with every random draw in the plain order; its mesh
    // then goes to a worker while the next grid is made.
    // The thread spins while it waits: a chunk or a field is due within tens of microseconds, less than
    // a sleeping thread takes to wake up.
    void RunStagesInOrder()
    {
        var spin = new SpinWait();
        while (true)
        {
            if (!_inOrder.TryDequeue(out var next))
            {
                if (_allAdded && _inOrder.IsEmpty) return;
                spin.SpinOnce(sleep1Threshold: -1);
                continue;
            }
            var (chunk, noise) = next;
            while (!noise.IsCompleted) spin.SpinOnce(sleep1Threshold: -1);
            noise.Wait();   // rethrows what the field's build threw
            chunk.ResetChunkInternal();
            chunk.GenerateMapInternal();
            chunk.GenerateTreesInternal();
            _meshes.Add(Run(chunk.MeshOffMainThread));
            spin.Reset();
        }
    }

    /// Finishes the area: waits for every stage and build, then hands out error lines and colliders in
    /// creation order. Called also when creating the area failed part way, so no stage outlives it.
    public void Build()
    {
        if (_workers == null)
        {
            BuildInOrder();
            return;
        }
        _allAdded = true;
        foreach (var clouds in _clouds) _cloudBuilds.Add(Run(clouds.BuildSteps));
        _stages?.Wait();
        Task.WaitAll(_meshes);
        Task.WaitAll(_cloudBuilds);
        foreach (var chunk in _terrain) chunk.FinishMeshOnMainThread();
    }

    /// Worker threads beside the main one: one less than the cores allowed, so the main thread keeps a core.
    static int WorkerCount()
    {
        var cores = World.StartupParallelism > 0 ? World.StartupParallelism : Environment.ProcessorCount;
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
