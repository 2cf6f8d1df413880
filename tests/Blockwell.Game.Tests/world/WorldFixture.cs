/*
 * Sets up what the world tests stand on: a host, a player, a world with its catalogue and
 * templates, and a record of log lines. The constructor prepares all this with the world root
 * inactive. A test then either calls Start to run the real start-up, or takes chunks from
 * BareChunk and drives their stages by hand. World keeps state in statics, so these are cleared on
 * creation and again on Dispose, and fixtures should not overlap.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world;

/// A running host with a world manager built in code: catalogue, materials, templates and a player.
/// The world root starts inactive, as in the game scene; <see cref="Start"/> activates it and runs the first frame.
internal sealed class WorldFixture : IDisposable
{
    public readonly Host Host = new() { RethrowHookExceptions = true, FixedStep = 0.1f };
    public readonly SceneObject Root;
    public readonly World World;
    public readonly SceneObject Player;
    public readonly List<(LogLevel Level, string Text)> Lines = new();
    public readonly Material Terrain = new("terrain"), Leaves = new("leaves"), Clouds = new("clouds");

    /// <summary>
    /// Each number is the block's index in the list from Catalogue, so the two must change
    /// together: Sand = 7 is the eighth entry there.
    /// </summary>
    public const int Air = 0, Grass = 1, Dirt = 2, Bedrock = 3, Diamond = 4, Stone = 5, Water = 6, Sand = 7,
        OakBark = 8, OakLeaves = 9, Cooker = 10, CookerActive = 11, Glass = 12;

    public WorldFixture(Action<World>? configure = null, Vector3? playerAt = null)
    {
        ResetStatics();
        Host.Clock.MaxFrameTime = 1f;
        Log.Line += OnLine;
        Player = new SceneObject("Player") { Tag = "Player" };
        Player.Transform.Position = playerAt ?? new Vector3(0, 40, 0);
        Root = new SceneObject("World");
        // Switched off before World is added, so that the world does not start with its fields
        // still unset.
        Root.SetActive(false);
        World = Root.AddComponent<World>();
        // Keeps the noise offset as the test sets it; a test that wants a random one turns this
        // back on.
        World.randomNoise = false;
        World.materials = new List<Material> { Terrain, Leaves };
        World.blockDefs = Catalogue();
        World.cloudsMaterial = Clouds;
        World.chunkPrefab = ChunkTemplate();
        World.cloudsChunkPrefab = CloudsTemplate();
        World.gravityBlockPrefab = SceneObject.CreateDetached("GravityBlock");
        World.gravityBlockPrefab.AddComponent<FallingBlockStandIn>();
        World.particlesPrefab = SceneObject.CreateDetached("BlockParticles");
        // Runs last so that a test can override any value set above, still before the world
        // starts.
        configure?.Invoke(World);
    }

    /// <summary>
    /// List is not safe for use from several threads at once, so adding here and reading in LinesAt
    /// take the same lock.
    /// </summary>
    void OnLine(LogLevel level, string text) { lock (Lines) Lines.Add((level, text)); }

    /// Activates the world root and runs the first frame (start-up area, first-frame builds).
    public void Start()
    {
        Root.SetActive(true);
        Host.Step();
    }

    public static void ResetStatics()
    {
        World.currentWorld = null;
        World.airDef = World.dirtWithGrassDef = World.dirtDef = World.bedrockDef = 0;
        World.diamondDef = World.stoneDef = World.waterDef = World.sandDef = 0;
    }

    public static BlockDef Def(string name, int tile = 0, int material = 0, bool transparent = false, bool gravity = false) =>
        new() { name = name, materialIndex = material, isTransparent = transparent, useGravity = gravity,
                tiles = new List<int> { tile, tile, tile, tile, tile, tile } };

    public static List<BlockDef> Catalogue() => new()
    {
        Def("Air"), Def("DirtWithGrass", 1), Def("Dirt", 2), Def("Bedrock", 4), Def("Diamond", 6), Def("Stone", 3),
        Def("Water", 14, transparent: true), Def("Sand", 5, gravity: true), Def("OakBark", 7),
        Def("OakLeaves", 9, material: 1, transparent: true), Def("Cooker", 12), Def("CookerActive", 11),
        Def("Glass", 15, transparent: true),
    };

    public static SceneObject ChunkTemplate()
    {
        var t = SceneObject.CreateDetached("Chunk");
        t.Tag = "Chunk";
        t.AddComponent<Chunk>();
        t.AddComponent<MeshFilter>();
        t.AddComponent<MeshRenderer>();
        t.AddComponent<MeshCollider>();
        return t;
    }

    public static SceneObject CloudsTemplate()
    {
        var t = SceneObject.CreateDetached("CloudsChunk");
        t.AddComponent<CloudsChunk>();
        t.AddComponent<MeshFilter>();
        t.AddComponent<MeshRenderer>();
        return t;
    }

    /// A live chunk at origin with an all-air grid, not started (tests drive its stages by hand).
    public Chunk BareChunk(Vector3 origin)
    {
        // An already initialised world is kept, so several bare chunks can share it.
        if (World.currentWorld == null) World.InitWorld();
        var o = new SceneObject("Bare chunk");
        o.Transform.Position = origin;
        var c = o.AddComponent<Chunk>();
        c.InitComponents();
        var s = World.chunkSize;
        // A new array holds zeros, and 0 is Air.
        c.map = new int[s.x, s.y, s.z];
        return c;
    }

    public List<string> LinesAt(LogLevel level)
    {
        lock (Lines) return Lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    /// <summary>
    /// The log event would otherwise keep this fixture alive and recording. The statics are cleared
    /// last, so the current world is still set while the host closes.
    /// </summary>
    public void Dispose()
    {
        Log.Line -= OnLine;
        Host.Dispose();
        ResetStatics();
    }
}
