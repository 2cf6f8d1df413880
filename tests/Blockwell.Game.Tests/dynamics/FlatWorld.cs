using Blockwell.Engine;
using Blockwell.Game.Tests.world;

namespace Blockwell.Game.Tests.dynamics;

/// A small running world of four flat chunks (origins −16 and 0 on x and z) with the game's own falling-block and
/// particle templates from content/: grass on y = 8, so the ground's top is at y = 9, air above, no clouds.
internal sealed class FlatWorld : IDisposable
{
    public const int Ground = 9;   // the first air cell above the flat grass
    public readonly WorldFixture F;

    public FlatWorld(Action<World>? configure = null, int seed = 7)
    {
        ContentRoot.Path = RepoContent();
        Rng.Seed(seed);
        F = new WorldFixture(w =>
        {
            w.fractalLevel = 0;            // n = 0.5 everywhere: flat terrain
            w.disableClouds = true;
            w.playerFOV = new Int3(16, 16, 16);
            w.initialFOVMultiplier = 1;
            w.gravityBlockPrefab = Assets.Load<SceneObject>("templates/GravityBlock.json");
            w.particlesPrefab = Assets.Load<SceneObject>("templates/BlockParticles.json");
            configure?.Invoke(w);
        });
        F.Start();
    }

    public World World => F.World;
    public Host Host => F.Host;

    public static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "Game.json"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("content/ not found above the test binaries");
    }

    /// The block in world cell (x, y, z), read through the chunk that holds it.
    public int BlockAt(int x, int y, int z)
    {
        var c = World.TryGetChunk(x, y, z)!;
        var o = c.Transform.Position;
        return c.GetBlockAt(x - (int)o.X, y, z - (int)o.Z);
    }

    /// Writes a block into world cell (x, y, z) without a rebuild.
    public void Set(int x, int y, int z, int block)
    {
        var c = World.TryGetChunk(x, y, z)!;
        var o = c.Transform.Position;
        c.SetBlockAt(x - (int)o.X, y, z - (int)o.Z, block, false);
    }

    public Chunk ChunkAt(int x, int z) => World.TryGetChunk(x, 0, z)!;

    public List<GravityBlock> Falling() => Scene.FindAll<GravityBlock>();

    /// Makes the next frame a refresh tick and runs it.
    public void Tick()
    {
        World.MakeTickDue();
        Host.Step();
    }

    /// Steps until no falling block is left (or the frame budget runs out); returns the frames stepped.
    public int StepUntilSettled(int maxFrames = 200)
    {
        for (var i = 1; i <= maxFrames; i++)
        {
            Host.Step();
            if (Falling().Count == 0) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        F.Dispose();
    }
}
