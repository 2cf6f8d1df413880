using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockwell.Game;

namespace Blockwell.Bench.World;

/// The mesh-data step of a chunk (the game scene's size by default), with trees, so two
/// sub-meshes and transparent leaves; and the same chunk's rebuild after one edit.
[ShortRunJob]
[MemoryDiagnoser]
public class TallChunkBenchmarks
{
    BenchWorld _w = null!;
    Chunk _chunk = null!;
    bool _toggle;

    [Params(10f, 64f)]
    public float Scale;

    /// Cells per chunk along x, y and z (the game scene's by default).
    [Params(ChunkSizes.Game)]
    public string ChunkSize = ChunkSizes.Game;


    [GlobalSetup]
    public void Setup()
    {
        _w = new BenchWorld(chunkSize: ChunkSize);
        _w.World.noiseScale = Scale;
        _w.World.InitWorld();
        _chunk = _w.StartedChunk(new Vector3(48, 0, 64));
        // Trees draw from the shared generator: move along until a chunk grows some.
        for (var n = 1; n < 64 && _chunk.materials.Count < 2; n++)
        {
            _chunk.Transform.Position = new Vector3(16 * (n % 8), 0, 16 * (n / 8));
            _chunk.GenerateChunkSync();
        }
        if (_chunk.materials.Count < 2) throw new InvalidOperationException("no chunk nearby grows trees");
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark]
    public int TallMeshDataOnly()
    {
        _chunk.ResetChunkInternal();
        _chunk.GenerateMeshDataInternal();
        return _chunk.verts.Count;
    }

    [Benchmark]
    public int TallRegenerateAfterEdit()
    {
        _toggle = !_toggle;
        var y = Math.Min(40, _w.World.chunkSize.y - 1);
        if (_toggle) _chunk.SetBlockAt(7, y, 7, Game.World.stoneDef, true);
        else _chunk.RemoveBlockAt(7, y, 7, true);
        return _chunk.verts.Count;
    }
}
