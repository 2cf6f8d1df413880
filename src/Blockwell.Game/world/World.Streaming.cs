namespace Blockwell.Game;

// What the settings, the saved worlds and the debug overlay see of the streaming: the view distance,
// the store behind evicted and saved chunks, and the counts of chunks in each state.
public sealed partial class World
{
    /// The view distance in chunks; 0 keeps the scene's own creation area and show radius.
    public int ViewDistanceChunks { get; set; }

    /// Where chunk grids are saved and loaded from; set before the world starts (null: nothing is kept).
    public IChunkStore? ChunkStore { get; set; }

    /// Terrain chunks in memory now.
    public int ChunksAlive => chunkMap.Count;

    /// Terrain chunks shown now.
    public int ChunksVisible
    {
        get
        {
            int n = 0;
            foreach (var c in chunkMap) if (c != null && !c.IsGone && c.Object.ActiveSelf) n++;
            return n;
        }
    }

    /// Terrain chunks whose build or rebuild has not finished yet.
    public int ChunksBuilding
    {
        get
        {
            int n = 0;
            foreach (var c in chunkMap) if (c != null && !c.IsGone && c.CoroutinesRunning > 0) n++;
            return n;
        }
    }
}
