using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Bench.World;

/// What a chunk holds in memory at the game's size (16 x 64 x 16), shown and set aside (compact):
/// `Blockwell.Bench chunkmemory [chunks]`. A first block of chunks is built and let go so every pool and
/// scratch buffer has its size; then a second block is built as the streaming builds a chunk, and the managed
/// heap is measured with all of them shown, and again after each was made compact.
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
        foreach (var c in chunks)
        {
            c.Object.SetActive(false);
            c.Compact();
        }
        var compact = Heap();
        Console.WriteLine($"{n} chunks of 16 x 64 x 16, {faces} faces each on average: shown {(shown - before) / n / 1024} KB a chunk, " +
                          $"compact {(compact - before) / n} bytes a chunk (packed grid {chunks.Sum(c => c.PackedBytes) / n} bytes)");
        GC.KeepAlive(chunks);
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
            chunk.GenerateChunkSync();
            chunk.GiveUpBuildLists();
            chunks.Add(chunk);
        }
        w.Host.Step();
        return chunks;
    }

    static long Heap()
    {
        // The spare shelves and pools hold storage for later chunks; empty them so only what chunks hold counts.
        Game.ChunkSpares.Clear();
        BufferPool<Vector3>.Clear();
        BufferPool<Vector2>.Clear();
        BufferPool<Color32>.Clear();
        BufferPool<int>.Clear();
        BufferPool<byte>.Clear();
        // The noise-field spares (a few per worker in play; here one per chunk built at once).
        var spare = typeof(Game.World).Assembly.GetType("Blockwell.Game.NoiseFieldPool")!
            .GetField("Spare", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        lock (spare) ((System.Collections.IDictionary)spare).Clear();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }
}
