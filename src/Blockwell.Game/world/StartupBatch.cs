using Blockwell.Engine;

namespace Blockwell.Game;

/// Builds the start-up area's chunks with the same result as building them one after another:
/// what draws no random numbers (noise fields, cloud chunks, meshes and collision shapes) runs on
/// worker threads, and the terrain and tree stages run on the main thread chunk after chunk in
/// creation order, each as soon as its noise field is ready, so the random draws come in the plain order.
internal sealed class StartupBatch
{
    readonly List<Chunk> _terrain = new();
    readonly List<TerrainNoiseKey> _keys = new();
    readonly List<Task> _noise = new();
    readonly List<CloudsChunk> _clouds = new();
    readonly TaskScheduler? _workers;

    public StartupBatch()
    {
        var workers = WorkerCount();
        if (workers > 0) _workers = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, workers).ConcurrentScheduler;
    }

    /// Takes a new terrain chunk; its noise field is started at once, while the rest of the area is still being created.
    public void AddTerrain(Chunk chunk)
    {
        var key = chunk.NoiseKey();
        _terrain.Add(chunk);
        _keys.Add(key);
        if (_workers != null) _noise.Add(Run(() => chunk.PrepareTerrain(key)));
    }

    /// Takes a new cloud chunk, built once the whole area has been created.
    public void AddClouds(CloudsChunk clouds) => _clouds.Add(clouds);

    Task Run(Action work) => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, _workers!);

    public void Build()
    {
        if (_workers == null)
        {
            BuildInOrder();
            return;
        }

        // Workers: the cloud chunks (no random draws, own data only), behind the noise fields already queued.
        var clouds = new Task[_clouds.Count];
        for (var i = 0; i < _clouds.Count; i++) clouds[i] = Run(_clouds[i].BuildSteps);

        // Main thread: each grid as soon as its field is ready, with every random draw in the plain
        // order; its mesh then goes to a worker while the next grid is made.
        var meshes = new Task[_terrain.Count];
        for (var i = 0; i < _terrain.Count; i++)
        {
            _noise[i].Wait();
            var chunk = _terrain[i];
            chunk.ResetChunkInternal();
            chunk.GenerateMapInternal();
            chunk.GenerateTreesInternal();
            meshes[i] = Run(chunk.MeshOffMainThread);
        }
        Task.WaitAll(meshes);
        Task.WaitAll(clouds);
        // In order: the error lines and the colliders.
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
