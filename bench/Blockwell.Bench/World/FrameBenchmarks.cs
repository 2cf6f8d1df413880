using System.Numerics;
using BenchmarkDotNet.Attributes;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Bench.World;

/// The per-frame step and chunk lookups with 10,000 terrain and 10,000 cloud chunks in the lists; with the refresh
/// tick, every shown chunk (37 around the player, and the player's own once more) takes a refresh pass.
[ShortRunJob]
[MemoryDiagnoser]
public class FrameBenchmarks
{
    BenchWorld _w = null!;
    List<Chunk> _list = null!;
    readonly Int3[] _points = new Int3[64];

    /// Cells per chunk along x, y and z (the game scene's by default).
    [Params(ChunkSizes.Game)]
    public string ChunkSize = ChunkSizes.Game;


    [GlobalSetup]
    public void Setup()
    {
        _w = new BenchWorld(chunkSize: ChunkSize);
        _w.Root.SetActive(true);
        var w = _w.World;
        w.chunckUpdateTime = float.MaxValue;
        // Refresh passes that scan but change nothing, so each due frame costs the same.
        w.grassGrowProb = w.grassDeathProb = int.MaxValue;
        w.Player = _w.Player;
        var radius = MathF.Sqrt(3 * 32 * 32);
        for (var i = 0; i < 100; i++)
            for (var j = 0; j < 100; j++)
            {
                var origin = new Vector3((i - 50) * w.chunkSize.x, 0, (j - 50) * w.chunkSize.z);
                var chunk = Scene.Copy(w.chunkPrefab!, origin, Quaternion.Identity, _w.Root).GetComponent<Chunk>()!;
                if (new Vector2(origin.X, origin.Z).Length() <= radius + 1) chunk.GenerateChunkSync();
                w.Adopt(chunk);
                var clouds = Scene.Copy(w.cloudsChunkPrefab!, origin with { Y = w.cloudsHeight }, Quaternion.Identity, _w.Root).GetComponent<CloudsChunk>()!;
                w.Adopt(clouds);
            }
        _list = w.ChunkMap.ToList();
        var rnd = new Random(3);
        for (var i = 0; i < _points.Length; i++) _points[i] = new Int3(rnd.Next(-800, 800), 0, rnd.Next(-800, 800));
        w.Step();   // hides the far chunks once
        // A pass that changed its chunk would wait for a host frame the benchmark never runs, and its chunk would
        // sit out every later tick (nothing falls here: the bench world's falling-block template has no
        // falling-block component). Every shown chunk must take each tick's pass, as in the game.
        w.MakeTickDue();
        w.Step();
        var shown = 0;
        foreach (var c in w.ChunkMap)
        {
            if (c == null || !c.Object.ActiveSelf) continue;
            shown++;
            if (c.CoroutinesRunning != 0)
                throw new InvalidOperationException($"Chunk at {c.Transform.Position} is still busy after a refresh tick: later ticks would skip it.");
        }
        if (shown == 0) throw new InvalidOperationException("No chunk is shown around the player: the refresh tick would scan nothing.");
    }

    [GlobalCleanup]
    public void Cleanup() => _w.Dispose();

    [Benchmark]
    public void FrameStep() => _w.World.Step();

    [Benchmark]
    public void FrameStepWithRefreshTick()
    {
        _w.World.MakeTickDue();
        _w.World.Step();
    }

    [Benchmark(OperationsPerInvoke = 64)]
    public int TryGetChunk()
    {
        var n = 0;
        foreach (var p in _points) if (_w.World.TryGetChunk(p) != null) n++;
        return n;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 64)]
    public int TryGetChunkByWalk()
    {
        var n = 0;
        foreach (var p in _points) if (ChunkIndex<Chunk>.Walk(_list, _w.World.chunkSize, p.x, p.z) != null) n++;
        return n;
    }
}
