using Blockwell.Engine;

namespace Blockwell.Sdks;

/// The SDK stand-ins' part of a host: one frame step (app-state notices, due deliveries), the draw source of
/// banner views, and the end of their state when the host (the run) ends. Full-screen ads and consent forms are
/// modal overlays of the UI layer, which draws them and gives them pointers.
public static class SdkRuntime
{
    /// The SDK step, in the events stage after the UI has seen the frame's input.
    public static readonly HostSystem Step = new("SDK step", FrameStage.Events, Attach);

    /// The systems of a host that runs the game with its SDKs, in frame order.
    public static readonly IReadOnlyList<HostSystem> HostSystems = Engine.HostSystems.InFrameOrder(Step);

    static Action Attach(Host host)
    {
        var sdk = SdkState.For(host);
        var banners = new SdkDrawSource(SdkUi.BannerDrawOrder, sdk.Vexad.CollectBanners);
        bool paused = host.IsPaused;
        UiDrawSources.Add(banners);
        host.Disposing += () =>
        {
            UiDrawSources.Remove(banners);
            Screen.SetReserved(0, 0);
        };
        return () =>
        {
            if (host.IsPaused != paused)
            {
                paused = host.IsPaused;
                sdk.Vexad.NotifyAppState(paused ? Vexad.AppState.Background : Vexad.AppState.Foreground);
            }
            sdk.Scheduler.RunDue();
            var (top, bottom) = sdk.Vexad.BannerEdges();
            Screen.SetReserved(top, bottom);
        };
    }
}
