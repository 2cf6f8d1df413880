/*
 * Checks the wiring stored in the Game scene's content without running the game: each test builds
 * the scene, finds objects by path and inspects their components. No host is made and no frame is
 * stepped, so what is seen is the state as built. The constructor first has to point the content
 * root at the repository's content folder.
 */
using Blockwell.Engine;

namespace Blockwell.Game.Tests._Gameplay;

/// The game scene's flow buttons, loading screen and ad break as authored in content/scenes/Game.json.
public sealed class GameFlowSceneTests
{
    /// <summary>
    /// Climbs from the test program's folder until a parent holds content/scenes/Game.json, and
    /// stops at the nearest. If none does, the content root keeps the value it had.
    /// </summary>
    public GameFlowSceneTests()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "Game.json"))) { ContentRoot.Path = Path.Combine(dir.FullName, "content"); break; }
    }

    /// <summary>
    /// Pause and Resume name the same operation because it toggles. The scene stores operations as
    /// text, so renaming one of these methods also means changing the scene.
    /// </summary>
    public static TheoryData<string, string> Buttons => new()
    {
        { "Canvas/PauseButton", nameof(GameManager.OnPauseButtonClick) },
        { "Canvas/PausePanel/Window/ResumeButton", nameof(GameManager.OnPauseButtonClick) },
        { "Canvas/PausePanel/Window/RestartButton", nameof(GameManager.OnRestartButtonClick) },
        { "Canvas/PausePanel/Window/HomeButton", nameof(GameManager.OnHomeButtonClick) },
        { "Canvas/PausePanel/Window/WatchVideoButton", nameof(GameManager.OnWatchAdButtonClick) },
        { "Canvas/WatchVideoButton", nameof(GameManager.OnWatchAdButtonClick) },
    };

    [Theory, MemberData(nameof(Buttons))]
    public void Each_flow_button_calls_the_game_manager(string path, string operation)
    {
        var scene = Scenes.Build("Game");
        var button = Find(scene, path).GetComponent<UiButton>()!;
        // Exactly one binding is allowed: a second one would make a single press act twice.
        var binding = Assert.Single(button.onClick.Bindings);
        Assert.IsType<GameManager>(binding.Target);
        Assert.Equal(operation, binding.Operation);
    }

    [Fact]
    public void The_loading_screen_reloads_the_game_with_a_bar_and_the_ad_break_has_its_panel()
    {
        var scene = Scenes.Build("Game");
        var hud = Find(scene, "Canvas").GetComponent<UIManager>()!;
        var loading = hud.loadingPanel!.GetComponent<Loading>()!;
        Assert.Equal("Game", loading.sceneName);
        Assert.False(hud.loadingPanel.ActiveSelf);
        Assert.Equal(UiFillMethod.Horizontal, loading.fillImage!.fillMethod);
        Assert.NotNull(loading.percentageText);
        var adBreak = Find(scene, "AdBreak").GetComponent<FreeModeAD>()!;
        Assert.False(adBreak.freeModeAdPanel!.ActiveSelf);
        // The button has to sit inside the panel, so that it appears and disappears together with
        // it.
        Assert.True(adBreak.okButton!.Object.IsSelfOrDescendantOf(adBreak.freeModeAdPanel));
        Assert.NotNull(Find(scene, "Canvas/WatchVideoButton").GetComponent<WatchVideoCheck>());
    }

    /// <summary>
    /// Searches the scene passed in and not the active one, since these tests never switch to what
    /// they build. The first part of the path picks the root and the rest is looked up below it:
    /// "Canvas/PausePanel/Window" splits into "Canvas" and "PausePanel/Window".
    /// </summary>
    static SceneObject Find(Scene scene, string path)
    {
        var parts = path.Split('/', 2);
        var root = scene.Roots.First(r => r.Name == parts[0]);
        return parts.Length == 1 ? root : root.Find(parts[1])!;
    }
}
