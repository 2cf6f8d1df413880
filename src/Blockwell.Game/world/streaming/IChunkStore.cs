using Blockwell.Engine;

namespace Blockwell.Game;

/// Where the grids of chunks that leave memory (or are saved with the world) go, and where they come back from.
/// Keyed by the chunk's origin in world cells. Called on the main thread; an implementation never makes a
/// frame wait for the disk.
public interface IChunkStore
{
    /// Keeps the grid of the chunk at <paramref name="origin"/>. The store takes its own copy before it
    /// returns, so the caller may change the grid afterwards.
    void SaveGrid(Int3 origin, int[,,] grid);

    /// Fills <paramref name="into"/> (sized like the chunk's grid) with the grid stored for the chunk at
    /// <paramref name="origin"/> and returns true, or returns false and leaves it untouched when none is stored.
    bool TryLoadGrid(Int3 origin, int[,,] into);
}
