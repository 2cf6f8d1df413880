using BenchmarkDotNet.Attributes;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Bench.Dynamics;

/// One falling block spawned and settled at once where it is (the copy, its set-up, the write, the chunk's rebuild
/// and the removal; a block is no longer placed by a rest check before a physics step has moved it, and frames of
/// flight are the in-flight benchmark's), and one particle burst spawned and removed.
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
        Scene.FindFirst<GravityBlock>()!.SettleNow();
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
