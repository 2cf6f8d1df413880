using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

// Finding the chunk that holds a point. The lists are the truth; a lattice index beside each answers
// the same as walking the list in order, as long as every chunk sits on the lattice of the current size.
public sealed partial class World
{
    readonly ChunkIndex<Chunk> t_chunkIndex = new();
    readonly ChunkIndex<CloudsChunk> t_cloudsIndex = new();
    readonly ChunkVisits<Chunk> t_chunkVisits = new();
    readonly ChunkVisits<CloudsChunk> t_cloudsVisits = new();

    void WatchMoves()
    {
        t_chunkVisits.Moved += t_chunkIndex.Invalidate;
        t_cloudsVisits.Moved += t_cloudsIndex.Invalidate;
    }

    public Chunk? TryGetChunk(Vector3 position) =>
        TryGetChunk((int)MathF.Floor(position.X), (int)MathF.Floor(position.Y), (int)MathF.Floor(position.Z));

    public Chunk? TryGetChunk(Int3 position) => TryGetChunk(position.x, position.y, position.z);

    public Chunk? TryGetChunk(int x, int y, int z) => t_chunkIndex.Find(chunkMap, chunkSize, x, z);

    public CloudsChunk? TryGetCloudsChunk(Vector3 position) =>
        TryGetCloudsChunk((int)MathF.Floor(position.X), (int)MathF.Floor(position.Y), (int)MathF.Floor(position.Z));

    public CloudsChunk? TryGetCloudsChunk(Int3 position) => TryGetCloudsChunk(position.x, position.y, position.z);

    public CloudsChunk? TryGetCloudsChunk(int x, int y, int z) => t_cloudsIndex.Find(cloudsChunkMap, chunkSize, x, z);

    public bool ChunkExists(Vector3 position) => TryGetChunk(position) != null;

    public bool ChunkExists(Int3 position) => TryGetChunk(position) != null;

    public bool ChunkExists(int x, int y, int z) => TryGetChunk(x, y, z) != null;

    /// Appends chunks made elsewhere (benchmarks of a large explored area).
    internal void Adopt(Chunk chunk) => AddChunk(chunk);

    internal void Adopt(CloudsChunk chunk) => AddCloudsChunk(chunk);

    /// Makes the next per-frame step a refresh tick.
    internal void MakeTickDue() => t_chunckUpdateTime = chunckUpdateTime;

    void AddChunk(Chunk chunk)
    {
        chunkMap.Add(chunk);
        t_chunkIndex.Added(chunk, chunkSize);
        t_chunkVisits.Add(chunk);
    }

    /// Takes a chunk out of the list, the lookup index and the visit (the last chunk takes its place).
    void RemoveChunk(Chunk chunk)
    {
        var i = chunkMap.IndexOf(chunk);
        if (i < 0) return;
        chunkMap[i] = chunkMap[^1];
        chunkMap.RemoveAt(chunkMap.Count - 1);
        t_chunkVisits.Remove(chunk);
        t_chunkIndex.Invalidate();
    }

    void RemoveCloudsChunk(CloudsChunk chunk)
    {
        var i = cloudsChunkMap.IndexOf(chunk);
        if (i < 0) return;
        cloudsChunkMap[i] = cloudsChunkMap[^1];
        cloudsChunkMap.RemoveAt(cloudsChunkMap.Count - 1);
        t_cloudsVisits.Remove(chunk);
        t_cloudsIndex.Invalidate();
    }

    void AddCloudsChunk(CloudsChunk chunk)
    {
        cloudsChunkMap.Add(chunk);
        t_cloudsIndex.Added(chunk, chunkSize);
        t_cloudsVisits.Add(chunk);
    }
}
