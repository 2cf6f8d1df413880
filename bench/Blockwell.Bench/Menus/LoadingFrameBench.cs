using BenchmarkDotNet.Attributes;
using Blockwell.Engine;
using Blockwell.Sdks;

namespace Blockwell.Bench;

/// One frame of a host while the loading screen animates its bar and percentage label (a run long enough
/// never to end), against the same screen shown without its loading component: the difference is the
/// run's own cost a frame.
[MemoryDiagnoser]
public class LoadingFrameBench
{
    Host _host = null!;

    [Params(false, true)]
    public bool Loading;

    [GlobalSetup]
    public void Setup()
    {
        Rng.Seed(3);
        _host = new Host(SdkRuntime.HostSystems);
        var screen = new SceneObject("LoadingScreen");
        var fill = new SceneObject("Fill");
        fill.SetParent(screen, keepWorld: false);
        var bar = fill.AddComponent<UiImage>();
        var label = new SceneObject("Percent");
        label.SetParent(screen, keepWorld: false);
        var percent = label.AddComponent<UiText>();
        percent.text = "0%";
        if (Loading)
        {
            screen.SetActive(false);
            var loading = screen.AddComponent<Blockwell.Game.Loading>();
            loading.fillImage = bar;
            loading.percentageText = percent;
            loading.fillTime = 1e9f;
            loading.loadObjectInstead = true;   // a swap run: nothing loads in the background
            screen.SetActive(true);
        }
        for (int i = 0; i < 120; i++) _host.Step();   // past the first second's wait, into the animation
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
