using BenchmarkDotNet.Attributes;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Bench.Gameplay;

/// The debug overlay's main-thread cost a frame in the game scene as authored, its world started: the
/// per-frame step and the draw items it hands the window (an ordinary frame), and the same with the
/// figures written again (the frame of a refresh, four times a second). The goal is under 0.2 ms.
[MemoryDiagnoser]
public class DebugOverlayBenchmarks
{
    Host _host = null!;
    DebugOverlay _overlay = null!;
    readonly List<UiDrawItem> _items = new(1024);

    [Params(8, 24)]
    public int ViewDistance;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        ContentRoot.Path = RepoContent();
        StoredSettings.Reset();
        PlayerSettings.ViewDistance.Set(ViewDistance);
        _host = new Host();
        _ = new SettingsApplier(_host);
        Rng.Seed(2024);
        _host.SwitchSceneNow(Scenes.Build("Game"));
        for (int i = 0; i < 300; i++) _host.Step();   // the start-up area, then a full graph
        _overlay = Scene.FindFirst<DebugOverlay>()!;
        _overlay.Show(true);
        for (int i = 0; i < 10; i++) _host.Step();
    }

    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "scenes", "Game.json"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("content/ not found above the benchmark binaries");
    }

    [Benchmark(Baseline = true)]
    public int Frame()
    {
        _overlay.Step();
        _items.Clear();
        _overlay.CollectDrawItems(_items);
        return _items.Count;
    }

    [Benchmark]
    public int RefreshFrame()
    {
        _overlay.Step();
        _overlay.Refresh();
        _items.Clear();
        _overlay.CollectDrawItems(_items);
        return _items.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        StoredSettings.Reset();
        ContentRoot.Reset();
    }
}
