using BenchmarkDotNet.Attributes;
using Blockwell.Engine;
using Blockwell.Game;
using Blockwell.Sdks;

namespace Blockwell.Bench.AdScripts;

/// What the ad kit's dispatcher costs a frame: a host frame with the dispatcher idle (one flag read) against
/// the same frame without it, and a frame that drains ten queued actions (each queued under the lock).
[MemoryDiagnoser]
public class DispatcherBench
{
    Host _host = null!;
    static readonly Action Work = () => { };

    [Params(false, true)]
    public bool WithDispatcher;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _host = new Host(SdkRuntime.HostSystems);
        if (WithDispatcher) ThreadDispatcher.Initialize();
        _host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void IdleFrame() => _host.Step();

    /// Ten actions queued, then the frame that runs them.
    [Benchmark]
    public void FrameDrainingTenActions()
    {
        if (WithDispatcher)
            for (int i = 0; i < 10; i++) ThreadDispatcher.Enqueue(Work);
        _host.Step();
    }
}
