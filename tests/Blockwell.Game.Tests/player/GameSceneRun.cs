using System.Numerics;
using Blockwell.Engine;
using Blockwell.Sdks;

namespace Blockwell.Game.Tests.player;

/// The game scene as authored in content/scenes/Game.json, run headless at 1/60 s frames from its first frame
/// up to play with the objective confirmed.
internal sealed class GameSceneRun : IDisposable
{
    public readonly Host Host;
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    public GameSceneRun(int width = 1280, int height = 720, bool confirm = true)
    {
        PlayFixture.ResetStatics();
        Log.Line += OnLine;
        ContentRoot.Path = RepoContent();
        Host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
        Screen.SetSize(width, height);
        Rng.Seed(42);
        Host.SwitchSceneNow(Scenes.Build("Game"));
        Host.Step(10);   // the objective comes up 0.1 s after the first frame
        if (confirm) Click(Hud.objectivePanel!.Find("Window/OkButton")!);
    }

    public UIManager Hud => UIManager.Instance!;
    public SceneObject Player => Scene.FindWithTag("Player")!;
    public DesktopControls Keys => Player.GetComponent<DesktopControls>()!;
    public SceneObject Canvas => Scene.Find("Canvas")!;

    void OnLine(LogLevel level, string text) { lock (Lines) Lines.Add((level, text)); }

    public void Dispose()
    {
        Host.Dispose();
        Log.Line -= OnLine;
        PlayFixture.ResetStatics();
    }

    public static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "Game.json"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("content/ not found above the test binaries");
    }

    /// A left click at a screen point: down one frame, up the next.
    public void ClickAt(Vector2 p)
    {
        Input.SetMousePosition(p);
        Input.SetMouseButton(0, true);
        Host.Step();
        Input.SetMouseButton(0, false);
        Host.Step();
    }

    public void Click(SceneObject target) => ClickAt(target.GetComponent<UiRect>()!.ScreenRect!.Value.Center);

    /// A key pressed for one frame and released the next.
    public void Key(Key k)
    {
        Input.SetKey(k, true);
        Host.Step();
        Input.SetKey(k, false);
        Host.Step();
    }

    /// The player's yaw and the camera's pitch, to see whether mouse motion turned the view.
    public (Quaternion Body, Quaternion Camera) View() =>
        (Player.Transform.Rotation, Player.Find("Camera")!.Transform.LocalRotation);
}
