/*
 * Drives the Worlds panel of the built MainMenu scene with simulated keys and direct button
 * presses, then checks scene objects, stored settings and world files. The constructor replaces
 * the platform services, opens the settings and saves seven worlds in a temp folder; all of that
 * comes before the scene is built, so the menu starts from this data. Each test opens the panel
 * through the Home screen's button and works from there with Key and Click. Dispose puts back the
 * platform services and the time scale.
 */
using Blockwell.Engine;
using Blockwell.Game.Tests.saves;

namespace Blockwell.Game.Tests.Menus;

/// The main menu's Worlds panel as authored, over a data folder with saved worlds: reached and worked with
/// the keyboard and the mouse, deleting only after a confirmation, and entering the game with the world chosen.
public sealed class WorldsPanelTests : IDisposable
{
    readonly OfflinePlatformServices _platform = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the services that were in
    /// place before the constructor swaps in the offline ones.
    /// </summary>
    readonly IPlatformServices _platformBefore = Platform.Services;
    readonly TempFolder _dir = new();
    readonly Host _host = new() { RethrowHookExceptions = true, FixedStep = 1f / 60f };
    readonly WorldsPanel _panel;
    readonly MainMenuHandler _menu;

    public WorldsPanelTests()
    {
        ContentRoot.Path = SavedGameSceneTests.RepoContent();
        Platform.Services = _platform;
        StoredSettings.Open(_dir.Path);
        var shelf = new WorldShelf(_dir.Path);
        // The first letter sets the day played: Alpha gets 'A' - 'A' = 0 days and 1 January, Golf
        // gets 6 days and 7 January. Newest first is therefore the reverse of the order in which
        // the worlds are made.
        foreach (var n in new[] { "Alpha", "Bravo", "Charlie", "Delta", "Echo", "Foxtrot", "Golf" })
        {
            using var s = WorldStore.Open(shelf.PathFor(n), n, out _)!;
            s.SaveGrid(new Int3(0, 0, 0), new int[16, 64, 16]);
            s.MarkPlayed(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddDays(n[0] - 'A'));   // Golf played last
            s.Close();
        }
        // Delta is neither the newest world nor the first in the list, so a test can tell a
        // selection taken from this key from one that merely falls on the top row.
        StoredSettings.SetString(WorldShelf.LastWorldKey, "Delta");
        _host.SwitchSceneNow(Scenes.Build("MainMenu"));
        _host.Step();
        _panel = Scene.FindFirst<WorldsPanel>()!;
        _menu = Scene.FindFirst<MainMenuHandler>()!;
    }

    public void Dispose()
    {
        _host.Dispose();
        Platform.Services = _platformBefore;
        Time.Scale = 1f;
        _dir.Dispose();
    }

    /// <summary>
    /// Holds the key down for one frame and up for the next, so a repeated call counts as a new
    /// press. Inside this class the method's name hides the enum in expressions, which is why the
    /// tests write Engine.Key.
    /// </summary>
    void Key(Key k)
    {
        Input.SetKey(k, true);
        _host.Step();
        Input.SetKey(k, false);
        _host.Step();
    }

    /// <summary>
    /// Presses the button component directly, with no pointer position and no frame stepped
    /// afterwards. What a test asserts straight after a click must therefore have happened within
    /// the press itself.
    /// </summary>
    void Click(string path) => Scene.Find(path)!.GetComponent<UiButton>()!.Press();

    SceneObject PanelObject => Scene.Find("Canvas/WorldsPanel")!;
    /// <summary>
    /// The index counts the rows on show, 0 to 4, and not the worlds: after paging, row 0 can hold
    /// world 2.
    /// </summary>
    string RowText(int i) => Scene.Find($"Canvas/WorldsPanel/Card/Rows/Row{i}/Label")!.GetComponent<UiText>()!.text;
    bool RowMarked(int i) => Scene.Find($"Canvas/WorldsPanel/Card/Rows/Row{i}/Marker")!.ActiveSelf;
    bool Loading => _menu.loadingPanel!.Object.ActiveSelf;

    [Fact]
    public void The_panel_lists_the_worlds_newest_first_with_the_last_played_selected_and_pages_with_the_keys()
    {
        Assert.False(PanelObject.ActiveSelf);
        Click("Canvas/Home/WorldsButton");
        Assert.True(PanelObject.ActiveSelf);
        Assert.Equal(new[] { "Golf", "Foxtrot", "Echo", "Delta", "Charlie", "Bravo", "Alpha" }, _panel.Worlds.Select(w => w.Name));
        Assert.Equal("Delta", _panel.Worlds[_panel.Selected].Name);
        Assert.StartsWith("Golf", RowText(0));
        Assert.True(RowMarked(3));
        Assert.Equal("1-5 of 7", Scene.Find("Canvas/WorldsPanel/Card/Page")!.GetComponent<UiText>()!.text);

        // Delta is at index 3, so three presses reach index 6, the last world. The five rows then
        // show worlds 2 to 6, which puts Echo in row 0 and the marker in row 4.
        for (var i = 0; i < 3; i++) Key(Engine.Key.Down);
        Assert.Equal("Alpha", _panel.Worlds[_panel.Selected].Name);
        Assert.StartsWith("Echo", RowText(0));   // the page followed the selection
        Assert.True(RowMarked(4));
        Click("Canvas/WorldsPanel/Card/UpButton");
        Assert.Equal("Bravo", _panel.Worlds[_panel.Selected].Name);

        Key(Engine.Key.Escape);
        Assert.False(PanelObject.ActiveSelf);
        Assert.False(Loading);
    }

    [Fact]
    public void Delete_asks_first_keep_keeps_and_a_confirmed_delete_removes_the_file()
    {
        Click("Canvas/Home/WorldsButton");
        var delta = new WorldShelf(_dir.Path).PathFor("Delta");
        Key(Engine.Key.Delete);
        var confirm = Scene.Find("Canvas/WorldsPanel/Card/Confirm")!;
        Assert.True(confirm.ActiveSelf);
        Assert.Contains("\"Delta\"", Scene.Find("Canvas/WorldsPanel/Card/Confirm/Box/Question")!.GetComponent<UiText>()!.text);
        // Escape belongs to the question while it is open: it closes the question only, and a
        // second Escape would be needed to leave the panel.
        Key(Engine.Key.Escape);
        Assert.False(confirm.ActiveSelf);
        Assert.True(PanelObject.ActiveSelf);
        Assert.True(File.Exists(delta));

        // The second round asks through the button instead of the key and answers with Enter, so
        // both ways of asking are covered.
        Click("Canvas/WorldsPanel/Card/DeleteButton");
        Assert.True(confirm.ActiveSelf);
        Key(Engine.Key.Enter);
        Assert.False(File.Exists(delta));
        Assert.False(confirm.ActiveSelf);
        Assert.DoesNotContain(_panel.Worlds, w => w.Name == "Delta");
        Assert.Equal(6, _panel.Worlds.Count);
        Assert.False(StoredSettings.HasKey(WorldShelf.LastWorldKey));   // Skip setup then makes a new world
        Assert.False(Loading);
    }

    [Fact]
    public void Continue_enters_the_game_with_the_selected_world()
    {
        Click("Canvas/Home/WorldsButton");
        // The list runs newest first, so Up goes from Delta at index 3 to the later played Echo at
        // index 2.
        Key(Engine.Key.Up);
        Key(Engine.Key.Enter);
        Assert.Equal("Echo", StoredSettings.GetString(WorldShelf.LastWorldKey));
        Assert.True(Loading);
        Assert.False(PanelObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Castle", "Castle")]
    [InlineData("Bravo", "Bravo 2")]      // a world of that name exists: the new one gets a name of its own
    public void Make_new_takes_the_name_typed_and_enters_the_game(string typed, string made)
    {
        Click("Canvas/Home/WorldsButton");
        var field = Scene.Find("Canvas/WorldsPanel/Card/NameField")!.GetComponent<UiInputField>()!;
        // The limit of 20 presses turns a focus round that misses the field into a failed
        // assertion below instead of an endless loop.
        for (var i = 0; i < 20 && !field.IsFocused; i++) Key(Engine.Key.Tab);   // the keyboard goes round the panel's widgets
        Assert.True(field.IsFocused);
        Input.TypeText(typed);
        // The typed text gets a frame of its own, so the field has taken it in before Enter
        // submits the name.
        _host.Step();
        Key(Engine.Key.Enter);
        Assert.Equal(made, StoredSettings.GetString(WorldShelf.LastWorldKey));
        Assert.True(Loading);
    }

    [Fact]
    public void Make_new_without_a_name_makes_a_fresh_one()
    {
        Click("Canvas/Home/WorldsButton");
        Click("Canvas/WorldsPanel/Card/NewButton");
        Assert.Equal(WorldShelf.DefaultName, StoredSettings.GetString(WorldShelf.LastWorldKey));
        Assert.True(Loading);
    }

    [Fact]
    public void The_wizard_enters_the_world_its_panel_4_names_and_Skip_setup_the_one_played_last()
    {
        Click("Canvas/Home/QuickPlayButton");
        Assert.True(Loading);
        Assert.Equal("Delta", StoredSettings.GetString(WorldShelf.LastWorldKey));

        // The outer spaces and the run of three inside test the tidying of the name: the world
        // entered is "Pebble Bay", with single spaces and none at the ends.
        StoredSettings.SetString("Panel4_WorldName", "  Pebble   Bay ");
        // As many presses as there are panels only bring up the last one; it takes one more to
        // finish the wizard and store the world's name.
        for (var i = 0; i < _menu.allPanels!.Length; i++) _menu.NextPanelButton();
        Assert.Equal("Delta", StoredSettings.GetString(WorldShelf.LastWorldKey));   // not yet: the last panel is up
        _menu.NextPanelButton();
        Assert.Equal("Pebble Bay", StoredSettings.GetString(WorldShelf.LastWorldKey));
    }

    [Fact]
    public void Enter_on_a_button_the_keyboard_moved_to_presses_that_button_alone_and_Tab_stays_in_the_panel()
    {
        Click("Canvas/Home/WorldsButton");
        var delete = Scene.Find("Canvas/WorldsPanel/Card/DeleteButton")!.GetComponent<UiButton>()!;
        var panel = Scene.Find("Canvas/WorldsPanel")!;
        // Focus is checked after every Tab on the way to the button, so a stray stop outside the
        // panel fails at once, even if a later Tab would come back in.
        for (var i = 0; i < 20 && !ReferenceEquals(UiFocus.Current!.Focused, delete); i++)
        {
            Key(Engine.Key.Tab);
            Assert.True(UiFocus.Current!.Focused!.Object.IsSelfOrDescendantOf(panel));
        }
        Key(Engine.Key.Enter);
        var confirm = Scene.Find("Canvas/WorldsPanel/Card/Confirm")!;
        Assert.True(confirm.ActiveSelf);
        Assert.False(Loading);   // Enter was the button's: the panel did not also continue
        Assert.Equal("Delta", StoredSettings.GetString(WorldShelf.LastWorldKey));
        // While the question is open the round of focus narrows to it: every Tab must land inside
        // Confirm, not on the panel's widgets behind it.
        for (var i = 0; i < 4; i++)
        {
            Key(Engine.Key.Tab);
            Assert.True(UiFocus.Current!.Focused!.Object.IsSelfOrDescendantOf(confirm));
        }
    }
}
