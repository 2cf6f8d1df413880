using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

// Spawning falling blocks and break particles at block positions.
public sealed partial class World
{
    public void InsertGravityBlockAt(int x, int y, int z, int block)
    {
        if (gravityBlockPrefab == null) return;
        var copy = Scene.Copy(gravityBlockPrefab, new Vector3(x + 0.5f, y + 0.5f, z + 0.5f), Quaternion.Identity);
        FindSetup<IGravityBlockSetup>(copy)?.Setup(block);
    }

    public void InsertBlockParticlesAt(Vector3 point, int block) =>
        InsertBlockParticlesAt((int)MathF.Floor(point.X), (int)MathF.Floor(point.Y), (int)MathF.Floor(point.Z), block);

    public void InsertBlockParticlesAt(Int3 point, int block) => InsertBlockParticlesAt(point.x, point.y, point.z, block);

    public void InsertBlockParticlesAt(int x, int y, int z, int block)
    {
        if (particlesPrefab == null) return;
        var copy = Scene.Copy(particlesPrefab, new Vector3(x + 0.5f, y + 0.5f, z + 0.5f), Quaternion.Identity);
        FindSetup<IBlockParticlesSetup>(copy)?.Setup(block, blockDefs[block].timeToDestroyParticles);
    }

    static T? FindSetup<T>(SceneObject copy) where T : class
    {
        foreach (var c in copy.Components)
            if (c is T t) return t;
        return null;
    }
}
