using Blockwell.Engine.Tests.Content.Fixtures;

namespace Blockwell.Engine.Tests.Content;

/// Values a component cannot work with stop the load like any other content fault: numbers outside a
/// declared range, numbers too large to be finite, values that do not fit together, a field given twice.
public sealed class ContentValueTests
{
    static string Scene(string fields, string objectKeys = "") =>
        """{ "objects": [ { "name": "Root" KEYS, "components": [ { "type": "RangedProbe" FIELDS } ] } ] }"""
            .Replace("KEYS", objectKeys).Replace("FIELDS", fields.Length == 0 ? "" : ", " + fields);

    static SceneFileException Fault(string scene, params (string Path, string Text)[] more)
    {
        using var content = new TempContent(more.Prepend(("scenes/Bad.json", scene)).Prepend(("scenes.json", "[\"Bad\"]")).ToArray());
        return Assert.Throws<SceneFileException>(() => Scenes.Build("Bad"));
    }

    // The fields of the probe (or keys of its object), and the message.
    public static TheoryData<string, string, string> Faults => new()
    {
        { "\"level\": 0", "", "Root/RangedProbe.level: expected a number from 1 to 10, got 0" },
        { "\"level\": 11", "", "Root/RangedProbe.level: expected a number from 1 to 10, got 11" },
        { "\"share\": -0.01", "", "Root/RangedProbe.share: expected a number from 0 to 1, got -0.01" },
        { "\"Volume\": 1000", "", "Root/RangedProbe.Volume: expected a number from 0 to 100, got 1000" },
        { "\"offset\": [0, 6, 0]", "", "Root/RangedProbe.offset: expected numbers each from -5 to 5, got [0, 6, 0]" },
        { "\"size\": [16, 0, 16]", "", "Root/RangedProbe.size: expected numbers each from 1 to 64, got [16, 0, 16]" },
        { "\"tiles\": [0, 15, 16]", "", "Root/RangedProbe.tiles[2]: expected a number from 0 to 15, got 16" },
        // Too large to be finite, with or without a declared range.
        { "\"low\": 1e999", "", "Root/RangedProbe.low: expected a number within ±3.4E+38, got 1e999" },
        { "\"low\": 1e39", "", "Root/RangedProbe.low: expected a number within ±3.4E+38, got 1e39" },
        { "\"offset\": [0, -1e39, 0]", "", "Root/RangedProbe.offset: expected numbers within ±3.4E+38, got [0, -1e39, 0]" },
        // Transforms far enough out that stepping through the world by whole cells stops moving.
        { "", ", \"position\": [0, 1e30, 0]", "Root.position: expected numbers each from -1000000 to 1000000, got [0, 1e30, 0]" },
        { "", ", \"scale\": [1, 1, 2e6]", "Root.scale: expected numbers each from -1000000 to 1000000, got [1, 1, 2e6]" },
        // Values that only fail together, checked by the component and by a record in a list.
        { "\"low\": 3, \"high\": 2", "", "Root/RangedProbe.low: must not lie above high (2)" },
        { "\"blocks\": [ { \"name\": \"a\", \"faces\": [0, 5] }, { \"name\": \"b\", \"faces\": [1, 6] } ]", "",
            "Root/RangedProbe.blocks[1].faces[1]: expected a number from 0 to 5, got 6" },
        // A scene that is neither listed nor in the scenes folder; "" names none.
        { "\"next\": \"Nowhere\"", "", "Root/RangedProbe.next: no scene named \"Nowhere\" (scenes: Bad)" },
        { "\"next\": \"../scenes.json\"", "", "Root/RangedProbe.next: no scene named \"../scenes.json\" (scenes: Bad)" },
        // A second value for the same field would silently win.
        { "\"level\": 2, \"level\": 3", "", "Root/RangedProbe.level: the field is given twice" },
        { "\"blocks\": [ { \"name\": \"a\", \"name\": \"b\" } ]", "", "Root/RangedProbe.blocks[0].name: the field is given twice" },
        { "", ", \"active\": true, \"active\": false", "Root.active: the key is given twice" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_value_the_component_cannot_work_with_is_a_fault_naming_file_object_component_and_field(string fields, string keys, string message)
    {
        var e = Fault(Scene(fields, keys));
        Assert.Equal("content/scenes/Bad.json: " + message, e.Message);
    }

    [Fact]
    public void Values_at_the_ends_of_their_ranges_load_and_the_check_runs_after_references_resolve()
    {
        using var content = new TempContent(("scenes.json", "[\"Good\"]"), ("scenes/Good.json", """
            { "objects": [ { "name": "Root", "position": [-1e6, 0, 1e6], "components": [
              { "type": "RangedProbe", "level": 10, "share": 0, "Volume": 100, "offset": [-5, 5, 0], "size": [1, 64, 1],
                "tiles": [0, 15], "low": 2, "high": 2, "partner": { "ref": "Root" }, "next": "Good",
                "blocks": [ { "name": "a", "faces": [0, 5] } ] },
              { "type": "LoaderPartner" } ] } ] }
            """));
        var probe = (RangedProbe)Scenes.Build("Good").Roots[0].Components.First(c => c is RangedProbe);
        Assert.Equal(10, probe.level);
        Assert.Equal(new Int3(1, 64, 1), probe.size);
        Assert.True(probe.SawPartner);
        Assert.Equal("Good", probe.next);
    }

    [Fact]
    public void A_check_in_a_template_names_the_template_and_the_scene_field_that_asked_for_it()
    {
        var e = Fault("""{ "objects": [ { "name": "Root", "template": "templates/T.json" } ] }""",
            ("templates/T.json", """{ "name": "T", "components": [ { "type": "RangedProbe", "low": 5 } ] }"""));
        Assert.Equal("content/templates/T.json: T/RangedProbe.low: must not lie above high (1) (asset of content/scenes/Bad.json: Root.template)", e.Message);
    }
}
