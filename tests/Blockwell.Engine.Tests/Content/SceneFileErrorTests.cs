/*
 * Feeds the content loader one broken input at a time and compares the text of the
 * SceneFileException that Scenes.Build throws. Each test first writes its files into a
 * TempContent, which supplies the content folder, then builds the scene, and disposes the folder
 * at the end; no test here needs a Host. The Cases table holds faults that can be written as text,
 * with WithProbe wrapping a field in a whole scene. The later tests make damage that has to be
 * done on disk: truncated images, pipes and oversized files.
 */
namespace Blockwell.Engine.Tests.Content;

/// Every fault in a scene file stops the load with one message naming the file, the object path and the field.
public sealed class SceneFileErrorTests
{
    /// <summary>
    /// FIELDS is swapped for JSON members by plain text replacement. The comma before it is fixed,
    /// so WithProbe needs at least one field; an empty string would leave a trailing comma and test
    /// the JSON syntax instead.
    /// </summary>
    const string Probe = """{ "type": "LoaderProbe", FIELDS }""";

    /// A private helper sharing the fixture's name: files naming "LoaderProbe" still get the public one.
    sealed class LoaderProbe : Component { }

    /// A scene file whose one object "Root" has a LoaderProbe with the given fields.
    static string WithProbe(string fields, string extraObjects = "") =>
        """{ "objects": [ { "name": "Root", "components": [ PROBE ] } EXTRA ] }"""
            .Replace("PROBE", Probe.Replace("FIELDS", fields)).Replace("EXTRA", extraObjects);

    // Name of the case, the files besides scenes.json (the scene is scenes/Bad.json), and the message.
    // A message ending in '*' is matched as a prefix (the rest comes from the JSON or PNG decoder).
    public static TheoryData<string, (string Path, string Text)[], string> Cases => new()
    {
        { "malformed JSON names the line", new[] { ("scenes/Bad.json", "{\n  \"objects\": [\n    { \"name\": \"A\" }\n    { \"name\": \"B\" }\n  ]\n}") },
            "content/scenes/Bad.json: line 4, column 5: malformed JSON: *" },
        { "unknown component", new[] { ("scenes/Bad.json", """{ "objects": [ { "name": "Root", "children": [ { "name": "Child", "components": [ { "type": "Nope" } ] } ] } ] }""") },
            "content/scenes/Bad.json: Root/Child: unknown component type \"Nope\"" },
        { "ambiguous component", new[] { ("scenes/Bad.json", """{ "objects": [ { "name": "Root", "components": [ { "type": "TwinProbe" } ] } ] }""") },
            "content/scenes/Bad.json: Root: component type \"TwinProbe\" is ambiguous: Blockwell.Engine.Tests.Content.Twins.A.TwinProbe, Blockwell.Engine.Tests.Content.Twins.B.TwinProbe" },
        { "unknown field", new[] { ("scenes/Bad.json", WithProbe("\"cuont\": 3")) },
            "content/scenes/Bad.json: Root/LoaderProbe.cuont: unknown field of LoaderProbe" },
        { "private field without the scene mark", new[] { ("scenes/Bad.json", WithProbe("\"notSettable\": 3")) },
            "content/scenes/Bad.json: Root/LoaderProbe.notSettable: unknown field of LoaderProbe" },
        { "string for an integer", new[] { ("scenes/Bad.json", WithProbe("\"count\": \"3\"")) },
            "content/scenes/Bad.json: Root/LoaderProbe.count: expected an integer, got \"3\"" },
        { "fraction for an integer", new[] { ("scenes/Bad.json", WithProbe("\"count\": 1.5")) },
            "content/scenes/Bad.json: Root/LoaderProbe.count: expected an integer, got 1.5" },
        { "string for an int 3-vector", new[] { ("scenes/Bad.json", WithProbe("\"size\": \"16\"")) },
            "content/scenes/Bad.json: Root/LoaderProbe.size: expected an array of 3 integers, got \"16\"" },
        { "short vector", new[] { ("scenes/Bad.json", WithProbe("\"v3\": [1, 2]")) },
            "content/scenes/Bad.json: Root/LoaderProbe.v3: expected an array of 3 numbers, got [1, 2]" },
        { "unknown enum member", new[] { ("scenes/Bad.json", WithProbe("\"mode\": \"Run\"")) },
            "content/scenes/Bad.json: Root/LoaderProbe.mode: expected one of Walk, Fly, got \"Run\"" },
        { "bad colour", new[] { ("scenes/Bad.json", WithProbe("\"color\": \"#12\"")) },
            "content/scenes/Bad.json: Root/LoaderProbe.color: expected a colour ([r, g, b], [r, g, b, a] or \"#RRGGBB[AA]\"), got \"#12\"" },
        { "wrong type inside a record of a list", new[] { ("scenes/Bad.json", WithProbe("\"blocks\": [ { \"name\": \"Air\" }, { \"id\": true } ]")) },
            "content/scenes/Bad.json: Root/LoaderProbe.blocks[1].id: expected an integer, got true" },
        { "unknown field of a record", new[] { ("scenes/Bad.json", WithProbe("\"blocks\": [ { \"nmae\": \"Air\" } ]")) },
            "content/scenes/Bad.json: Root/LoaderProbe.blocks[0].nmae: unknown field of ProbeBlock" },
        { "transform given as a string", new[] { ("scenes/Bad.json", """{ "objects": [ { "name": "Root", "position": "up" } ] }""") },
            "content/scenes/Bad.json: Root.position: expected an array of 3 numbers, got \"up\"" },
        { "unknown key of an object", new[] { ("scenes/Bad.json", """{ "objects": [ { "name": "Root", "postion": [0, 0, 0] } ] }""") },
            "content/scenes/Bad.json: Root.postion: unknown key of an object" },
        { "object without a name", new[] { ("scenes/Bad.json", """{ "objects": [ { "name": "Root" }, { "tag": "X" } ] }""") },
            "content/scenes/Bad.json: objects[1]: an object needs a \"name\"" },
        { "kept child", new[] { ("scenes/Bad.json", """{ "objects": [ { "name": "Root", "children": [ { "name": "Child", "keep": true } ] } ] }""") },
            "content/scenes/Bad.json: Root/Child.keep: only top-level objects can be kept" },
        { "dangling object reference", new[] { ("scenes/Bad.json", WithProbe("\"target\": { \"ref\": \"Root/Missing\" }")) },
            "content/scenes/Bad.json: Root/LoaderProbe.target: no object at \"Root/Missing\" in this file" },
        { "reference to a missing component", new[] { ("scenes/Bad.json", WithProbe("\"partner\": { \"ref\": \"Root\" }")) },
            "content/scenes/Bad.json: Root/LoaderProbe.partner: object \"Root\" has no LoaderPartner component" },
        { "reference that names a missing component", new[] { ("scenes/Bad.json", WithProbe("\"anyComponent\": { \"ref\": \"Other\", \"component\": \"LoaderPartner\" }", ", { \"name\": \"Other\" }")) },
            "content/scenes/Bad.json: Root/LoaderProbe.anyComponent: object \"Other\" has no LoaderPartner component" },
        { "missing texture", new[] { ("scenes/Bad.json", WithProbe("\"texture\": { \"asset\": \"textures/none.png\" }")) },
            "content/scenes/Bad.json: Root/LoaderProbe.texture: missing asset \"textures/none.png\"" },
        { "missing template", new[] { ("scenes/Bad.json", """{ "objects": [ { "name": "Root", "template": "templates/None.json" } ] }""") },
            "content/scenes/Bad.json: Root.template: missing asset \"templates/None.json\"" },
        { "missing settings asset", new[] { ("scenes/Bad.json", WithProbe("\"settings\": { \"asset\": \"resources/None.json\" }")) },
            "content/scenes/Bad.json: Root/LoaderProbe.settings: missing asset \"resources/None.json\"" },
        { "asset path leaving the content folder", new[] { ("scenes/Bad.json", WithProbe("\"sound\": { \"asset\": \"../secret.wav\" }")) },
            "content/scenes/Bad.json: Root/LoaderProbe.sound: asset path \"../secret.wav\" must be relative to the content folder, with forward slashes" },
        { "a fault inside a material names the material", new[] { ("scenes/Bad.json", WithProbe("\"material\": \"materials/M.json\"")), ("materials/M.json", """{ "color": "red" }""") },
            "content/materials/M.json: color: expected a colour ([r, g, b], [r, g, b, a] or \"#RRGGBB[AA]\"), got \"red\" (asset of content/scenes/Bad.json: Root/LoaderProbe.material)" },
        { "a material's missing texture", new[] { ("scenes/Bad.json", WithProbe("\"material\": \"materials/M.json\"")), ("materials/M.json", """{ "texture": "textures/gone.png" }""") },
            "content/materials/M.json: texture: missing asset \"textures/gone.png\" (asset of content/scenes/Bad.json: Root/LoaderProbe.material)" },
        { "a sprite scale too large to be a number", new[] { ("scenes/Bad.json", WithProbe("\"sprite\": { \"asset\": \"ui/s.png\", \"pixelsPerUnit\": 1e999 }")) },
            "content/scenes/Bad.json: Root/LoaderProbe.sprite: \"pixelsPerUnit\" must be a number above 0 and at most 1000000" },
        { "an image that is not a PNG", new[] { ("scenes/Bad.json", WithProbe("\"texture\": \"textures/bad.png\"")), ("textures/bad.png", "not an image") },
            "content/textures/bad.png: not a readable PNG image: *" },
        { "a sound that is not 16-bit PCM", new[] { ("scenes/Bad.json", WithProbe("\"sound\": \"sounds/x.wav\"")), ("sounds/x.wav", "RIFF....WAVEjunk") },
            "content/sounds/x.wav: not a 16-bit PCM WAV file: *" },
        { "a template that copies itself", new[] { ("scenes/Bad.json", """{ "objects": [ { "name": "Root", "template": "templates/Loop.json" } ] }"""),
                ("templates/Loop.json", """{ "name": "Loop", "children": [ { "name": "Again", "template": "templates/Loop.json" } ] }""") },
            "content/templates/Loop.json: the template contains a copy of itself (asset of content/scenes/Bad.json: Root.template)" },
        { "a template's reference reaches only into the template", new[] { ("scenes/Bad.json", """{ "objects": [ { "name": "Root", "template": "templates/T.json" }, { "name": "Outside" } ] }"""),
                ("templates/T.json", """{ "name": "T", "components": [ { "type": "LoaderPartner", "sibling": { "ref": "Outside" } } ] }""") },
            "content/templates/T.json: T/LoaderPartner.sibling: no object at \"Outside\" in this file (asset of content/scenes/Bad.json: Root.template)" },
        { "event operation that does not exist", new[] { ("scenes/Bad.json", WithProbe("\"onClick\": [ { \"target\": \"Root\", \"component\": \"LoaderProbe\", \"call\": \"Pong\" } ]")) },
            "content/scenes/Bad.json: Root/LoaderProbe.onClick[0].call: LoaderProbe has no operation \"Pong\"" },
        { "event target that does not exist", new[] { ("scenes/Bad.json", WithProbe("\"onClick\": [ { \"target\": \"Nowhere\", \"call\": \"SetActive\", \"arg\": true } ]")) },
            "content/scenes/Bad.json: Root/LoaderProbe.onClick[0].target: no object at \"Nowhere\" in this file" },
        { "event argument of the wrong type", new[] { ("scenes/Bad.json", WithProbe("\"onClick\": [ { \"target\": \"Root\", \"component\": \"LoaderProbe\", \"call\": \"Add\", \"arg\": \"x\" } ]")) },
            "content/scenes/Bad.json: Root/LoaderProbe.onClick[0].arg: expected an integer, got \"x\"" },
        { "event operation that needs an argument", new[] { ("scenes/Bad.json", WithProbe("\"onClick\": [ { \"target\": \"Root\", \"component\": \"LoaderProbe\", \"call\": \"Add\" } ]")) },
            "content/scenes/Bad.json: Root/LoaderProbe.onClick[0].call: LoaderProbe.Add needs an argument (\"arg\")" },
        { "a scene file that is not an object list", new[] { ("scenes/Bad.json", """{ "objects": { "name": "Root" } }""") },
            "content/scenes/Bad.json: objects: expected an array of objects" },
    };

    /// <summary>
    /// The file a message starts with depends on where the fault lies. A missing asset is blamed on
    /// the file that asked for it, so a lost texture of a scene starts with
    /// content/scenes/Bad.json. A fault inside an asset is blamed on the asset, and the asking
    /// field follows in brackets: a bad colour in materials/M.json ends with "(asset of
    /// content/scenes/Bad.json: Root/LoaderProbe.material)". Paths in a list count from 0, so
    /// blocks[1].id is the id of the second record.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_file_gives_one_message_naming_file_object_and_field(string name, (string Path, string Text)[] files, string message)
    {
        // The scene list is added here, so a case carries only the files that matter to its fault.
        // Every case must include scenes/Bad.json, the one scene listed.
        using var content = new TempContent(files.Prepend(("scenes.json", "[\"Bad\"]")).ToArray());
        var e = Assert.Throws<SceneFileException>(() => Scenes.Build("Bad"));
        // Checked on the whole message, because the prefix match below leaves the decoder's own
        // words unexamined and those could bring in a line break.
        Assert.DoesNotContain('\n', e.Message);
        if (message.EndsWith('*')) Assert.StartsWith(message.TrimEnd('*'), e.Message);
        else Assert.Equal(message, e.Message);
        _ = name;   // labels the case in the test output
    }

    /// <summary>
    /// The three lengths reach three different checks. With 0 bytes there is nothing to read, 5
    /// bytes are fewer than the 8 of the PNG signature, and 60 bytes hold the whole signature but
    /// stop before the image is complete.
    /// </summary>
    [Theory]
    [InlineData(0, "the file is empty")]
    [InlineData(5, "the file does not start with the PNG signature")]
    [InlineData(60, "the file is cut short: it ends after 60 bytes, before the image does")]
    public void A_png_cut_short_is_reported_with_its_reason(int keep, string reason)
    {
        using var content = new TempContent(("scenes.json", "[\"Bad\"]"), ("scenes/Bad.json", WithProbe("\"texture\": \"textures/cut.png\"")));
        content.WritePng("textures/cut.png", 16, 16);
        var full = Path.Combine(content.Root, "textures/cut.png");
        // A valid image is written first and then overwritten with its own first bytes, so length
        // is the only thing wrong with it. The range throws if the image has fewer than keep
        // bytes, so the full file must hold at least 60.
        File.WriteAllBytes(full, File.ReadAllBytes(full)[..keep]);
        var e = Assert.Throws<SceneFileException>(() => Scenes.Build("Bad"));
        Assert.Equal($"content/textures/cut.png: not a readable PNG image: {reason} (asset of content/scenes/Bad.json: Root/LoaderProbe.texture)", e.Message);
    }

    /// <summary>
    /// Opening a named pipe to read normally blocks until someone opens it to write, so a loader
    /// that simply opened the path would hang. The first case puts the pipe in place of the scene
    /// file, the second in place of a texture the scene asks for, which is then reported as an
    /// empty image.
    /// </summary>
    [Theory]
    [InlineData("scenes/Bad.json", "content/scenes/Bad.json: the file is empty, or not a regular file (a pipe or a device)")]
    [InlineData("textures/t.png", "content/textures/t.png: not a readable PNG image: the file is empty (asset of content/scenes/Bad.json: Root/LoaderProbe.texture)")]
    public void A_pipe_in_place_of_a_content_file_is_a_fault_and_not_a_wait(string pipe, string message)
    {
        if (OperatingSystem.IsWindows()) return;   // no named pipes in the file system there
        using var content = new TempContent(("scenes.json", "[\"Bad\"]"), ("scenes/Bad.json", WithProbe("\"texture\": \"textures/t.png\"")));
        var full = Path.Combine(content.Root, pipe);
        // The order matters. No file was written under textures/, so its folder may be missing,
        // and File.Delete throws when the folder does not exist. The delete then clears the way in
        // the scene case, since mkfifo refuses a path that is taken; in the texture case there is
        // no file and it does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.Delete(full);
        // Waits for the command to end, so that the pipe exists before the load starts.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", full)) mkfifo.WaitForExit();
        SceneFileException? fault = null;
        // The load runs on its own thread so that the test can give up on it after ten seconds. An
        // exception does not cross from one thread to another, so the fault is carried out in a
        // captured variable, read only after Join reports the thread finished. As a background
        // thread it cannot keep the process alive if it stays stuck.
        var build = new Thread(() => { try { Scenes.Build("Bad"); } catch (SceneFileException e) { fault = e; } }) { IsBackground = true };
        build.Start();
        if (!build.Join(TimeSpan.FromSeconds(10)))
        {
            // This has to come before Assert.Fail, which throws and would leave the reader blocked
            // on the pipe.
            File.WriteAllText(full, "");   // a writer releases the waiting reader
            Assert.Fail("the load waited on the pipe");
        }
        // If the load raised no fault, the left side is null and the comparison fails, so a load
        // that quietly succeeds does not pass.
        Assert.Equal(message, fault?.Message);
    }

    /// <summary>
    /// Each length is its limit plus one byte: 64 shifted left by 20 is 67108864 and 256 shifted
    /// left by 20 is 268435456. Scene files and assets have different limits, hence a case for
    /// each.
    /// </summary>
    [Theory]
    [InlineData("scenes/Bad.json", (64L << 20) + 1, "content/scenes/Bad.json: the file holds 67108865 bytes, more than the 67108864 a content file may")]
    [InlineData("textures/t.png", (256L << 20) + 1, "content/textures/t.png: the file holds 268435457 bytes, more than the 268435456 an asset may (asset of content/scenes/Bad.json: Root/LoaderProbe.texture)")]
    public void A_content_file_larger_than_any_the_game_could_mean_is_refused_unread(string path, long length, string message)
    {
        // The texture is created empty because FileMode.Open below needs a file that already
        // exists.
        using var content = new TempContent(("scenes.json", "[\"Bad\"]"), ("scenes/Bad.json", WithProbe("\"texture\": \"textures/t.png\"")), ("textures/t.png", ""));
        // The using closes the stream before the build opens the same file. The lengthened scene
        // file still begins with its valid JSON, yet the expected message speaks of size and not
        // of syntax, so the length has to be judged before the text is parsed.
        using (var f = new FileStream(Path.Combine(content.Root, path), FileMode.Open)) f.SetLength(length);   // sparse: nothing is written
        Assert.Equal(message, Assert.Throws<SceneFileException>(() => Scenes.Build("Bad")).Message);
    }

    [Fact]
    public void Loading_an_unknown_scene_names_the_scene_list()
    {
        // Neither A nor B has a file here, so the names in the message can only come from the
        // list. The fault is laid on scenes.json because no scene file exists to blame.
        using var content = new TempContent(("scenes.json", "[\"A\", \"B\"]"));
        var e = Assert.Throws<SceneFileException>(() => Scenes.Build("C"));
        Assert.Equal("content/scenes.json: no scene named \"C\" (scenes: A, B)", e.Message);
    }
}
