using Blockwell.Engine;

namespace Blockwell.Sdks;

/// The SDK stand-ins' part of a host: one frame step (app-state notices, due deliveries), the draw source of
/// banner views, and the end of their state when the host (the run) ends. Full-screen ads and consent forms are
/// modal overlays of the UI layer, which draws them and gives them pointers.
public static class SdkRuntime
{
    static readonly SdkDrawSource Banners = new(SdkUi.BannerDrawOrder, into => Vexad.VexadAds.CollectBanners(into));

    /// The SDK step, in the events stage after the UI has seen the frame's input.
    public static readonly HostSystem Step = new("SDK step", FrameStage.Events, Attach);

    /// The systems of a host that runs the game with its SDKs, in frame order.
    public static readonly IReadOnlyList<HostSystem> HostSystems = Engine.HostSystems.InFrameOrder(Step);

    static Action Attach(Host host)
    {
        bool paused = host.IsPaused;
        UiDrawSources.Add(Banners);
        host.Disposing += () =>
        {
            UiDrawSources.Remove(Banners);
            ResetAll();
            Screen.SetReserved(0, 0);
        };
        return () =>
        {
            if (host.IsPaused != paused)
            {
                paused = host.IsPaused;
                Vexad.VexadAds.NotifyAppState(paused ? Vexad.AppState.Background : Vexad.AppState.Foreground);
            }
            SdkScheduler.RunDue();
            var (top, bottom) = Vexad.VexadAds.BannerEdges();
            Screen.SetReserved(top, bottom);
        };
    }

    /// Ends the run's SDK state: held deliveries, loaded ads, fetched values (the UI layer closes overlays).
    internal static void ResetAll()
    {
        SdkScheduler.Reset();
        Vexad.VexadAds.ResetState();
        Consent.ConsentInformation.ResetState();
        Zentrix.ZentrixRemoteConfig.ResetState();
    }
}
