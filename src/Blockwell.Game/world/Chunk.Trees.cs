using System.Collections;
using System.Runtime.CompilerServices;
using Blockwell.Engine;

namespace Blockwell.Game;

// The tree stage: oak trees on grass cells above the water level.
public partial class Chunk
{
    static int t_missingTreeWarned = -1;

    internal bool LookUpTreeBlocks(World w, out int bark, out int leaves)
    {
        var hasBark = w.defIndexes.TryGetValue("OakBark", out bark);
        var hasLeaves = w.defIndexes.TryGetValue("OakLeaves", out leaves);
        if (hasBark && hasLeaves) return true;
        if (t_missingTreeWarned != World.CatalogueVersion)
        {
            t_missingTreeWarned = World.CatalogueVersion;
            Log.Warning($"Chunk '{Object.Path}': the catalogue lacks \"OakBark\" or \"OakLeaves\"; no trees are planted.");
        }
        return false;
    }

    public void GenerateTreesInternal()
    {
        if (SkipTreesOnce()) return;
        var w = World.currentWorld!;
        if (!LookUpTreeBlocks(w, out var bark, out var leaves)) return;
        var s = w.chunkSize;
        for (var x = s.x - 1; x >= 0; x--) TreeSlice(w, x, bark, leaves);
    }

    public IEnumerator GenerateTrees()
    {
        var w = World.currentWorld!;
        if (!LookUpTreeBlocks(w, out var bark, out var leaves)) yield break;
        for (var x = w.chunkSize.x - 1; x >= 0; x--)
        {
            TreeSlice(World.currentWorld!, x, bark, leaves);
            yield return null;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void TreeSlice(World w, int x, int bark, int leaves)
    {
        var s = w.chunkSize;
        var grass = World.dirtWithGrassDef;
        for (var y = s.y - 1; y >= 0 && y > w.waterLevel; y--)
            for (var z = s.z - 1; z >= 0; z--)
                if (GetBlockAt(x, y, z) == grass && Rng.Range(0, 100) == 50) PlantTree(x, y, z, bark, leaves);
    }

    internal void PlantTree(int x, int y, int z, int bark, int leaves)
    {
        var n = Rng.Range(4, 8);
        for (var l = 1; l <= n; l++)
        {
            if (l != n) SetBlockAt(x, y + l, z, bark, false);
            if (l <= n / 2) continue;
            var a = Math.Abs(l - n / 2 - 1);
            var e = (4 - a) / 2;
            for (var m = -e; m <= e; m++)
                for (var k = -e; k <= e; k++)
                    if (l == n || m != 0 || k != 0) SetBlockAt(x + m, y + l, z + k, leaves, false);
        }
    }
}
