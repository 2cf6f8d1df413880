namespace Blockwell.Game;

/// The well-known block ids the terrain stage writes, passed in so the stage reads no class-level state.
internal readonly record struct TerrainIds(int Air, int Grass, int Dirt, int Bedrock, int Diamond, int Stone, int Sand)
{
    /// The ids the catalogue resolved last (the world manager's class-level ids).
    public static TerrainIds Current => new(World.airDef, World.dirtWithGrassDef, World.dirtDef, World.bedrockDef,
        World.diamondDef, World.stoneDef, World.sandDef);
}
