namespace Blockwell.Game;

// A chunk made from a stored grid: its terrain and tree stages keep that grid instead of drawing a new
// one, up to and including its own first-frame build; later full rebuilds (a randomize request) draw anew.
public partial class Chunk
{
    bool t_keepStoredGrid;
    bool t_skipTrees;

    /// The grid as it came from the store, with the edit count and the origin then: while all three still
    /// hold, a saver need not write the grid back.
    public int[,,]? StoredGrid { get; private set; }
    public int StoredEditVersion { get; private set; }
    public Engine.Int3 StoredOrigin { get; private set; }

    /// Fills the grid from the store when it holds this chunk; the build stages then keep it. Returns whether it did.
    public bool LoadStoredGrid(IChunkStore? store)
    {
        if (store == null) return false;
        var s = World.currentWorld!.chunkSize;
        var grid = ChunkSpares.Grid(s.x, s.y, s.z);
        var origin = Engine.Int3.FloorOf(Origin);
        if (!store.TryLoadGrid(origin, grid))
        {
            ChunkSpares.Give(grid);
            return false;
        }
        map = grid;
        t_keepStoredGrid = true;
        StoredGrid = grid;
        StoredOrigin = origin;
        StoredEditVersion = EditVersion;
        NoteGridIn(store);
        return true;
    }

    /// Notes that the grid the chunk holds now is the one its store holds (a grid the streaming loaded).
    internal void MarkGridStored(IChunkStore store)
    {
        StoredGrid = map;
        StoredEditVersion = EditVersion;
        StoredOrigin = Engine.Int3.FloorOf(Origin);
        NoteGridIn(store);
    }

    // The store that has the grid as it is now, with the edit count and origin then: while both hold it still has
    // it, whatever array holds the grid (setting a chunk aside packs it and unpacks it into another).
    IChunkStore? t_heldBy;
    int t_heldAtEdit;
    Engine.Int3 t_heldAt;

    /// Notes that store has just been given (or has given) the grid as it is now.
    internal void NoteGridIn(IChunkStore store)
    {
        t_heldBy = store;
        t_heldAtEdit = EditVersion;
        t_heldAt = Engine.Int3.FloorOf(Origin);
    }

    /// Forgets where the grid is kept (the grid is made anew, or the chunk is reused elsewhere).
    internal void ForgetGridHolder() => t_heldBy = null;

    /// Whether store has the grid as it is now: no edit since it was loaded from there or handed there, at this origin.
    internal bool GridHeldBy(IChunkStore store) =>
        t_heldBy == store && t_heldAtEdit == EditVersion && t_heldAt == Engine.Int3.FloorOf(Origin);

    // Called where the terrain stage would make a grid: true keeps the stored one (and skips the trees after it).
    bool KeepStoredGrid()
    {
        if (!t_keepStoredGrid || map == null) return false;
        t_skipTrees = true;
        if (t_started) t_keepStoredGrid = false;   // the first-frame build has kept it; anything later draws anew
        return true;
    }

    bool SkipTreesOnce()
    {
        if (!t_skipTrees) return false;
        t_skipTrees = false;
        return true;
    }

    /// Whether the next terrain stage keeps a stored grid (its noise need not be made ahead).
    internal bool KeepsStoredGrid => t_keepStoredGrid;
}
