using Blockwell.Engine;

namespace Blockwell.Game;

/// The chunk store of a world that has none of its own: grids kept packed in memory, so a chunk that
/// leaves memory comes back exactly as it left. Main thread.
internal sealed class MemoryChunkStore : IChunkStore
{
    readonly Dictionary<Int3, byte[]> _grids = new();

    /// The origins of the grids kept.
    public IEnumerable<Int3> Origins => _grids.Keys;

    /// Grids kept.
    public int Count => _grids.Count;

    /// Bytes of packed grids kept.
    public long Bytes { get; private set; }

    public void SaveGrid(Int3 origin, int[,,] grid)
    {
        var packed = GridPacking.Pack(grid);
        if (_grids.TryGetValue(origin, out var old)) Bytes -= old.Length;
        _grids[origin] = packed;
        Bytes += packed.Length;
    }

    /// Keeps a grid packed already (a compact chunk let go).
    public void Keep(Int3 origin, byte[] packed)
    {
        if (_grids.TryGetValue(origin, out var old)) Bytes -= old.Length;
        _grids[origin] = packed;
        Bytes += packed.Length;
    }

    public bool TryLoadGrid(Int3 origin, int[,,] into) =>
        _grids.TryGetValue(origin, out var packed) && GridPacking.Unpack(packed, into);
}
