using Blockwell.Engine;
using Blockwell.Game.Tests.player;
using Blockwell.Sdks;

namespace Blockwell.Game.Tests._Gameplay;

/// Tab and Shift+Tab on a panel of the game scene or the main menu, as authored: the keyboard goes round the
/// panel's own controls and never to the HUD, the hotbar or the menu buttons behind it, where Enter would act
/// on what the panel covers.
[Collection(SharedStateCollection.Name)]
public sealed class PanelFocusTests : IDisposable
{
    Host? _host;

    public void Dispose()
    {
        _host?.Dispose();
        PlayFixture.ResetStatics();
    }

    public static TheoryData<string, string> Panels()
    {
        var data = new TheoryData<string, string>
        {
            { "Game", "ObjectivePanel" }, { "Game", "PausePanel" }, { "Game", "AdBreakPanel" }, { "Game", "SettingsPanel" },
            { "MainMenu", "SettingsPanel" }, { "MainMenu", "ExitPanel" }, { "MainMenu", "WorldsPanel" },
        };
        for (int i = 0; i < 14; i++) data.Add("MainMenu", $"Wizard/Panel{i}");
        return data;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Tab_goes_round_the_panel_on_top_only(string scene, string panel)
    {
        PlayFixture.ResetStatics();
        ContentRoot.Path = GameSceneRun.RepoContent();
        _host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        _host.SwitchSceneNow(Scenes.Build(scene));
        _host.Step(30);   // past the start, where the game scene brings up its objective on its own
        var top = PanelLayoutTests.Show(Scene.Find("Canvas")!, scene, panel);
        _host.Step();

        var focus = UiFocus.Current!;
        var order = focus.TabOrder();
        Assert.NotEmpty(order);
        foreach (var f in order)
            Assert.True(f.Object.IsSelfOrDescendantOf(top), $"Tab on {panel} reaches {f.Object.Path}, behind it");

        // Once round with the real key and once back, frame by frame.
        foreach (var back in new[] { false, true })
            for (int i = 0; i <= order.Count; i++)
            {
                if (back) Input.SetKey(Key.LeftShift, true);
                Input.SetKey(Key.Tab, true);
                _host.Step();
                Input.SetKey(Key.Tab, false);
                Input.SetKey(Key.LeftShift, false);
                _host.Step();
                var at = focus.Focused;
                Assert.NotNull(at);
                Assert.True(at.Object.IsSelfOrDescendantOf(top), $"Tab on {panel} put the keyboard on {at.Object.Path}");
            }
    }
}
