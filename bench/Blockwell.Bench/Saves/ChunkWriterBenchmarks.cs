using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Blockwell.Game;

namespace Blockwell.Bench.Saves;

/// The writer thread's work per chunk of the game's size (16 × 64 × 16): the start-up area's 64 grids,
/// handed over before each round, compressed, written and committed in one transaction.
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 15, invocationCount: 1)]
public class ChunkWriterBenchmarks
{
    SavedArea _area = null!;
    WorldStore _store = null!;

    [GlobalSetup]
    public void Setup()
    {
        _area = new SavedArea();
        _store = WorldStore.Open(Path.Combine(_area.Folder, "write.db"), "Write", out _)!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Close();
        _area.Dispose();
    }

    [IterationSetup]
    public void HandOverArea()
    {
        _store.Flush(wait: true);
        foreach (var (o, g) in _area.Grids) _store.SaveGrid(o, g);
    }

    [Benchmark(OperationsPerInvoke = 64)]
    public bool BackgroundWorkPerChunk() => _store.Flush(wait: true);
}
