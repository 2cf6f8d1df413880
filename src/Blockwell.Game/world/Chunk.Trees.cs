/*
 * Plants trees in the chunk's grid, at once or one x slice per routine step, after finding both
 * block ids; single trees take ids from the caller. The grid must exist beforehand.
 */
using System.Collections;
using Blockwell.Engine;

namespace Blockwell.Game;

// The tree stage: oak trees on grass cells above the water level.
public partial class Chunk
{
    internal bool LookUpTreeBlocks(World w, out int bark, out int leaves)
    {
        // Both lookups run before the test, because a short-circuited second one would leave its
        // out parameter unassigned.
        var hasBark = w.defIndexes.TryGetValue("OakBark", out bark);
        var hasLeaves = w.defIndexes.TryGetValue("OakLeaves", out leaves);
        if (hasBark && hasLeaves) return true;
        // The mark lives on the world, so its chunks together warn once per catalogue version.
        if (w.t_treesWarnedFor != w.CatalogueVersion)
        {
            w.t_treesWarnedFor = w.CatalogueVersion;
            Log.Warning($"Chunk '{Object.Path}': the catalogue lacks \"OakBark\" or \"OakLeaves\"; no trees are planted.");
        }
        return false;
    }

    public void GenerateTreesInternal()
    {
        if (SkipTreesOnce()) return;
        var w = World.currentWorld!;
        if (!LookUpTreeBlocks(w, out var bark, out var leaves)) return;
        var rng = Rng.Take();
        TreeStage.Plant(map!, w.waterLevel, World.dirtWithGrassDef, bark, leaves, ref rng);
        Rng.Give(rng);
    }

    public IEnumerator GenerateTrees()
    {
        var w = World.currentWorld!;
        if (!LookUpTreeBlocks(w, out var bark, out var leaves)) yield break;
        for (var x = w.chunkSize.x - 1; x >= 0; x--)
        {
            // Taken and given back within one step, so no generator state is held across the
            // yield.
            var rng = Rng.Take();
            TreeStage.Slice(map!, x, World.currentWorld!.waterLevel, World.dirtWithGrassDef, bark, leaves, ref rng);
            Rng.Give(rng);
            yield return null;
        }
    }

    internal void PlantTree(int x, int y, int z, int bark, int leaves)
    {
        var rng = Rng.Take();
        TreeStage.Tree(map!, x, y, z, bark, leaves, ref rng);
        Rng.Give(rng);
    }
}
