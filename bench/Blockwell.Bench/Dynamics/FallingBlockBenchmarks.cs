using BenchmarkDotNet.Attributes;

namespace Blockwell.Bench.Dynamics;

/// One falling block spawned and settled (its first check finds it still, so it is placed at once: the copy,
/// its set-up, the chunk's rebuild and the removal), and one particle burst spawned and removed.
[ShortRunJob]
[MemoryDiagnoser]
public class FallingBlockBenchmarks
{
    DynamicsBench _b = null!;

    [GlobalSetup]
    public void Setup()
    {
        _b = new DynamicsBench();
        _b.W.World.blockDefs[_b.Sand].timeToDestroyParticles = 0;   // removed at the end of its frame
    }

    [GlobalCleanup]
    public void Cleanup() => _b.Dispose();

    [Benchmark]
    public void SpawnAndSettleOne()
    {
        _b.W.World.InsertGravityBlockAt(5, 9, 5, _b.Sand);
        _b.W.Host.Step();                           // written into (5, 10, 5), the chunk rebuilt, the copy removed
        _b.Chunk.RemoveBlockAt(5, 10, 5, false);
    }

    [Benchmark]
    public void SpawnAndRemoveOneBurst()
    {
        _b.W.World.InsertBlockParticlesAt(5, 9, 5, _b.Sand);
        _b.W.Host.Step();
    }
}
