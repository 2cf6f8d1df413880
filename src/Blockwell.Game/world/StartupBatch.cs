using Blockwell.Engine;

namespace Blockwell.Game;

/// Builds the start-up area's chunks with the same result as building them one after another:
/// what draws no random numbers (noise fields, cloud chunks, meshes and collision shapes) runs on
/// worker threads, and the terrain and tree stages run on the main thread chunk after chunk in
/// creation order, each as soon as its noise field is ready, so the random draws come in the plain order.
internal sealed class StartupBatch
{
    public readonly List<Chunk> Terrain = new();
    public readonly List<CloudsChunk> Clouds = new();

    public void Build()
    {
        var keys = new TerrainNoiseKey[Terrain.Count];
        for (var i = 0; i < Terrain.Count; i++) keys[i] = Terrain[i].NoiseKey();
        var workers = WorkerCount();
        if (workers == 0)
        {
            BuildInOrder(keys);
            return;
        }

        // Workers: every noise field and empty grid, in creation order, then the cloud chunks (no random draws, own data only).
        var scheduler = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, workers).ConcurrentScheduler;
        Task Run(Action work) => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, scheduler);
        var noise = new Task[Terrain.Count];
        for (var i = 0; i < Terrain.Count; i++)
        {
            var chunk = Terrain[i];
            var key = keys[i];
            noise[i] = Run(() => chunk.PrepareTerrain(key));
        }
        var clouds = new Task[Clouds.Count];
        for (var i = 0; i < Clouds.Count; i++) clouds[i] = Run(Clouds[i].BuildSteps);

        // Main thread: each grid as soon as its field is ready, with every random draw in the plain
        // order; its mesh then goes to a worker while the next grid is made.
        var meshes = new Task[Terrain.Count];
        for (var i = 0; i < Terrain.Count; i++)
        {
            noise[i].Wait();
            var chunk = Terrain[i];
            chunk.ResetChunkInternal();
            chunk.GenerateMapInternal();
            chunk.GenerateTreesInternal();
            meshes[i] = Run(chunk.MeshOffMainThread);
        }
        Task.WaitAll(meshes);
        Task.WaitAll(clouds);
        // In order: the error lines and the colliders.
        foreach (var chunk in Terrain) chunk.FinishMeshOnMainThread();
    }

    /// Worker threads beside the main one: one less than the cores allowed, so the main thread keeps a core.
    static int WorkerCount()
    {
        var cores = World.StartupParallelism > 0 ? World.StartupParallelism : Environment.ProcessorCount;
        return Math.Max(0, cores - 1);
    }

    // One core: the same stages without handing anything to other threads.
    void BuildInOrder(TerrainNoiseKey[] keys)
    {
        for (var i = 0; i < Terrain.Count; i++) Terrain[i].PrepareNoise(keys[i]);
        foreach (var c in Clouds) c.BuildSteps();
        foreach (var chunk in Terrain)
        {
            chunk.ResetChunkInternal();
            chunk.GenerateMapInternal();
            chunk.GenerateTreesInternal();
            chunk.MeshOffMainThread();
            chunk.FinishMeshOnMainThread();
        }
    }
}
