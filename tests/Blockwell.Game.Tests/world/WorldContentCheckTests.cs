/*
 * Checks that loading a scene file rejects world values outside their limits and accepts those at
 * the limits. Build writes a scene with one World component around the given JSON fields and loads
 * it through Scenes.Build. The fault rows each pair such fields with the exact message expected,
 * while the last test loads accepted extremes and reads the world back.
 */
using Blockwell.Engine;
using Blockwell.Game.Tests.Menus;

namespace Blockwell.Game.Tests.world;

/// The world's values from a scene file are checked when the file loads: sizes and areas it can build,
/// heights, chances and times it can work with, and a catalogue it can draw.
[Collection(SharedStateCollection.Name)]
public sealed class WorldContentCheckTests : IDisposable
{
    readonly FlowContent _content = new("W");

    /// <summary>
    /// The material file has to exist before a scene is built, since the catalogue refers to it by
    /// path. The constructor runs anew for each test case.
    /// </summary>
    public WorldContentCheckTests() =>
        _content.Write("materials/m.json", """{ "color": [1, 1, 1, 1] }""");

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// A piece of JSON without outer braces, meant to be spliced in among the World component's
    /// fields. The fault rows put a field and a comma before it, or leave it out to supply a faulty
    /// catalogue of their own.
    /// </summary>
    const string Catalogue = """
        "materials": [ "materials/m.json" ],
        "blockDefs": [ { "name": "Air" }, { "name": "Stone", "tiles": [3, 3, 3, 3, 3, 3] } ]
        """;

    /// <summary>
    /// The two dollar signs make single braces plain JSON text, and only the doubled ones insert
    /// the fields. The file is rewritten on each call, then loaded by its name.
    /// </summary>
    Scene Build(string fields)
    {
        _content.Write("scenes/W.json", $$"""{ "objects": [ { "name": "World", "components": [ { "type": "World", {{fields}} } ] } ] }""");
        return Scenes.Build("W");
    }

    // Fields beside the catalogue (or instead of it), and the message after "World/World.".
    public static TheoryData<string, string> Faults => new()
    {
        { "\"cloudsCoverage\": 1.5, " + Catalogue, "cloudsCoverage: expected a number from 0 to 1, got 1.5" },
        { "\"fractalLevel\": 0, " + Catalogue, "fractalLevel: expected a number from 1 to 16, got 0" },
        { "\"noiseScale\": 0, " + Catalogue, "noiseScale: expected a number from 0.01 to 1000000, got 0" },
        { "\"noiseOffset\": [0, 0, -2e6], " + Catalogue, "noiseOffset.z: expected a number from -1000000 to 1000000, got -2000000" },
        { "\"chunckUpdateTime\": -1, " + Catalogue, "chunckUpdateTime: expected a number from 0 to 86400, got -1" },
        { "\"grassGrowProb\": 0, " + Catalogue, "grassGrowProb: expected a number from 1 to 2147483647, got 0" },
        { "\"grassDeathProb\": -5, " + Catalogue, "grassDeathProb: expected a number from 1 to 2147483647, got -5" },
        { "\"cloudsHeight\": 100000, " + Catalogue, "cloudsHeight: expected a number from -65536 to 65536, got 100000" },
        { "\"ViewDistanceChunks\": 25, " + Catalogue, "ViewDistanceChunks: expected a number from 0 to 24, got 25" },
        { "\"initialFOVMultiplier\": -1, " + Catalogue, "initialFOVMultiplier: expected a number from 0 to 64, got -1" },
        { "\"playerFOV\": [32, -1, 32], " + Catalogue, "playerFOV: expected 3 integers each from 0 to 4096, got [32, -1, 32]" },
        // A multiplier of 0 builds nothing at start, but the area made around the player in one frame is checked the same.
        { "\"initialFOVMultiplier\": 0, \"playerFOV\": [1024, 1024, 0], " + Catalogue,
            "playerFOV: the start-up area would hold 16384 chunks of 16x16x16 cells (playerFOV [1024, 1024, 0], initialFOVMultiplier 0); at most 1024 chunks and 16777216 cells can be built" },
        { "\"materials\": [ \"materials/m.json\", null ], \"blockDefs\": [ { \"name\": \"Air\" } ]", "materials[1]: an entry of the block materials is empty" },
        { "\"blockDefs\": [ { \"name\": \"Air\" }, { \"name\": \"Stone\", \"tiles\": [3, 3, 3, 3, 3, 3] } ]",
            "blockDefs[1].materialIndex: the world has no materials to draw blocks with" },
        { "\"materials\": [ \"materials/m.json\" ], \"blockDefs\": [ { \"name\": \"Air\" }, null ]", "blockDefs[1]: an entry of the catalogue is empty" },
        { "\"materials\": [ \"materials/m.json\" ], \"blockDefs\": [ { \"name\": \"Air\" }, { \"tiles\": [3, 3, 3, 3, 3, 3] } ]", "blockDefs[1].name: every block kind needs a name" },
        { "\"materials\": [ \"materials/m.json\" ], \"blockDefs\": [ { \"name\": \"Air\" }, { \"name\": \"Stone\", \"tiles\": [3, 3, 3, 3, 3, 3], \"timeToDestroyParticles\": -1 } ]",
            "blockDefs[1].timeToDestroyParticles: expected a number from 0 to 3600, got -1" },
    };

    /// <summary>
    /// The whole message is compared, with file, object, component and field, so a change of
    /// wording or number format in the loader needs the same change in these rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_world_value_it_cannot_work_with_stops_the_load_naming_the_field(string fields, string message)
    {
        var e = Assert.Throws<SceneFileException>(() => Build(fields));
        Assert.Equal("content/scenes/W.json: World/World." + message, e.Message);
    }

    [Fact]
    public void Air_needs_no_tiles_or_material_and_the_edges_of_every_range_load()
    {
        // Air has no tiles and a negative material index and still loads, while the fault rows
        // show that Stone needs a material. Heights sit at both ends of their range, -65536 and
        // 65536, and the tile numbers include 0 and 15.
        var scene = Build("""
            "chunkSize": [256, 4, 256], "playerFOV": [0, 0, 4096], "initialFOVMultiplier": 64, "cloudsCoverage": 1,
            "fractalLevel": 16, "waterLevel": -65536, "cloudsHeight": 65536, "grassGrowProb": 1, "ViewDistanceChunks": 24,
            "materials": [ "materials/m.json" ],
            "blockDefs": [ { "name": "Air", "materialIndex": -3 }, { "name": "Stone", "tiles": [0, 15, 3, 3, 3, 3, 9] } ]
            """);
        var world = (World)scene.Roots[0].Components.Single(c => c is World);
        Assert.Equal(new Int3(256, 4, 256), world.chunkSize);
        // Stone lists seven tiles, one more than a cube has faces; the list is neither refused nor
        // cut to six.
        Assert.Equal(7, world.blockDefs[1].tiles.Count);
    }
}
