using BenchmarkDotNet.Attributes;
using Blockwell.Game;

namespace Blockwell.Bench.Saves;

/// The main thread's share of writing one chunk of the game's size (16 × 64 × 16): the grid narrowed into
/// a pooled copy and handed to the store's writer (which writes behind meanwhile); and reading one back
/// from the file (what a chunk coming back costs the frame that asks for it).
[ShortRunJob]
[MemoryDiagnoser]
public class ChunkWriteBenchmarks
{
    SavedArea _area = null!;
    WorldStore _store = null!;
    WorldStore _saved = null!;
    readonly int[,,] _into = new int[16, 64, 16];
    int _next;

    [GlobalSetup]
    public void Setup()
    {
        _area = new SavedArea();
        _store = WorldStore.Open(Path.Combine(_area.Folder, "write.db"), "Write", out _)!;
        _saved = WorldStore.OpenToRead(_area.File, "Bench")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Close();
        _saved.Close();
        _area.Dispose();
    }

    [Benchmark]
    public void MainThreadShare()
    {
        var (origin, grid) = _area.Grids[_next++ & 63];
        _store.SaveGrid(origin, grid);
    }

    [Benchmark]
    public bool LoadOne() => _saved.TryLoadGrid(_area.Grids[_next++ & 63].Origin, _into);
}
