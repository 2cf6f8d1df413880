using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockwell.Engine;

namespace Blockwell.Bench.Physics;

/// Mesh-collider builds, 5-unit ray casts and character-controller moves on the start-up area: 8 x 8
/// terrain chunks of 16 x 16 x 16 cells, each colliding through its own mesh.
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    const int Rays = 256;
    const int Moves = 64;

    Host _host = null!;
    TerrainChunk _chunk = null!;
    Mesh _mesh = null!;
    MeshCollider _collider = null!;
    readonly Ray[] _rays = new Ray[Rays];
    CharacterController _player = null!;

    [GlobalSetup]
    public void SetUp()
    {
        _host = new Host();
        for (int cx = 0; cx < 8; cx++)
            for (int cz = 0; cz < 8; cz++)
            {
                var chunk = new TerrainChunk(cx * 16, cz * 16);
                var mesh = new Mesh($"Chunk {cx},{cz}", tracked: false);
                chunk.MeshInto(mesh);
                var o = new SceneObject($"Chunk {cx},{cz}") { Tag = "Chunk" };
                o.Transform.Position = new Vector3(cx * 16, 0, cz * 16);
                o.AddComponent<MeshCollider>().SharedMesh = mesh;
                if (cx == 3 && cz == 3) { _chunk = chunk; _mesh = mesh; _collider = o.GetComponent<MeshCollider>()!; }
            }
        Console.WriteLine($"// chunk faces: {_chunk.FaceCount}, triangles: {_mesh.TriangleCount}");

        // Rays from eye height above the middle of the area, in all directions that reach the ground or miss it.
        var rng = new Random(7);
        for (int i = 0; i < Rays; i++)
        {
            float x = 40 + (float)rng.NextDouble() * 48, z = 40 + (float)rng.NextDouble() * 48;
            var eye = new Vector3(x, TerrainChunk.Height((int)x, (int)z) + 1.6f, z);
            var dir = new Vector3((float)rng.NextDouble() * 2 - 1, -(float)rng.NextDouble(), (float)rng.NextDouble() * 2 - 1);
            _rays[i] = new Ray(eye, dir);
        }

        var player = new SceneObject("Player");
        player.Transform.Position = new Vector3(56.5f, TerrainChunk.Height(56, 56) + 1, 56.5f);
        _player = player.AddComponent<CharacterController>();
        for (int i = 0; i < 30; i++) _player.Move(new Vector3(0, -0.1f, 0));
    }

    [GlobalCleanup]
    public void TearDown() => _host.Dispose();

    /// Reference: meshing the same chunk (walk the cells, fill the buffers, upload to the mesh).
    [Benchmark]
    public void MeshChunk() => _chunk.MeshInto(_mesh);

    [Benchmark]
    public int BuildMeshCollider()
    {
        _collider.SharedMesh = _mesh;
        return _collider.LatticeTriangleCount;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int Raycast5Units()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (Blockwell.Engine.Physics.Raycast(_rays[i], out _, 5)) hits++;
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Moves)]
    public CollisionFlags ControllerMove()
    {
        // A walking frame's move (7.5 units a second at 60 frames a second, pressed to the ground), turning
        // every move so the player stays on the same spot.
        var flags = CollisionFlags.None;
        for (int i = 0; i < Moves; i++)
        {
            float s = 0.125f;
            var d = (i & 3) switch { 0 => new Vector3(s, 0, 0), 1 => new Vector3(0, 0, s), 2 => new Vector3(-s, 0, 0), _ => new Vector3(0, 0, -s) };
            flags |= _player.Move(d + new Vector3(0, -0.02f, 0));
        }
        return flags;
    }
}
