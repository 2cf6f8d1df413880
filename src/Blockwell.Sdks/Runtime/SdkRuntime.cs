using System.Runtime.CompilerServices;
using Blockwell.Engine;

namespace Blockwell.Sdks;

/// Attaches the SDK stand-ins to every host: one frame step (app-state notices, due deliveries), the
/// draw source of banner views, and the end of their state when the host (the run) ends. Full-screen
/// ads and consent forms are modal overlays of the UI layer, which draws them and gives them pointers.
internal static class SdkRuntime
{
    static readonly SdkDrawSource Banners = new(SdkUi.BannerDrawOrder, into => Vexad.VexadAds.CollectBanners(into));

#pragma warning disable CA2255 // the stand-ins attach themselves to the host as soon as the game first touches them
    [ModuleInitializer]
    internal static void Init()
    {
        Host.RegisterSystem(Attach);
        // A host made before this assembly was first touched still gets the step.
        if (Host.Current is { } running && running.GetService<Link>() == null) Attach(running);
    }
#pragma warning restore CA2255

    sealed class Link
    {
        public bool Paused;
    }

    static void Attach(Host host)
    {
        if (host.GetService<Link>() != null) return;
        var link = new Link { Paused = host.IsPaused };
        host.SetService(link);
        host.AddStage(FrameStage.Events, () => Step(host, link));
        UiDrawSources.Add(Banners);
        host.Disposing += () =>
        {
            UiDrawSources.Remove(Banners);
            ResetAll();
            Screen.SetReserved(0, 0);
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

    static void Step(Host host, Link link)
    {
        if (host.IsPaused != link.Paused)
        {
            link.Paused = host.IsPaused;
            Vexad.VexadAds.NotifyAppState(link.Paused ? Vexad.AppState.Background : Vexad.AppState.Foreground);
        }
        SdkScheduler.RunDue();
        var (top, bottom) = Vexad.VexadAds.BannerEdges();
        Screen.SetReserved(top, bottom);
    }
}
