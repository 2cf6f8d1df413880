/*
 * Loads well-formed scenes and checks what the loader makes of them: field values, references,
 * shared assets, template copies and event bindings. A test writes its JSON and assets into the
 * content folder, builds the scene "Main" from them, usually through Build, and inspects the
 * objects that come back. Building alone leaves the objects not live; the tests that need an
 * active scene hand it to the host with SwitchSceneNow.
 */
using System.Numerics;
using Blockwell.Engine.Tests.Content.Fixtures;

namespace Blockwell.Engine.Tests.Content;

/// <summary>
/// xUnit creates a new instance for each test, so the content folder and the host below are not
/// shared between tests.
/// </summary>
public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// Lists the scene without writing its file; a test must write scenes/Main.json before it
    /// builds.
    /// </summary>
    readonly TempContent _content = new(("scenes.json", "[\"Main\"]"));
    readonly Host _host = new() { RethrowHookExceptions = true };

    /// <summary>
    /// Undoes the construction in reverse, so the host is gone before the folder it may have loaded
    /// from.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Loaded assets are kept and handed out again, so the cache is emptied between writing the new
    /// text and building from it. A test that compares assets across two builds must not go through
    /// here.
    /// </summary>
    Scene Build(string json)
    {
        _content.Write("scenes/Main.json", json);
        Assets.Clear();
        return Scenes.Build("Main");
    }

    /// <summary>
    /// First throws if no root has the name. A root without the component yields null despite the
    /// mark, which shows up where the caller uses it.
    /// </summary>
    static LoaderProbe Probe(Scene s, string name = "Root") =>
        s.Roots.First(r => r.Name == name).GetComponent<LoaderProbe>()!;

    [Fact]
    public void Values_are_read_by_the_type_of_each_field()
    {
        var s = Build("""
        { "objects": [ { "name": "Root", "tag": "Player", "active": false, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [ { "type": "LoaderProbe", "enabled": false,
            "count": 7, "speed": 2.5, "precise": 0.125, "flag": true, "label": "hi", "mode": "Fly",
            "v2": [1, 2], "v3": [1, 2, 3], "v4": [1, 2, 3, 4], "turn": [0, 0, 90], "size": [16, 64, 16],
            "color": "#FF000080", "color32": [0, 1, 0], "maybe": 4,
            "numbers": [3, 1, 2], "weights": [0.5, 1.5], "table": { "a": 1, "b": 2 },
            "blocks": [ { "name": "Air" }, { "name": "Sand", "id": 1, "useGravity": true, "tint": [1, 0.5, 0], "next": { "name": "Glass" } } ],
            "hidden": 9, "volume": 0.25 } ] } ] }
        """);
        var root = s.Roots[0];
        Assert.Equal(("Player", false), (root.Tag, root.ActiveSelf));
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // Compared to three decimals, since angles that pass through a quaternion do not come back
        // exact.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        var p = Probe(s);
        Assert.False(p.Enabled);
        Assert.Equal((7, 2.5f, 0.125, true, "hi", ProbeMode.Fly), (p.count, p.speed, p.precise, p.flag, p.label, p.mode));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (p.v2, p.v3, p.v4));
        Assert.Equal(90f, Angles.ToEuler(p.turn).Z, 3);
        Assert.Equal(new Int3(16, 64, 16), p.size);
        // The last two hex digits are alpha: 80 is 128, so the expected value is 128/255, about
        // 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.color);
        // The file gives fractions even for a byte colour: 1 becomes 255, and the alpha left out
        // becomes 255 as well.
        Assert.Equal(new Color32(0, 255, 0, 255), p.color32);
        Assert.Equal(4, p.maybe);
        Assert.Equal(new[] { 3, 1, 2 }, p.numbers);
        Assert.Equal(new[] { 0.5f, 1.5f }, p.weights);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, p.table);
        Assert.Equal(new[] { "Air", "Sand" }, p.blocks.Select(b => b.name));
        Assert.Equal((1, true, new Color(1, 0.5f, 0, 1), "Glass"), (p.blocks[1].id, p.blocks[1].useGravity, p.blocks[1].tint, p.blocks[1].next!.name));
        Assert.Equal(Color.White, p.blocks[0].tint);   // a record field the file leaves out keeps its default
        // hidden is private but marked for scenes, and "volume" reaches the property Volume. The
        // third value is still the 5 set at construction, as the file does not name it.
        Assert.Equal((9, 0.25f, 5), (p.Hidden, p.Volume, p.NotSettable));
    }

    [Fact]
    public void Fields_the_file_leaves_out_keep_their_construction_values()
    {
        var p = Probe(Build("""{ "objects": [ { "name": "Root", "components": [ { "type": "LoaderProbe", "count": 1 } ] } ] }"""));
        Assert.Equal((1, 2f, "default", 1f), (p.count, p.speed, p.label, p.Volume));
    }

    [Fact]
    public void References_resolve_after_the_whole_file_is_built_and_reach_objects_components_and_transforms()
    {
        // Root points at objects that come later in the file, which works only if references wait
        // until all objects exist. A path starts at a top-level object, whereas Find below starts
        // at the object's children.
        var s = Build("""
        { "objects": [
          { "name": "Root", "components": [ { "type": "LoaderProbe",
              "target": { "ref": "Later/Deep/Leaf" }, "partner": { "ref": "Later" }, "anyComponent": { "ref": "Later", "component": "LoaderPartner" },
              "anchor": { "ref": "Later/Deep" }, "many": [ { "ref": "Root" }, { "ref": "Later/Deep/Leaf" } ] } ] },
          { "name": "Later", "components": [ { "type": "LoaderPartner", "back": { "ref": "Root" }, "sibling": { "ref": "Hidden" } } ],
            "children": [ { "name": "Deep", "children": [ { "name": "Leaf" } ] } ] },
          { "name": "Hidden", "active": false }
        ] }
        """);
        var p = Probe(s);
        var later = s.Roots[1];
        var leaf = later.Find("Deep/Leaf")!;
        Assert.Same(leaf, p.target);
        Assert.Same(later.GetComponent<LoaderPartner>(), p.partner);
        // For partner the field's type picks the component; anyComponent could hold any, so the
        // file names the one it wants.
        Assert.Same(p.partner, p.anyComponent);
        Assert.Same(later.Find("Deep")!.Transform, p.anchor);
        Assert.Equal(new[] { s.Roots[0], leaf }, p.many);
        Assert.Same(p, p.partner!.back);
        Assert.Same(s.Roots[2], p.partner.sibling);   // inactive objects can be referenced
    }

    [Fact]
    public void Assets_are_typed_by_the_field_and_each_loads_once()
    {
        _content.WritePng("textures/atlas.png", 8, 4);
        _content.WritePng("ui/panel.png", 16, 16);
        _content.Write("fonts/Test.ttf", new byte[] { 0, 1, 0, 0, 9, 9, 9, 9 });
        _content.Write("sounds/click.wav", TempContent.Wav(new short[] { 1, -1, 300, -300, 5, 6 }, channels: 2, rate: 22050));
        _content.Write("materials/Blocks.json", """{ "texture": "textures/atlas.png", "color": [1, 1, 1, 0.5], "cutOut": true, "cutOff": 0.3, "textureScale": [0.25, 0.25] }""");
        _content.Write("resources/Probe.json", """{ "appId": "app-1", "testMode": true, "keys": ["a", "b"] }""");
        var json = """
        { "objects": [ { "name": "NAME", "components": [ { "type": "LoaderProbe",
            "texture": { "asset": "textures/atlas.png" }, "sprite": { "asset": "ui/panel.png", "border": [4, 5, 6, 7] },
            "font": { "asset": "fonts/Test.ttf" }, "sound": { "asset": "sounds/click.wav" }, "material": { "asset": "materials/Blocks.json" },
            "settings": { "asset": "resources/Probe.json" } } ] } ] }
        """;
        // Written and built directly, not through Build, which would clear the asset cache between
        // the two loads and make the comparisons at the end fail.
        _content.Write("scenes/Main.json", json.Replace("NAME", "A"));
        var a = Probe(Scenes.Build("Main"), "A");
        var b = Probe(Scenes.Build("Main"), "A");

        Assert.Equal((8, 4), (a.texture!.Width, a.texture.Height));
        // Skips two rows of 8 pixels and 3 more, at 4 bytes each, so it reads from byte 76: column
        // 3, row 2. The expected pixel starts with those two numbers; in an image 4 rows high,
        // reading from the bottom would find row 1 there.
        Assert.Equal(new byte[] { 3, 2, 7, 255 }, a.texture.Pixels.AsSpan((2 * 8 + 3) * 4, 4).ToArray());   // row 0 at the top
        Assert.Equal((16, 4, 5, 6, 7), (a.sprite!.Width, a.sprite.BorderLeft, a.sprite.BorderTop, a.sprite.BorderRight, a.sprite.BorderBottom));
        Assert.Equal(8, a.font!.Data.Length);
        Assert.Equal((2, 22050), (a.sound!.Channels, a.sound.SampleRate));
        Assert.Equal(new short[] { 1, -1, 300, -300, 5, 6 }, a.sound.Samples);
        // The material names the same file as the texture field, so both routes must end at one
        // loaded texture.
        Assert.Same(a.texture, a.material!.Texture);
        Assert.Equal((true, 0.3f, 0.5f, new Vector2(0.25f, 0.25f)), (a.material.CutOut, a.material.CutOff, a.material.Color.a, a.material.TextureScale));
        Assert.Equal(("app-1", true), (a.settings!.appId, a.settings.testMode));
        Assert.Equal(new[] { "a", "b" }, a.settings.keys);
        // Takes the name without folder or extension: "Probe" stands for resources/Probe.json.
        Assert.Same(a.settings, Resources.Load<ProbeSettings>("Probe"));
        foreach (var (x, y) in new (object?, object?)[] { (a.texture, b.texture), (a.sprite, b.sprite), (a.font, b.font), (a.sound, b.sound), (a.material, b.material), (a.settings, b.settings) })
            Assert.Same(x, y);
    }

    [Fact]
    public void Resources_load_returns_null_for_a_missing_asset()
    {
        // Unlike a missing asset named in a scene, which stops the load with a fault, a lookup
        // from code answers null.
        Assert.Null(Resources.Load<ProbeSettings>("Nothing"));
    }

    [Fact]
    public void Template_copies_take_the_overrides_beside_them_and_their_inner_references_point_into_each_copy()
    {
        _content.Write("templates/Tool.json", """
        { "name": "Tool", "tag": "Tool", "components": [ { "type": "LoaderPartner", "sibling": { "ref": "Tool/Head" } } ],
          "children": [ { "name": "Head", "position": [0, 1, 0] } ] }
        """);
        var s = Build("""
        { "objects": [
          { "name": "Left", "template": "templates/Tool.json", "position": [-1, 0, 0], "children": [ { "name": "Extra" } ] },
          { "name": "Right", "template": { "asset": "templates/Tool.json" }, "active": false },
          { "name": "Root", "components": [ { "type": "LoaderProbe", "template": { "asset": "templates/Tool.json" }, "target": { "ref": "Left/Head" } } ] }
        ] }
        """);
        var (left, right) = (s.Roots[0], s.Roots[1]);
        // The tag comes from the template because Left gives none, while name and position are its
        // own.
        Assert.Equal(("Left", "Tool", new Vector3(-1, 0, 0)), (left.Name, left.Tag, left.Transform.LocalPosition));
        // Children given beside a template are added after the template's own and do not replace
        // them.
        Assert.Equal(new[] { "Head", "Extra" }, Enumerable.Range(0, left.ChildCount).Select(i => left.GetChild(i).Name));
        Assert.False(right.ActiveSelf);
        Assert.Same(left.Find("Head"), left.GetComponent<LoaderPartner>()!.sibling);
        Assert.Same(right.Find("Head"), right.GetComponent<LoaderPartner>()!.sibling);
        var template = Probe(s).template!;
        // A template held in a field is the shared original, not a copy placed in the scene, so it
        // is not live and is the same object Assets.Load returns.
        Assert.False(template.IsLive);
        Assert.Same(template.Find("Head"), template.GetComponent<LoaderPartner>()!.sibling);
        Assert.Same(left.Find("Head"), Probe(s).target);
        Assert.Same(template, Assets.Load<SceneObject>("templates/Tool.json"));
    }

    [Fact]
    public void Event_bindings_call_operations_of_components_and_objects_with_their_arguments()
    {
        var s = Build("""
        { "objects": [
          { "name": "Root", "components": [ { "type": "LoaderProbe",
              "onClick": [ { "target": "Root", "component": "LoaderProbe", "call": "Add", "arg": 3 },
                           { "target": "Other", "component": "LoaderPartner", "call": "Ping" },
                           { "target": "Other", "call": "SetActive", "arg": false } ],
              "onText": [ { "target": "Root", "component": "LoaderProbe", "call": "Text" } ] } ] },
          { "name": "Other", "components": [ { "type": "LoaderPartner" } ] }
        ] }
        """);
        _host.SwitchSceneNow(s);
        var p = Probe(s);
        int byCode = 0;
        p.onClick.AddListener(() => byCode++);
        // Removes only listeners added by code. The bindings from the file still run, which gives
        // calls 3 and pings 1, and byCode ends at 1 because only the listener added afterwards is
        // left.
        p.onClick.RemoveAllListeners();
        p.onClick.AddListener(() => byCode++);
        p.onClick.Invoke();
        // The binding in the file has no "arg", so the invoked value itself is passed on to Text.
        p.onText.Invoke("typed");
        var other = s.Roots[1];
        Assert.Equal((3, 1, false, 1, "typed"), (p.calls, other.GetComponent<LoaderPartner>()!.pings, other.ActiveSelf, byCode, p.lastText));
    }

    [Fact]
    public void Loaded_objects_run_no_hooks_until_their_scene_becomes_active()
    {
        var s = Build("""{ "objects": [ { "name": "Root", "components": [ { "type": "LoaderProbe" } ] } ] }""");
        Assert.False(s.Roots[0].IsLive);
        // The same object changes from not live to live here, and only then is the search by type
        // expected to find its component.
        _host.SwitchSceneNow(s);
        Assert.True(s.Roots[0].IsLive);
        Assert.Same(Probe(s), Scene.FindFirst<LoaderProbe>());
    }

    [Fact]
    public void A_component_name_is_found_by_its_full_name_when_the_short_one_is_shared()
    {
        // "TwinProbe" alone fits a type in Twins.A and one in Twins.B and would be refused as
        // ambiguous, so the namespace has to decide.
        var s = Build("""{ "objects": [ { "name": "Root", "components": [ { "type": "Blockwell.Engine.Tests.Content.Twins.B.TwinProbe" } ] } ] }""");
        Assert.NotNull(s.Roots[0].GetComponent<Twins.B.TwinProbe>());
    }
}
