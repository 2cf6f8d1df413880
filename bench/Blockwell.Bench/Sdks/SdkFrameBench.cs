using BenchmarkDotNet.Attributes;
using Blockwell.Engine;
using Blockwell.Sdks;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Bench.Sdks;

/// What the SDK stand-ins cost a frame: the host's frame step with them attached while idle, and with
/// a banner and a rewarded ad on screen counting down, including the draw list the window asks for.
[MemoryDiagnoser]
public class SdkFrameBench
{
    Host _host = null!;
    readonly List<UiDrawItem> _items = new();

    [Params(false, true)]
    public bool AdsOnScreen;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Platform.Services = new OfflinePlatformServices { InternetReachable = true };
        _host = new Host(SdkRuntime.HostSystems);
        AdSimulation.Current = new AdSimulation { Seed = 1, RewardedCountdown = 3600, CloseButtonDelay = 3600 };
        if (!AdsOnScreen) return;
        VexadAds.Start(null);
        StepUntil(() => VexadAds.IsStarted);
        var banner = new BannerView(VexadTestUnits.Banner, AdSize.AnchoredAdaptive(AdSize.FullWidth), AdPosition.Top);
        banner.Load(new AdRequest());
        RewardedAd? ad = null;
        RewardedAd.Load(VexadTestUnits.Rewarded, new AdRequest(), (a, _) => ad = a);
        StepUntil(() => ad != null && banner.IsOnScreen);
        ad!.Show(_ => { });
        _host.Step(10);
    }

    void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 1000 && !done(); i++) _host.Step();
        if (!done()) throw new InvalidOperationException("the SDK did not answer");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();

    /// The engine's collection of every draw source (it sorts a snapshot of the sources each call).
    [Benchmark]
    public int FrameWithDrawList()
    {
        _host.Step();
        _items.Clear();
        UiDrawSources.Collect(_items);
        return _items.Count;
    }
}
