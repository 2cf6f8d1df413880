/*
 * Turns the blockDefs list into a name-to-id map, where a block's id is its index in that list.
 * InitWorld rebuilds the map and copies eight well-known ids into static properties, which worlds
 * share along with currentWorld. It runs from OnCreate, OnStart and GenerateWorldAroundPlayer, so
 * it must stay repeatable.
 */
using Blockwell.Engine;

namespace Blockwell.Game;

// The block catalogue: the name-to-id map and the well-known ids.
public sealed partial class World
{
    public static World? currentWorld { get; set; }
    public static int airDef { get; set; }
    public static int dirtWithGrassDef { get; set; }
    public static int dirtDef { get; set; }
    public static int bedrockDef { get; set; }
    public static int diamondDef { get; set; }
    public static int stoneDef { get; set; }
    public static int waterDef { get; set; }
    public static int sandDef { get; set; }

    /// Bumped whenever this world manager rebuilds its catalogue, so what is reported once per catalogue is reported again.
    internal int CatalogueVersion { get; private set; }

    public void InitWorld()
    {
        currentWorld = this;
        defIndexes ??= new Dictionary<string, int>();
        defIndexes.Clear();
        for (var i = 0; i < blockDefs.Count; i++)
        {
            var name = blockDefs[i]?.name;
            if (name == null)
            {
                Log.Error($"World '{Object?.Path}': block definition {i} has no name and cannot be looked up by name.");
                continue;
            }
            // The indexer overwrites, so of two definitions with one name the later wins: "Stone"
            // at 3 and 7 is found as 7.
            defIndexes[name] = i;
        }
        // A name the catalogue lacks leaves its static id at the value it had before.
        if (defIndexes.TryGetValue("Air", out var id)) airDef = id;
        if (defIndexes.TryGetValue("DirtWithGrass", out id)) dirtWithGrassDef = id;
        if (defIndexes.TryGetValue("Dirt", out id)) dirtDef = id;
        if (defIndexes.TryGetValue("Bedrock", out id)) bedrockDef = id;
        if (defIndexes.TryGetValue("Diamond", out id)) diamondDef = id;
        if (defIndexes.TryGetValue("Stone", out id)) stoneDef = id;
        if (defIndexes.TryGetValue("Water", out id)) waterDef = id;
        if (defIndexes.TryGetValue("Sand", out id)) sandDef = id;
        CatalogueVersion++;
    }

    public int FindBlockDefByName(string name) => defIndexes.TryGetValue(name, out var id) ? id : -1;
}
