using Blockwell.Engine;

namespace Blockwell.Game;

/// Builds the start-up area's chunks with the same result as building them one after another:
/// what draws no random numbers (noise fields, cloud chunks, meshes) is spread over the cores,
/// and the terrain and tree stages run chunk after chunk in creation order, so the random draws
/// come in the plain order.
internal sealed class StartupBatch
{
    public readonly List<Chunk> Terrain = new();
    public readonly List<CloudsChunk> Clouds = new();

    public void Build()
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = World.StartupParallelism };
        var keys = new TerrainNoiseKey[Terrain.Count];
        for (var i = 0; i < Terrain.Count; i++) keys[i] = Terrain[i].NoiseKey();

        // Noise fields, and whole cloud chunks (they draw no random numbers and touch only their own data).
        Parallel.For(0, Terrain.Count + Clouds.Count, options, i =>
        {
            if (i < Terrain.Count) Terrain[i].PrepareNoise(keys[i]);
            else Clouds[i - Terrain.Count].BuildSteps();
        });

        // The grids, with every random draw in the plain order.
        foreach (var chunk in Terrain)
        {
            chunk.ResetChunkInternal();
            chunk.GenerateMapInternal();
            chunk.GenerateTreesInternal();
        }

        // Meshes from the finished grids; then, in order, the error lines and the colliders.
        Parallel.For(0, Terrain.Count, options, i => Terrain[i].MeshOffMainThread());
        foreach (var chunk in Terrain) chunk.FinishMeshOnMainThread();
    }
}
