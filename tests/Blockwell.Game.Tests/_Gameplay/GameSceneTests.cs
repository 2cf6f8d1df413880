/*
 * Builds the authored Game scene in a host and plays through its opening: the first frame, the
 * pause behind the objective, a simulated click on its button and the fall to the ground. The
 * constructor hooks the log before the scene is built, so errors raised while loading count
 * against the final check too. Dispose takes the host down while the log is still hooked, then
 * clears the statics.
 */
using Blockwell.Engine;
using Blockwell.Game.Tests.player;
using Blockwell.Sdks;

namespace Blockwell.Game.Tests._Gameplay;

/// The game scene as authored in content/scenes/Game.json: the player, the HUD and the game manager together.
public sealed class GameSceneTests : IDisposable
{
    readonly List<(LogLevel Level, string Text)> _lines = new();
    readonly Host _host;

    public GameSceneTests()
    {
        PlayFixture.ResetStatics();
        Log.Line += OnLine;
        ContentRoot.Path = RepoContent();
        _host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        // Seeded before the scene is built, so that numbers drawn from Rng during loading repeat
        // from run to run.
        Rng.Seed(42);
        _host.SwitchSceneNow(Scenes.Build("Game"));
    }

    void OnLine(LogLevel level, string text) { lock (_lines) _lines.Add((level, text)); }

    public void Dispose()
    {
        _host.Dispose();
        Log.Line -= OnLine;
        PlayFixture.ResetStatics();
    }

    static string RepoContent()
    {
        // Climbs from the test binaries towards the drive root and takes the first folder that
        // holds content/scenes/Game.json; the parent of the root is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "Game.json"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("content/ not found above the test binaries");
    }

    void Click(SceneObject target)
    {
        var r = target.GetComponent<UiRect>()!.ScreenRect!.Value;
        Input.SetMousePosition(r.Center);
        // Press and release each get a frame of their own, so the interface sees the button down
        // and then up.
        Input.SetMouseButton(0, true);
        _host.Step();
        Input.SetMouseButton(0, false);
        _host.Step();
    }

    [Fact]
    public void The_scene_starts_behind_the_objective_and_play_begins_once_it_is_confirmed()
    {
        var manager = GameManager.instance!;
        var hud = UIManager.Instance!;
        Assert.False(manager.world!.ActiveSelf);
        Assert.False(manager.player!.Object.ActiveSelf);
        _host.Step();
        Assert.True(manager.world.ActiveInHierarchy);
        Assert.True(manager.player.Object.ActiveInHierarchy);
        var player = Scene.FindWithTag("Player")!;
        var world = Scene.FindFirst<World>()!;
        Assert.Same(manager.player.Object, world.Player);
        Assert.Same(player.GetComponent<WorldInteractor>(), manager.worldInteractor);
        Assert.True(Input.CursorLocked);
        Assert.Equal((true, false, false, false), (hud.flyBtn!.Object.ActiveSelf, hud.walkBtn!.Object.ActiveSelf,
            hud.upBtn!.Object.ActiveSelf, hud.downBtn!.Object.ActiveSelf));

        // With the step above this makes seven frames, about 0.117 s at 60 a second, just past the
        // tenth of a second the objective waits.
        _host.Step(6);
        Assert.True(hud.objectivePanel!.ActiveSelf);
        Assert.Equal(hud.objectiveString, hud.objectiveText!.text);
        Assert.Equal(0f, Time.Scale);
        _host.Step();
        Assert.False(Input.CursorLocked);   // the pointer can reach the panel
        Assert.Equal("0", hud.coinText[0]!.text);
        var y = player.Transform.Position.Y;
        _host.Step(60);
        Assert.Equal(y, player.Transform.Position.Y);   // paused in mid-air until confirmed

        Click(hud.objectivePanel.Find("Window/OkButton")!);
        Assert.False(hud.objectivePanel.ActiveSelf);
        Assert.Equal(1f, Time.Scale);
        Assert.True(Input.CursorLocked);
        var body = player.GetComponent<CharacterController>()!;
        // Capped at 600 frames, so a player who never lands fails the next assertion instead of
        // hanging the run.
        for (int i = 0; i < 600 && !body.isGrounded; i++) _host.Step();
        Assert.True(body.isGrounded);
        // The feet are taken as 0.9 below the position and must be within 0.1 of a whole height:
        // 12.95 gives 12.05 and passes, 13.3 gives 12.4 and fails.
        var feet = player.Transform.Position.Y - 0.9f;
        Assert.Equal(MathF.Round(feet), feet, 0.1f);
        Assert.DoesNotContain(_lines, l => l.Level == LogLevel.Error);
        Assert.True(Scene.FindFirst<DontDestroySound>()!.GetComponent<AudioSource>()!.IsPlaying);
    }
}
