/*
 * Exercises KeyBindings on top of StoredSettings with a settings.json in a temporary folder. A
 * test opens the folder, or first writes the file by hand, then binds or loads keys and compares
 * the table with the defaults and the saved JSON. Settings and log are static, so the constructor
 * and Dispose reset them around each test, and the class runs in the shared-state collection.
 * Warnings are gathered from the log, because a bad stored key is reported there and not thrown.
 */
using System.Text.Json.Nodes;
using Blockwell.Engine;
using Blockwell.Game.Tests.player;

namespace Blockwell.Game.Tests.settings;

/// Key bindings kept by key name in a real settings file: binding, a clash, a reset, a stored key that cannot
/// be used, and a binding that is there again after a restart.
[Collection(SharedStateCollection.Name)]
public sealed class KeyBindingsTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "blockwell-keys-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _warnings = new();

    public KeyBindingsTests()
    {
        PlayFixture.ResetStatics();
        Directory.CreateDirectory(_data);
        Log.Line += OnLine;
    }

    void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) lock (_warnings) _warnings.Add(text);
    }

    public void Dispose()
    {
        // Log.Line is static, so a handler left on it would go on collecting lines from later
        // tests.
        Log.Line -= OnLine;
        StoredSettings.Reset();
        PlayFixture.ResetStatics();
        Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// Stands in for quitting and starting again: the values are written out, then read afresh from
    /// the same folder.
    /// </summary>
    void Restart() { Assert.True(StoredSettings.Save()); StoredSettings.Open(_data); }

    JsonNode File() => JsonNode.Parse(System.IO.File.ReadAllText(Path.Combine(_data, "settings.json")))!;

    [Fact]
    public void A_key_is_bound_by_name_survives_a_restart_and_a_clash_is_refused_naming_the_holder()
    {
        StoredSettings.Open(_data);
        Assert.Null(KeyBindings.TryBind(DesktopAction.Jump, Key.J));
        // TryBind returns null when the key was bound, otherwise the action that already holds it;
        // here W belongs to MoveForward.
        Assert.Equal(DesktopAction.MoveForward, KeyBindings.TryBind(DesktopAction.Run, Key.W));
        Restart();

        Assert.Equal("J", (string)File()["strings"]!["Key_Jump"]!);
        // A refused binding leaves no trace in the file, so Run stays on LeftShift after the
        // restart.
        Assert.Null(File()["strings"]!["Key_Run"]);
        var table = KeyBindings.Load();
        Assert.Equal((Key.J, Key.LeftShift, Key.W), (table.KeyFor(DesktopAction.Jump), table.KeyFor(DesktopAction.Run), table.KeyFor(DesktopAction.MoveForward)));
        Assert.Null(KeyBindings.TryBind(DesktopAction.Run, Key.Space));   // Space is free once Jump moved to J
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Reset_puts_every_action_back_on_its_default_key()
    {
        StoredSettings.Open(_data);
        KeyBindings.TryBind(DesktopAction.Fly, Key.G);
        KeyBindings.TryBind(DesktopAction.ToggleOverlay, Key.F4);
        KeyBindings.ResetAll();
        Restart();
        var table = KeyBindings.Load();
        foreach (var (action, key) in DesktopBindings.Defaults) Assert.Equal(key, table.KeyFor(action));
        // Going back to the default removes the stored entry instead of writing the default key's
        // name.
        Assert.Null(File()["strings"]!["Key_Fly"]);
    }

    [Theory]
    [InlineData("\"Hyper\"", "is not a key name")]
    [InlineData("\"\"", "is not a key name")]
    [InlineData("\"W\"", "is already the key of MoveForward")]
    public void A_stored_key_that_cannot_be_used_leaves_the_default_with_a_warning(string stored, string why)
    {
        // The stored text brings its own JSON quotes, so it goes into the file exactly as the test
        // data gives it.
        System.IO.File.WriteAllText(Path.Combine(_data, "settings.json"), $$"""{ "strings": { "Key_Jump": {{stored}} } }""");
        StoredSettings.Open(_data);
        var table = KeyBindings.Load();
        Assert.Equal((Key.Space, Key.W), (table.KeyFor(DesktopAction.Jump), table.KeyFor(DesktopAction.MoveForward)));
        KeyBindings.Load();                           // read again at the next change of any setting: no new line
        PlayerSettings.MasterVolume.Set(0.5f);
        KeyBindings.Load();
        // Three loads with a settings change between them must still add up to a single warning.
        var line = Assert.Single(_warnings);
        Assert.StartsWith("Setting \"Key_Jump\": the stored ", line);
        Assert.Contains(why, line);
    }

    [Fact]
    public void A_key_stored_as_a_number_is_the_wrong_type()
    {
        // Key names belong under "strings"; an entry of the same name under "ints" is reported as
        // the wrong type, and Fly keeps its default F.
        System.IO.File.WriteAllText(Path.Combine(_data, "settings.json"), """{ "ints": { "Key_Fly": 70 } }""");
        StoredSettings.Open(_data);
        Assert.Equal(Key.F, KeyBindings.Load().KeyFor(DesktopAction.Fly));
        Assert.Contains("is not a text", Assert.Single(_warnings));
    }
}
