using BenchmarkDotNet.Attributes;
using Blockwell.Engine;

namespace Blockwell.Bench.Player;

/// What the desktop asks the UI every frame in the game scene as authored, in play with the HUD up: whether
/// anything that takes the pointer covers play (the cursor rule), and whether a pointer could press the
/// pause button (Esc). Both run every frame on the main thread; the goal is well under 0.01 ms and no
/// allocation.
[MemoryDiagnoser]
public class PlayCoverBenchmarks
{
    Host _host = null!;
    UiButton _pause = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        ContentRoot.Path = RepoContent();
        StoredSettings.Reset();
        _host = new Host();
        Rng.Seed(2024);
        _host.SwitchSceneNow(Scenes.Build("Game"));
        for (int i = 0; i < 10; i++) _host.Step();
        Game.UIManager.Instance!.OnObjectiveOkBtnClick();
        _host.Step();
        _pause = Scene.Find("Canvas/PauseButton")!.GetComponent<UiButton>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "Game.json"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("content/ not found above the benchmark binaries");
    }

    [Benchmark(Baseline = true)]
    public bool PlayCovered() => UiPlayCover.IsCovered;

    [Benchmark]
    public bool PauseCanBePressed() => _pause.CanBePressed;
}
