/*
 * Checks how InitWorld turns the block list into the name-to-index map and the static block ids
 * that other code reads. The tests replace blockDefs, run InitWorld, then compare defIndexes and
 * the ids gathered by Statics. The statics belong to no world instance and outlive one, so several
 * tests depend on what an earlier call left in them.
 */
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world;

[Collection(SharedStateCollection.Name)]
public sealed class CatalogueTests : IDisposable
{
    readonly WorldFixture _f = new();

    public void Dispose() => _f.Dispose();

    static List<BlockDef> Named(params string[] names) => names.Select(n => WorldFixture.Def(n)).ToList();

    /// <summary>
    /// Expected arrays are read in this order: air, grass, dirt, bedrock, diamond, stone, water,
    /// sand.
    /// </summary>
    static int[] Statics() => new[]
    {
        World.airDef, World.dirtWithGrassDef, World.dirtDef, World.bedrockDef,
        World.diamondDef, World.stoneDef, World.waterDef, World.sandDef,
    };

    [Fact]
    public void The_well_known_ids_resolve_in_table_order_and_the_world_becomes_current()
    {
        var w = _f.World;
        w.blockDefs = Named("Air", "Sand", "Stone", "Diamond", "Bedrock", "Dirt", "DirtWithGrass", "Water");
        w.InitWorld();
        Assert.Same(w, World.currentWorld);
        // An id is the position in the list: DirtWithGrass stands at 6 and Sand at 1, so they
        // appear second and last here.
        Assert.Equal(new[] { 0, 6, 5, 4, 3, 2, 7, 1 }, Statics());
        Assert.Equal(8, w.defIndexes.Count);
    }

    [Fact]
    public void An_empty_catalogue_gives_an_empty_map_and_leaves_the_statics_alone()
    {
        World.stoneDef = 9;
        World.sandDef = 4;
        _f.World.blockDefs = new List<BlockDef>();
        // The map must be emptied even when there is nothing to refill it with, while the ids 9
        // and 4 set above survive.
        _f.World.defIndexes["stale"] = 3;
        _f.World.InitWorld();
        Assert.Empty(_f.World.defIndexes);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 9, 0, 4 }, Statics());
    }

    /// <summary>
    /// Sand stands at 3 and again at 7; the later entry overwrites the earlier in the map, and the
    /// static id agrees with it.
    /// </summary>
    [Fact]
    public void A_duplicate_name_maps_to_its_later_index()
    {
        var defs = Named("Air", "Dirt", "Stone", "Sand", "Bedrock", "Diamond", "DirtWithGrass", "Sand");
        _f.World.blockDefs = defs;
        _f.World.InitWorld();
        Assert.Equal(7, World.sandDef);
        Assert.Equal(7, _f.World.FindBlockDefByName("Sand"));
    }

    /// <summary>
    /// Lookup is by exact name, so a different case misses just as an unknown name does.
    /// </summary>
    [Theory]
    [InlineData("Cooker", 10)]
    [InlineData("CookerActive", 11)]
    [InlineData("OakLeaves", 9)]
    [InlineData("Lava", -1)]
    [InlineData("cooker", -1)]
    [InlineData("", -1)]
    public void FindBlockDefByName_answers_the_id_or_minus_one(string name, int expected)
    {
        _f.World.InitWorld();
        Assert.Equal(expected, _f.World.FindBlockDefByName(name));
    }

    [Fact]
    public void A_missing_name_keeps_the_value_of_an_earlier_world_of_the_same_run()
    {
        var first = _f.World;
        first.blockDefs = Named("Air", "Stone", "Dirt");
        first.InitWorld();
        Assert.Equal(0, World.waterDef);   // never resolved on the first start: still 0
        Assert.Equal(1, World.stoneDef);

        var second = new SceneObject("Second world").AddComponent<World>();
        second.blockDefs = Named("Air", "Dirt", "Water");
        second.InitWorld();
        Assert.Same(second, World.currentWorld);
        // The second list has no Stone, so the old id 1 stays, although index 1 is now Dirt and
        // both statics hold the same value.
        Assert.Equal(1, World.stoneDef);   // the first world's
        Assert.Equal(1, World.dirtDef);
        Assert.Equal(2, World.waterDef);
    }

    [Fact]
    public void Running_InitWorld_twice_gives_the_same_map_and_statics()
    {
        _f.World.InitWorld();
        // A copy is needed because InitWorld refills the world's map; holding the same dictionary
        // would compare it with itself.
        var map = new Dictionary<string, int>(_f.World.defIndexes);
        var ids = Statics();
        _f.World.InitWorld();
        Assert.Equal(map, _f.World.defIndexes);
        Assert.Equal(ids, Statics());
    }

    [Fact]
    public void An_entry_without_a_name_is_reported_and_skipped()
    {
        _f.World.blockDefs = Named("Air", "Stone");
        // The nameless entry still occupies index 1, so Stone moves to 2. Skipping it leaves ids
        // equal to list positions, with two names in the map.
        _f.World.blockDefs.Insert(1, new BlockDef());
        _f.World.InitWorld();
        var error = Assert.Single(_f.LinesAt(LogLevel.Error));
        Assert.Contains("block definition 1 has no name", error);
        Assert.Equal(2, World.stoneDef);
        Assert.Equal(2, _f.World.defIndexes.Count);
    }

    [Fact]
    public void A_new_block_definition_has_the_documented_defaults()
    {
        var d = new BlockDef();
        Assert.False(d.useGravity || d.isTranslucent || d.isTransparent);
        Assert.Equal(0, d.materialIndex);
        Assert.Equal(3.0f, d.timeToDestroyParticles);
        Assert.Empty(d.tags);
        Assert.Empty(d.tiles);
        var info = new BlockInfo();
        // The default is -1 because 0 would be a valid id, that of the first list entry.
        Assert.Equal(-1, info.blockDef);
        Assert.Equal(new Color(1, 1, 1, 1), info.color);
    }
}
