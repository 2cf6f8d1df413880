using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockwell.Bench.World;
using Blockwell.Engine;

namespace Blockwell.Bench.Physics;

/// Mesh-collider data builds: the game's chunk mesh (noise scale 10 and 64, as in the chunk benchmarks), the
/// hill chunk of the physics benchmarks, and a tilted sheet that holds no whole-coordinate face at all; then
/// the 64 chunk colliders of a start-up area, built one after another on this thread or ahead on workers.
/// The builds of one shape reuse its buffers, as a chunk's rebuilds do.
[ShortRunJob]
[MemoryDiagnoser]
public class MeshShapeBenchmarks
{
    const int AreaChunks = 64;

    readonly MeshShape _shape = new();
    Mesh _chunk10 = null!, _chunk64 = null!, _hills = null!, _sheet = null!;
    Host _host = null!;
    readonly MeshCollider[] _area = new MeshCollider[AreaChunks];
    readonly Mesh[] _areaMeshes = new Mesh[AreaChunks];

    [GlobalSetup]
    public void SetUp()
    {
        _chunk10 = GameChunkMesh(10);
        _chunk64 = GameChunkMesh(64);
        _hills = new Mesh("Hills", tracked: false);
        new TerrainChunk(48, 48).MeshInto(_hills);
        _sheet = Sheet(24);
        Console.WriteLine($"// faces: chunk10 {_chunk10.TriangleCount / 2}, chunk64 {_chunk64.TriangleCount / 2}, "
                          + $"hills {_hills.TriangleCount / 2}, sheet triangles {_sheet.TriangleCount}");

        _host = new Host();
        for (int i = 0; i < AreaChunks; i++)
        {
            int cx = i % 8, cz = i / 8;
            _areaMeshes[i] = new Mesh($"Chunk {cx},{cz}", tracked: false);
            new TerrainChunk(cx * 16, cz * 16).MeshInto(_areaMeshes[i]);
            var o = new SceneObject($"Chunk {cx},{cz}") { Tag = "Chunk" };
            o.Transform.Position = new Vector3(cx * 16, 0, cz * 16);
            _area[i] = o.AddComponent<MeshCollider>();
            _area[i].SharedMesh = _areaMeshes[i];
        }
    }

    [GlobalCleanup]
    public void TearDown() => _host.Dispose();

    /// A copy of the mesh of one game chunk built with the given noise scale.
    static Mesh GameChunkMesh(float scale)
    {
        using var w = new BenchWorld();
        w.World.noiseScale = scale;
        var chunk = w.StartedChunk(new Vector3(16, 0, -32));
        var src = chunk.t_mesh!;
        var copy = new Mesh($"Chunk {scale}", tracked: false);
        copy.SetVertices(src.Vertices);
        for (int s = 0; s < src.SubMeshCount; s++) copy.SetIndices(s, src.GetIndices(s));
        return copy;
    }

    /// An n x n sheet of quads tilted off every axis, laid out as a chunk's faces are (b, b+1, b+2, b+3, b+2, b+1).
    static Mesh Sheet(int n)
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        static Vector3 P(int i, int j) => new(i * 0.5f, 1 + 0.15f * i + 0.05f * j, j * 0.5f);
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                int b = verts.Count;
                verts.Add(P(i, j)); verts.Add(P(i, j + 1)); verts.Add(P(i + 1, j)); verts.Add(P(i + 1, j + 1));
                idx.AddRange(new[] { b, b + 1, b + 2, b + 3, b + 2, b + 1 });
            }
        var mesh = new Mesh("Sheet", tracked: false);
        mesh.SetVertices(verts);
        mesh.SetIndices(0, idx);
        return mesh;
    }

    [Benchmark]
    public int BuildChunk10() { _shape.Build(_chunk10); return _shape.LatticeTriangles; }

    /// Reference: the same chunk with every face taking the one-by-one path.
    [Benchmark]
    public int BuildChunk10OneByOne() { _shape.Build(_chunk10, quadRuns: false); return _shape.LatticeTriangles; }

    [Benchmark]
    public int BuildChunk64() { _shape.Build(_chunk64); return _shape.LatticeTriangles; }

    [Benchmark]
    public int BuildHills() { _shape.Build(_hills); return _shape.LatticeTriangles; }

    [Benchmark]
    public int BuildSheet() { _shape.Build(_sheet); return _shape.GeneralTriangles; }

    /// The start-up area's colliders rebuilt one after another on this thread.
    [Benchmark]
    public int AreaAssignedInTurn()
    {
        int n = 0;
        for (int i = 0; i < AreaChunks; i++) { _area[i].SharedMesh = _areaMeshes[i]; n += _area[i].BuildCount; }
        return n;
    }

    /// The area's collider data built ahead on the thread pool only (nothing assigned).
    [Benchmark]
    public int AreaBuiltAheadOnWorkers()
    {
        Parallel.For(0, AreaChunks, i => _area[i].BuildShapeAhead(_areaMeshes[i]));
        return _area[0].BuildCount;
    }

    /// Built ahead on the thread pool, then assigned in turn on this thread, which takes the data.
    [Benchmark]
    public int AreaBuiltAheadThenAssigned()
    {
        Parallel.For(0, AreaChunks, i => _area[i].BuildShapeAhead(_areaMeshes[i]));
        return AreaAssignedInTurn();
    }
}
