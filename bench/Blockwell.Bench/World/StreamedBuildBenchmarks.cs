using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockwell.Game;

namespace Blockwell.Bench.World;

/// A chunk built as the streaming builds it on a worker: the grid job (noise field, terrain, trees into a
/// spare grid), then the mesh job (mesh data into the thread's own lists, the upload into a mesh with room,
/// the collision data built ahead), then the swap-in of the collider. Allocated bytes are the figure to watch:
/// in steady state a build should allocate next to nothing.
[ShortRunJob]
[MemoryDiagnoser]
public class StreamedBuildBenchmarks
{
    BenchWorld _w = null!;
    Chunk _chunk = null!;
    StreamJob _job = null!;
    int _next;

    /// Cells per chunk along x, y and z (the game scene's by default).
    [Params(ChunkSizes.Game)]
    public string ChunkSize = ChunkSizes.Game;

    [GlobalSetup]
    public void Setup()
    {
        _w = new BenchWorld(chunkSize: ChunkSize);
        _chunk = _w.StartedChunk(new Vector3(16, 0, -32));
        var w = _w.World;
        _job = new StreamJob
        {
            Kind = StreamJob.Kinds.Grid, Ids = TerrainIds.Current, WaterLevel = w.waterLevel,
            Bark = w.defIndexes!["OakBark"], Leaves = w.defIndexes["OakLeaves"],
        };
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    /// Grid job and mesh job for one of four origins in turn (terrain of different heights and trees).
    [Benchmark]
    public int StreamedChunkBuild()
    {
        var w = _w.World;
        var s = w.chunkSize;
        var origin = new Vector3(s.x * (_next++ % 4), 0, 0);
        _job.Grid = ChunkSpares.Grid(s.x, s.y, s.z);
        _job.Noise = new TerrainNoiseKey(w.usePositionAsOffset ? origin : Vector3.Zero, s, w.noiseScale, w.noiseOffset, w.fractalLevel);
        _job.Run();
        if (_job.Fault != null) throw _job.Fault;
        if (_chunk.map != null) ChunkSpares.Give(_chunk.map);
        _chunk.map = _job.Grid;
        _job.Grid = null;
        _chunk.ResetBuild();
        _chunk.MeshOffMainThread(lentLists: true);
        _chunk.FinishMeshOnMainThread();
        return _chunk.t_mesh!.VertexCount;
    }
}
