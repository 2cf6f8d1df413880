/*
 * Drives the authored MainMenu scene with simulated keys and checks which panels are active
 * afterwards. Each test gets its own host: the constructor resets the static state, points the
 * content root at the repository, switches to the scene and steps three frames, and Dispose resets
 * the statics again for whoever runs next. Keyboard input goes through Key, which steps the host
 * itself, so the asserts read the scene after the key has been handled.
 */
using Blockwell.Engine;
using Blockwell.Game.Tests.player;
using Blockwell.Sdks;

namespace Blockwell.Game.Tests.Menus;

/// Esc in the main menu as authored: it closes the settings panel and the exit question through their marked
/// close buttons, and does nothing on the home screen.
public sealed class MenuEscapeTests : IDisposable
{
    readonly Host _host;

    public MenuEscapeTests()
    {
        PlayFixture.ResetStatics();
        ContentRoot.Path = GameSceneRun.RepoContent();
        _host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        _host.SwitchSceneNow(Scenes.Build("MainMenu"));
        _host.Step(3);
    }

    public void Dispose()
    {
        _host.Dispose();
        PlayFixture.ResetStatics();
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so a second call is a new press and not a
    /// held key.
    /// </summary>
    void Key(Key k) { Input.SetKey(k, true); _host.Step(); Input.SetKey(k, false); _host.Step(); }

    [Fact]
    public void Enter_takes_the_wizard_a_step_on_and_Esc_a_step_back()
    {
        Scene.Find("Canvas/Home/PlayButton")!.GetComponent<UiButton>()!.Press();
        var first = Scene.Find("Canvas/Wizard/Panel0")!;
        // Stops at the first frame that shows the panel; if 200 frames pass without it, the assert
        // below fails and the loop does not hang.
        for (int i = 0; i < 200 && !first.ActiveSelf; i++) _host.Step();   // behind the loading animation
        Assert.True(first.ActiveSelf);
        Key(Engine.Key.Enter);
        var second = Scene.Find("Canvas/Wizard/Panel1")!;
        for (int i = 0; i < 200 && !second.ActiveSelf; i++) _host.Step();
        Assert.True(second.ActiveSelf);
        Key(Engine.Key.Escape);
        for (int i = 0; i < 200 && !first.ActiveSelf; i++) _host.Step();
        Assert.True(first.ActiveSelf);
    }

    [Theory]
    [InlineData("Canvas/Home/Buttons/SettingsButton", "Canvas/SettingsPanel")]
    [InlineData("Canvas/Home/Buttons/ExitButton", "Canvas/ExitPanel")]
    public void Esc_closes_the_panel_a_menu_button_opened(string button, string panel)
    {
        Scene.Find(button)!.GetComponent<UiButton>()!.Press();
        _host.Step();
        Assert.True(Scene.Find(panel)!.ActiveSelf);
        Key(Engine.Key.Escape);
        Assert.False(Scene.Find(panel)!.ActiveSelf);
        Key(Engine.Key.Escape);   // nothing left to close: the home screen stays
        Assert.True(Scene.Find("Canvas/Home")!.ActiveSelf);
        Assert.False(Scene.Find(panel)!.ActiveSelf);
    }
}
