namespace Blockwell.Game;

// What the settings, the saved worlds and the debug overlay see of the streaming: the view distance,
// the store behind evicted and saved chunks, and the counts of chunks in each state.
public sealed partial class World
{
    /// The view distance in chunks (2 to 24 apply; 0 keeps the scene's own creation area and show radius).
    /// The scene leaves it at 0; the desktop host sets it from the stored setting, whose default is
    /// <see cref="DesktopViewDistanceChunks"/>. The start-up area stays the scene's either way.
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

    /// Terrain chunks whose build or rebuild has not finished yet (streamed ones included).
    public int ChunksBuilding
    {
        get
        {
            int n = t_gridJobs.Count + MeshJobs;
            foreach (var c in chunkMap) if (c != null && !c.IsGone && c.CoroutinesRunning > 0) n++;
            return n;
        }
    }
}
