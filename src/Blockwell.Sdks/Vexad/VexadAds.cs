namespace Blockwell.Sdks.Vexad;

/// The Vexad ad SDK: start it, hear the app-state notices, and see which full-screen ad is on screen.
/// Every completion and event is delivered on a thread-pool thread after a latency (see
/// <see cref="SdkScheduler"/> and <see cref="AdSimulation"/>); handlers must only hand work on.
/// The SDK is started and its views and ads live per host: each run starts it anew. With no host on the
/// calling thread the queries answer as for an SDK that has not started, and starting it or subscribing throws.
public static class VexadAds
{
    /// Starts the SDK; onComplete gets the start status once it has started (at once if it already has).
    public static void Start(Action<StartStatus>? onComplete) => VexadState.Require().Start(onComplete);

    /// Whether the SDK has finished starting.
    public static bool IsStarted => VexadState.Current?.IsStarted ?? false;

    /// Whether events are raised on the engine's main thread (at the frame step) instead of pool threads.
    /// Off unless switched on; an app that hands events to its main thread itself leaves it off.
    public static bool RaiseEventsOnMainThread
    {
        get => VexadState.Current?.RaiseEventsOnMainThread ?? false;
        set => VexadState.Require().RaiseEventsOnMainThread = value;
    }

    /// App-state notices: the app went to the background or came back (window focus, application pause).
    public static event Action<AppState>? AppStateChanged
    {
        add { if (value != null) VexadState.Require().Subscribe(value); }
        remove { if (value != null) VexadState.Current?.Unsubscribe(value); }
    }

    /// The full-screen ad on screen, or null.
    public static FullScreenAd? ShowingAd => VexadState.Current?.ShowingAd;

    /// The banner views that are on screen now (loaded, shown, not destroyed), oldest first.
    public static IReadOnlyList<BannerView> BannersOnScreen => VexadState.Current?.BannersOnScreen ?? [];
}
