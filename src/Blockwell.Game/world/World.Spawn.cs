using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

// Spawning falling blocks and break particles at block positions.
public sealed partial class World
{
    // Each missing template is reported once per world, not on every pass or dig.
    bool t_gravityTemplateReported, t_particlesTemplateReported;

    /// Spawns a falling block carrying block at the centre of cell (x, y, z); false (and an error line, once) when
    /// there is no falling-block template, so the caller keeps the block.
    public bool InsertGravityBlockAt(int x, int y, int z, int block)
    {
        if (!CanMakeGravityBlocks()) return false;
        var copy = Scene.Copy(gravityBlockPrefab, new Vector3(x + 0.5f, y + 0.5f, z + 0.5f), Quaternion.Identity);
        FindSetup<IGravityBlockSetup>(copy)?.Setup(block);
        return true;
    }

    /// Whether a falling-block template is set and carries the falling-block component (a copy without one would
    /// never land, and the block it was made for would be lost); the first time it cannot, an error line says why.
    [MemberNotNullWhen(true, nameof(gravityBlockPrefab))]
    internal bool CanMakeGravityBlocks()
    {
        if (gravityBlockPrefab != null && HasSetup<IGravityBlockSetup>(gravityBlockPrefab)) return true;
        if (!t_gravityTemplateReported)
        {
            var why = gravityBlockPrefab == null
                ? "no falling-block template is set (gravityBlockPrefab)"
                : $"the falling-block template '{gravityBlockPrefab.Name}' carries no falling-block component ({nameof(GravityBlock)})";
            Log.Error($"World '{Object?.Path}': {why}; blocks over air stay where they are.");
        }
        t_gravityTemplateReported = true;
        return false;
    }

    static bool HasSetup<T>(SceneObject template) where T : class
    {
        var components = template.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T) return true;
        return false;
    }

    public void InsertBlockParticlesAt(Vector3 point, int block) =>
        InsertBlockParticlesAt((int)MathF.Floor(point.X), (int)MathF.Floor(point.Y), (int)MathF.Floor(point.Z), block);

    public void InsertBlockParticlesAt(Int3 point, int block) => InsertBlockParticlesAt(point.x, point.y, point.z, block);

    public void InsertBlockParticlesAt(int x, int y, int z, int block)
    {
        if (particlesPrefab == null)
        {
            if (!t_particlesTemplateReported)
                Log.Error($"World '{Object?.Path}': no break-particle template is set (particlesPrefab); blocks break without particles.");
            t_particlesTemplateReported = true;
            return;
        }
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
