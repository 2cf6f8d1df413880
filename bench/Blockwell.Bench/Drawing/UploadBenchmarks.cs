using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockwell.Bench.World;
using Blockwell.Desktop.Graphics;
using Blockwell.Engine;

namespace Blockwell.Bench.Drawing;

/// The CPU side of sending a game-size chunk mesh to the GPU again after an edit (the mesh set anew, its normals
/// marked as the chunk's rebuild leaves them): the packed form the window sends chunk meshes in, and the general
/// form every other mesh takes (full vertices with the normals worked out, and the indices in 16 bits), which chunk
/// meshes took before. Bytes to send: 8 a vertex packed, 36 a vertex and 2 an index in the general form.
[ShortRunJob]
[MemoryDiagnoser]
public class UploadBenchmarks
{
    BenchWorld _w = null!;
    Mesh _mesh = null!;
    Int3 _at;
    readonly QuadPacker _packer = new();
    MeshVertex[] _vertices = Array.Empty<MeshVertex>();
    ushort[] _indices = Array.Empty<ushort>();
    readonly Vector4[] _plain = { new(1, 1, 0, 0), new(1, 1, 0, 0), new(1, 1, 0, 0) };

    /// Cells per chunk along x, y and z (the game scene's by default).
    [Params(ChunkSizes.Game)]
    public string ChunkSize = ChunkSizes.Game;

    [GlobalSetup]
    public void Setup()
    {
        _w = new BenchWorld(chunkSize: ChunkSize);
        var origin = new Vector3(16, 0, -32);
        var chunk = _w.StartedChunk(origin);
        _mesh = chunk.t_mesh!;
        _at = new Int3(16, 0, -32);
        _vertices = new MeshVertex[_mesh.VertexCount];
        int total = 0;
        for (int s = 0; s < _mesh.SubMeshCount; s++) total += _mesh.GetIndices(s).Length;
        _indices = new ushort[total];
        if (!_packer.TryPack(_mesh, _plain, true, _at)) throw new InvalidOperationException("the chunk mesh does not pack");
        Console.WriteLine($"// {_mesh.VertexCount} vertices, {total} indices: packed {_packer.VertexCount * 8} bytes, general {_mesh.VertexCount * 36 + total * 2} bytes");
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark(Baseline = true)]
    public int General()
    {
        _mesh.RecalculateNormals();
        MeshVertex.Fill(_mesh, _plain, true, _vertices);
        int at = 0;
        for (int s = 0; s < _mesh.SubMeshCount; s++)
            foreach (var i in _mesh.GetIndices(s)) _indices[at++] = (ushort)i;
        return at;
    }

    [Benchmark]
    public int Packed()
    {
        _mesh.RecalculateNormals();
        return _packer.TryPack(_mesh, _plain, true, _at) ? _packer.VertexCount : -1;
    }
}
