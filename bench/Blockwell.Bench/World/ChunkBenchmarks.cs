using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockwell.Game;

namespace Blockwell.Bench.World;

/// One chunk with the game scene's settings: the full build and the rebuild after one edit, plain and optimised.
[ShortRunJob]
[MemoryDiagnoser]
public class ChunkBenchmarks
{
    BenchWorld _w = null!;
    Chunk _chunk = null!;
    BaselineChunk _baseline = null!;
    bool _toggle;

    /// 10 is the scene default; a re-seeded world (the default at start-up) draws 32 to 127.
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
        var origin = new Vector3(16, 0, -32);
        _chunk = _w.StartedChunk(origin);
        _baseline = new BaselineChunk(_w.World, origin);
        _baseline.Build();
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark(Baseline = true)]
    public int BaselineBuild()
    {
        _baseline.Build();
        return _baseline.verts.Count;
    }

    [Benchmark]
    public int GenerateChunkSync()
    {
        _chunk.GenerateChunkSync();
        return _chunk.verts.Count;
    }

    [Benchmark]
    public int BaselineRebuildAfterEdit()
    {
        _toggle = !_toggle;
        _baseline.map[7, _w.World.chunkSize.y - 1, 7] = _toggle ? Game.World.stoneDef : 0;
        _baseline.Rebuild();
        return _baseline.verts.Count;
    }

    [Benchmark]
    public int RegenerateChunkAfterEdit()
    {
        _toggle = !_toggle;
        var top = _w.World.chunkSize.y - 1;
        if (_toggle) _chunk.SetBlockAt(7, top, 7, Game.World.stoneDef, true);
        else _chunk.RemoveBlockAt(7, top, 7, true);
        return _chunk.verts.Count;
    }

    /// The terrain stage of a full build (noise field, then the cells).
    [Benchmark]
    public int MapOnly()
    {
        _chunk.GenerateMapInternal();
        return _chunk.map![7, 7, 7];
    }

    [Benchmark]
    public int MeshDataOnly()
    {
        _chunk.ResetChunkInternal();
        _chunk.GenerateMeshDataInternal();
        return _chunk.verts.Count;
    }

    [Benchmark]
    public int ColliderOnly()
    {
        _chunk.t_meshCollider!.SharedMesh = _chunk.t_mesh;
        return _chunk.t_meshCollider.BuildCount;
    }

    /// The normals the draw upload works out for a rebuilt chunk mesh (once per changed mesh, at draw time).
    [Benchmark]
    public int NormalsAtDraw()
    {
        _chunk.t_mesh!.RecalculateNormals();
        return _chunk.t_mesh.Normals.Length;
    }

    [Benchmark]
    public int MeshOnly()
    {
        _chunk.ResetChunkInternal();
        _chunk.GenerateMeshDataInternal();
        _chunk.GenerateChunkMeshInternal();
        return _chunk.verts.Count;
    }

    /// The parts of a rebuild after one edit: the mesh-data step in place (the rows the edit touches; the
    /// mesh is not told, so the buffers and the record stay in step for the next one)...
    [Benchmark]
    public bool EditMeshDataOnly()
    {
        _toggle = !_toggle;
        _chunk.map![7, _w.World.chunkSize.y - 1, 7] = _toggle ? Game.World.stoneDef : 0;
        _chunk.EditMeshData(out var changed);
        return changed;
    }

    /// ... then the upload into the mesh (the collider update is the rest of RegenerateChunkAfterEdit).
    [Benchmark]
    public int EditMeshDataAndUpload()
    {
        _toggle = !_toggle;
        _chunk.map![7, _w.World.chunkSize.y - 1, 7] = _toggle ? Game.World.stoneDef : 0;
        _chunk.EditMeshData(out _);
        _chunk.UploadEdited();
        return _chunk.t_mesh!.Version;
    }
}
