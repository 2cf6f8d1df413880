/*
 * Sets up a host, a player and a world manager in code, so benchmarks can run without a scene
 * file. The constructor leaves Root inactive, so a caller can still change the world's values
 * before activating it. Chunks are copied from the templates made here, either by the world or
 * through StartedChunk. Disposing the object disposes the host.
 */
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Bench.World;

/// A running host with a world manager set up in code as the game scene sets it up, for benchmarks.
public sealed class BenchWorld : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// scene object is made.
    /// </summary>
    public readonly Host Host = new();
    public readonly SceneObject Root;
    public readonly Game.World World;
    public readonly SceneObject Player;

    public BenchWorld(bool randomNoise = false, string chunkSize = ChunkSizes.Game)
    {
        Log.ToConsole = false;
        // A fixed seed makes the random draws repeatable from run to run.
        Rng.Seed(2024);
        Player = new SceneObject("Player") { Tag = "Player" };
        Player.Transform.Position = new Vector3(0, 24, 0);
        Root = new SceneObject("World");
        Root.SetActive(false);
        World = Root.AddComponent<Game.World>();
        World.randomNoise = randomNoise;
        World.noiseScale = 10;
        // The game scene's values.
        World.chunkSize = ChunkSizes.Parse(chunkSize);
        World.waterLevel = 20;
        World.cloudsHeight = 80;
        // The order matters: a block's materialIndex points into this list, and OakLeaves uses 1.
        World.materials = new List<Material> { new("terrain"), new("leaves") };
        World.blockDefs = Catalogue();
        World.cloudsMaterial = new Material("clouds");
        World.chunkPrefab = ChunkTemplate();
        World.cloudsChunkPrefab = CloudsTemplate();
        World.gravityBlockPrefab = SceneObject.CreateDetached("GravityBlock");
        World.particlesPrefab = SceneObject.CreateDetached("BlockParticles");
        // Runs once the fields are filled. SavedArea.GameWorld changes some of them and calls it
        // again.
        World.InitWorld();
    }

    static BlockDef Def(string name, int[] tiles, int material = 0, bool transparent = false, bool gravity = false) =>
        new() { name = name, materialIndex = material, isTransparent = transparent, useGravity = gravity, tiles = tiles.ToList() };

    static int[] Six(int t) => new[] { t, t, t, t, t, t };

    /// <summary>
    /// A block's place in this list is its id in the chunk grids, so Air must stay first: the
    /// baseline mesher treats 0 as air. The six tiles follow the order below, above, +x, -x, +z,
    /// -z; DirtWithGrass thus has tile 2 below, 0 on top and 1 on its sides.
    /// </summary>
    public static List<BlockDef> Catalogue() => new()
    {
        Def("Air", Six(15)), Def("DirtWithGrass", new[] { 2, 0, 1, 1, 1, 1 }), Def("Dirt", Six(2)), Def("Bedrock", Six(4)),
        Def("Diamond", Six(6)), Def("Stone", Six(3)), Def("Water", Six(14), transparent: true), Def("Sand", Six(5), gravity: true),
        Def("OakBark", new[] { 8, 8, 7, 7, 7, 7 }), Def("OakLeaves", Six(9), material: 1, transparent: true),
        Def("Cooker", new[] { 13, 13, 12, 12, 10, 12 }), Def("CookerActive", new[] { 13, 13, 12, 12, 11, 12 }),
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

    /// A live chunk at origin, built once and past its first frame, so every build computes its noise anew.
    public Chunk StartedChunk(Vector3 origin)
    {
        // Root is not passed as the parent here, and it may still be inactive. The step that
        // follows runs the copy's first frame.
        var copy = Scene.Copy(World.chunkPrefab!, origin, Quaternion.Identity);
        Host.Step();
        return copy.GetComponent<Chunk>()!;
    }

    public void Dispose() => Host.Dispose();
}
