/*
 * Times the stages of building one chunk's mesh and prints microseconds per call, first on
 * generated terrain, then on a grid of zeros and one filled with id 5. The timings share one
 * chunk, so their order matters: the mesh-data step fills the vertex list that the upload and
 * setter timings then read.
 */
using System.Diagnostics;
using System.Numerics;
namespace Blockwell.Bench.World;
public static class Probe
{
    public static void Run()
    {
        using var w = new BenchWorld();
        var c = w.StartedChunk(new Vector3(16, 0, -32));
        void T(string name, Action a)
        {
            // Untimed calls first, to keep JIT compilation largely out of the measured ones.
            for (var i = 0; i < 200; i++) a();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < 2000; i++) a();
            // Total milliseconds become microseconds per call: 50 ms over 2000 calls prints 25.0.
            Console.WriteLine($"{name}: {sw.Elapsed.TotalMilliseconds * 1000 / 2000:F1} us");
        }
        T("reset+meshdata", () => { c.ResetChunkInternal(); c.GenerateMeshDataInternal(); });
        T("upload", () => c.GenerateChunkMeshInternal());
        Game.Chunk.ProbeSkip = true;
        T("pass1 only", () => { c.ResetChunkInternal(); c.GenerateMeshDataInternal(); });
        Game.Chunk.ProbeSkip = false;
        T("reset+meshdata again", () => { c.ResetChunkInternal(); c.GenerateMeshDataInternal(); });
        Console.WriteLine($"verts {c.verts.Count} faces {c.verts.Count / 4}");
        var m = c.t_mesh!;
        T("setverts", () => m.SetVertices(c.verts));
        T("setnormals", () => m.SetNormals(c.verts));
        T("collider", () => c.t_meshCollider!.SharedMesh = m);
        T("bounds", () => m.RecalculateBounds());
        var saved = (int[,,])c.map!.Clone();
        Array.Clear(c.map!);
        T("air meshdata", () => { c.ResetChunkInternal(); c.GenerateMeshDataInternal(); });
        // Any cells beyond 16 on an axis stay 0 from the clear.
        for (var x = 0; x < 16; x++) for (var y = 0; y < 16; y++) for (var z = 0; z < 16; z++) c.map![x, y, z] = 5;
        T("stone meshdata", () => { c.ResetChunkInternal(); c.GenerateMeshDataInternal(); });
        Console.WriteLine($"stone faces {c.verts.Count / 4}");
    }
}
