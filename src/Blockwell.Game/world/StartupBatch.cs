using Blockwell.Engine;

namespace Blockwell.Game;

/// Builds the start-up area's chunks with the same result as building them one after another:
/// the noise fields (which draw no random numbers) are computed first, spread over the cores;
/// then every chunk runs its stages in creation order, so the random draws come in the plain order.
internal sealed class StartupBatch
{
    public readonly List<Chunk> Terrain = new();
    public readonly List<CloudsChunk> Clouds = new();

    public void Build()
    {
        var keys = new TerrainNoiseKey[Terrain.Count];
        for (var i = 0; i < Terrain.Count; i++) keys[i] = Terrain[i].NoiseKey();
        var cloudKeys = new CloudsKey[Clouds.Count];
        for (var i = 0; i < Clouds.Count; i++) cloudKeys[i] = Clouds[i].MapKey();

        Parallel.For(0, Terrain.Count + Clouds.Count, new ParallelOptions { MaxDegreeOfParallelism = World.StartupParallelism }, i =>
        {
            if (i < Terrain.Count) Terrain[i].PrepareNoise(keys[i]);
            else Clouds[i - Terrain.Count].PrepareMap(cloudKeys[i - Terrain.Count]);
        });

        foreach (var chunk in Terrain) chunk.GenerateChunkSync();
        foreach (var clouds in Clouds) clouds.GenerateChunkSync();
    }
}
