using BenchmarkDotNet.Attributes;
using Blockwell.Game;

namespace Blockwell.Bench.Saves;

/// The main thread's share of writing one chunk of the game's size (16 × 64 × 16): the grid narrowed into
/// a pooled copy and handed to the store's writer (which writes behind meanwhile).
[ShortRunJob]
[MemoryDiagnoser]
public class ChunkWriteBenchmarks
{
    SavedArea _area = null!;
    WorldStore _store = null!;
    int _next;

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

    [Benchmark]
    public void MainThreadShare()
    {
        var (origin, grid) = _area.Grids[_next++ & 63];
        _store.SaveGrid(origin, grid);
    }
}
