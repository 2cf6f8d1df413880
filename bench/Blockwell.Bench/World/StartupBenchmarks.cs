using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Blockwell.Bench.World;

/// The start-up area with the defaults (64 terrain and 64 cloud chunks): the plain sequential build
/// against GenerateWorldAroundPlayer on 1 to all cores.
// Enough warm-up rounds for the tiered JIT to finish optimising both builds (with its profile-guided
// tier, about forty rounds) before the measured ones; the first build of a process is the cold start's.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 50, iterationCount: 20, invocationCount: 1)]
public class StartupBenchmarks
{
    BenchWorld? _w;

    [Params(1, 2, 4, 8, 15)]
    public int Cores;

    /// Cells per chunk along x, y and z (the game scene's by default).
    [Params(ChunkSizes.Game)]
    public string ChunkSize = ChunkSizes.Game;


    [IterationSetup]
    public void Setup()
    {
        _w?.Dispose();
        _w = new BenchWorld(randomNoise: true, chunkSize: ChunkSize);
        _w.Root.SetActive(true);   // creation only; the first frame is not stepped
        _w.World.StartupParallelism = Cores;
    }

    [GlobalCleanup]
    public void Cleanup() => _w?.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainSequential()
    {
        var w = _w!.World;
        w.noiseScale = 64;
        var n = 0;
        int sx = w.chunkSize.x, sz = w.chunkSize.z;
        for (var x = -4 * sx; x < 4 * sx; x += sx)
            for (var z = -4 * sz; z < 4 * sz; z += sz)
            {
                var c = new BaselineChunk(w, new Vector3(x, 0, z));
                c.Build();
                new BaselineClouds(w, new Vector3(x, w.cloudsHeight, z)).Build();
                n += c.verts.Count;
            }
        return n;
    }

    [Benchmark]
    public int GenerateWorldAroundPlayer()
    {
        _w!.World.GenerateWorldAroundPlayer();
        return _w.World.ChunkMap.Count;
    }
}
