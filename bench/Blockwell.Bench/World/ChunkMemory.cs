using System.Numerics;
using Blockwell.Desktop.Graphics;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Bench.World;

/// What a chunk holds in memory at the game's size (16 x 64 x 16), shown and set aside (compact):
/// `Blockwell.Bench chunkmemory [chunks]`. A first block of chunks is built and let go so every pool and
/// scratch buffer has its size; then a second block is built as the streaming builds a chunk, and the managed
/// heap is measured with all of them shown, then as the window leaves them once drawn (the mesh sent in the packed
/// form and its arrays let go: managed heap plus the GPU buffer's bytes, which software GL keeps in process
/// memory), and again after each was made compact.
public static class ChunkMemory
{
    public static void Run(string[] args)
    {
        var n = args.Length > 1 ? int.Parse(args[1]) : 64;
        using var w = new BenchWorld();
        w.World.chunkSize = new Int3(16, 64, 16);
        w.World.waterLevel = 20;
        w.Root.SetActive(true);
        foreach (var c in Build(w, n, 0)) Scene.Remove(c.Object);
        w.Host.Step();
        var before = Heap();
        var chunks = Build(w, n, 1000);
        var shown = Heap();
        var faces = chunks.Sum(c => c.t_mesh!.VertexCount / 4) / n;
        var (gpu, unpacked) = DrawOnce(chunks);
        var drawn = Heap();
        foreach (var c in chunks)
        {
            c.Object.SetActive(false);
            c.Compact();
        }
        var compact = Heap();
        Console.WriteLine($"{n} chunks of 16 x 64 x 16, {faces} faces each on average: shown headless (mesh arrays kept) " +
                          $"{(shown - before) / n / 1024} KB a chunk; shown in the window {(drawn - before) / n / 1024} KB managed + " +
                          $"{gpu / n / 1024} KB GPU buffer = {(drawn - before + gpu) / n / 1024} KB a chunk ({unpacked} not packed); " +
                          $"compact {(compact - before) / n} bytes a chunk (packed grid {chunks.Sum(c => c.PackedBytes) / n} bytes)");
        GC.KeepAlive(chunks);
    }

    // What the window does when it first draws a chunk: sends its mesh in the packed form (the GPU buffer is
    // exactly as long as the packed vertices, the quad indices are shared by every chunk) and lets go of the
    // mesh's arrays. The packer's staging belongs to the window, not to the chunks: it is gone before the heap is read.
    static (long GpuBytes, int Unpacked) DrawOnce(List<Chunk> chunks)
    {
        var packer = new QuadPacker();
        long gpu = 0;
        var unpacked = 0;
        foreach (var c in chunks)
        {
            var mesh = c.t_mesh!;
            var materials = c.Object.GetComponent<MeshRenderer>()!.materials;
            var transforms = new System.Numerics.Vector4[mesh.SubMeshCount];
            for (var s = 0; s < transforms.Length; s++)
            {
                var m = materials[Math.Min(s, materials.Count - 1)];
                transforms[s] = new System.Numerics.Vector4(m.TextureScale.X, m.TextureScale.Y, m.TextureOffset.X, m.TextureOffset.Y);
            }
            var p = c.Transform.Position;
            if (!packer.TryPack(mesh, transforms, vertexColors: true, new Int3((int)p.X, (int)p.Y, (int)p.Z))) { unpacked++; continue; }
            gpu += (long)packer.VertexCount * System.Runtime.CompilerServices.Unsafe.SizeOf<PackedVertex>();
            mesh.DropData();
        }
        return (gpu, unpacked);
    }

    static List<Chunk> Build(BenchWorld w, int n, int at)
    {
        var side = (int)Math.Ceiling(Math.Sqrt(n));
        var chunks = new List<Chunk>();
        for (var i = 0; i < n; i++)
        {
            var origin = new Vector3((at + i % side) * 16, 0, i / side * 16);
            var chunk = Scene.Copy(w.World.chunkPrefab!, origin, Quaternion.Identity, w.Root).GetComponent<Chunk>()!;
            chunk.StreamedIn = true;
            chunks.Add(chunk);
        }
        // Started first, as streamed chunks are by the time they are shown: a chunk not started yet keeps its
        // noise field for its own first-frame build, which a streamed chunk never had.
        w.Host.Step();
        foreach (var chunk in chunks)
        {
            chunk.GenerateChunkSync();
            chunk.GiveUpBuildLists();
        }
        w.Host.Step();
        return chunks;
    }

    static long Heap()
    {
        // The spare shelves and pools (chunk lists and grids, mesh buffers, noise fields) hold storage for later
        // chunks; empty them all so only what chunks hold counts.
        SparePool.ClearAll();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
