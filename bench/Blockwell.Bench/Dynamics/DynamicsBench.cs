/*
 * Sets up a bench world with falling-block and particle templates assembled in code, then starts
 * one chunk for benchmarks to drop blocks on. It owns the world, so disposing it disposes that
 * too.
 */
using System.Numerics;
using Blockwell.Bench.World;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Bench.Dynamics;

/// A flat started chunk at the origin (grass at y = 8) with the falling-block and particle templates as
/// content/templates builds them.
internal sealed class DynamicsBench : IDisposable
{
    public readonly BenchWorld W = new();
    public readonly Chunk Chunk;
    /// <summary>
    /// Index into the world's blockDefs, found by name.
    /// </summary>
    public readonly int Sand;

    public DynamicsBench()
    {
        var w = W.World;
        // Set before StartedChunk below, so the value is in place when the chunk starts.
        w.fractalLevel = 0;
        var g = SceneObject.CreateDetached("GravityBlock");
        g.AddComponent<MeshFilter>();
        g.AddComponent<PrimitiveMesh>();
        g.AddComponent<MeshRenderer>();
        g.AddComponent<BoxCollider>();
        g.AddComponent<Rigidbody>().freezeRotation = true;
        g.AddComponent<GravityBlock>();
        w.gravityBlockPrefab = g;
        var p = SceneObject.CreateDetached("BlockParticles");
        p.AddComponent<ParticleSystem>().count = 20;
        p.AddComponent<BlockParticles>();
        w.particlesPrefab = p;
        Chunk = W.StartedChunk(Vector3.Zero);
        w.Adopt(Chunk);
        Sand = w.FindBlockDefByName("Sand");
    }

    public void Dispose() => W.Dispose();
}
