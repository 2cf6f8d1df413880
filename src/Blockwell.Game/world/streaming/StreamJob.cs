using Blockwell.Engine;

namespace Blockwell.Game;

/// One piece of streaming work: made on the main thread, run on a worker, finished on the main thread.
/// A job that leaves the area it was made for is dropped: a worker skips it, or its result is thrown away.
internal sealed class StreamJob
{
    public enum Kinds
    {
        /// A terrain chunk's grid: loaded from the store already, or made here from noise, terrain and trees.
        Grid,
        /// A terrain chunk's mesh data, its upload into the chunk's mesh and its collision data.
        Mesh,
        /// A cloud chunk's whole build.
        Clouds,
    }

    public Kinds Kind;
    public Int3 Origin;
    /// The lattice cell (origin divided by the chunk size), the key of the streaming maps.
    public long Cell;
    /// Lower runs first: the distance from the player, less a share of how far ahead it lies.
    public float Score;
    public RngStream Rng;
    /// The stream as the job got it (a dropped job hands it back to its cell).
    public RngStream StartRng;
    public int[,,]? Grid;
    public bool Loaded;
    public Chunk? Chunk;
    public CloudsChunk? Clouds;
    public TerrainNoiseKey Noise;
    public TerrainIds Ids;
    public float WaterLevel;
    public int Bark = -1, Leaves = -1;
    /// Set on the main thread; a worker that sees it before starting skips the work.
    public volatile bool Dropped;
    /// A fault on the worker, reported on the main thread.
    public Exception? Fault;

    /// The worker's part.
    public void Run()
    {
        try
        {
            switch (Kind)
            {
                case Kinds.Grid:
                    if (!Loaded) MakeGrid();
                    break;
                case Kinds.Mesh:
                    Chunk!.MeshOffMainThread(lentLists: true);
                    break;
                case Kinds.Clouds:
                    Clouds!.BuildStepsThroughThreadLists();
                    break;
            }
        }
        catch (Exception e) { Fault = e; }
    }

    void MakeGrid()
    {
        var s = Noise.Size;
        var field = NoiseFieldPool.Rent(s.x * s.y * s.z);
        try
        {
            NoiseField.Terrain(field, Noise);
            TerrainStage.Fill(Grid!, field, Ids, ref Rng);
            if (Bark >= 0 && Leaves >= 0) TreeStage.Plant(Grid!, WaterLevel, Ids.Grass, Bark, Leaves, ref Rng);
        }
        finally { NoiseFieldPool.Return(field); }
    }
}
