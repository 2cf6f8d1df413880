using BenchmarkDotNet.Attributes;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Bench.Dynamics;

/// A frame (five fixed physics steps at 0.1 s) with falling blocks in flight far from every chunk, three units
/// apart so that no two touch, falling at their terminal speed for the whole run.
[ShortRunJob]
[MemoryDiagnoser]
public class BlocksInFlightBenchmarks
{
    DynamicsBench _b = null!;

    [Params(16, 64, 256, 640)]
    public int InFlight;

    [GlobalSetup]
    public void Setup()
    {
        _b = new DynamicsBench();
        _b.W.Host.FixedStep = 0.1f;
        var w = _b.W.World;
        for (var i = 0; i < InFlight; i++) w.InsertGravityBlockAt(1000 + i % 16 * 3, 1_000_000, i / 16 * 3, _b.Sand);
        foreach (var g in Scene.FindAll<GravityBlock>())
        {
            g.t_Rigidbody!.drag = 1;                          // about 10 units a second at most
            g.t_Rigidbody.velocity = new System.Numerics.Vector3(0, -1, 0);
        }
        _b.W.Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _b.Dispose();

    [Benchmark]
    public void Frame() => _b.W.Host.Step();
}
