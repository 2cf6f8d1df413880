using Blockwell.Engine;

namespace Blockwell.Sdks.Vexad;

/// The Vexad ad SDK: start it, hear the app-state notices, and see which full-screen ad is on screen.
/// Every completion and event is delivered on a thread-pool thread after a latency (see
/// <see cref="SdkScheduler"/> and <see cref="AdSimulation"/>); handlers must only hand work on.
public static class VexadAds
{
    internal static readonly object Sync = new();
    internal static readonly SdkRandom Random = new();
    static readonly List<Action<StartStatus>> StartWaiters = new();
    static readonly List<BannerView> Banners = new();
    static readonly StartStatus Ready = new(true, "Vexad test SDK ready.");
    static bool _started, _starting, _mainThreadEvents;
    static FullScreenAd? _showing;
    static Action<AppState>? _appStateChanged;

    /// Starts the SDK; onComplete gets the start status once it has started (at once if it already has).
    public static void Start(Action<StartStatus>? onComplete)
    {
        var sim = AdSimulation.Current;
        lock (Sync)
        {
            if (_started)
            {
                if (onComplete != null) Post(sim.EventLatency, () => onComplete(Ready));
                return;
            }
            if (onComplete != null) StartWaiters.Add(onComplete);
            if (_starting) return;
            _starting = true;
            Random.Seed(sim.Seed);
        }
        Post(sim.StartLatency, FinishStart);
    }

    static void FinishStart()
    {
        Action<StartStatus>[] waiters;
        lock (Sync)
        {
            if (!_starting) return;
            _started = true;
            _starting = false;
            waiters = StartWaiters.ToArray();
            StartWaiters.Clear();
        }
        Log.Info("Vexad: SDK started.");
        foreach (var w in waiters)
        {
            try { w(Ready); }
            catch (Exception e) { Log.Error($"Vexad: a start callback threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// Whether the SDK has finished starting.
    public static bool IsStarted { get { lock (Sync) return _started; } }

    /// Whether events are raised on the engine's main thread (at the frame step) instead of pool threads.
    /// Off unless switched on; an app that hands events to its main thread itself leaves it off.
    public static bool RaiseEventsOnMainThread
    {
        get { lock (Sync) return _mainThreadEvents; }
        set { lock (Sync) _mainThreadEvents = value; }
    }

    /// App-state notices: the app went to the background or came back (window focus, application pause).
    public static event Action<AppState>? AppStateChanged
    {
        add { lock (Sync) _appStateChanged += value; }
        remove { lock (Sync) _appStateChanged -= value; }
    }

    /// The full-screen ad on screen, or null.
    public static FullScreenAd? ShowingAd { get { lock (Sync) return _showing; } }

    /// The banner views that are on screen now (loaded, shown, not destroyed), oldest first.
    public static IReadOnlyList<BannerView> BannersOnScreen
    {
        get { lock (Sync) return Banners.Where(b => b.IsOnScreenLocked).ToArray(); }
    }

    internal static void Post(double latency, Action action)
    {
        bool main;
        lock (Sync) main = _mainThreadEvents;
        SdkScheduler.Post(latency, action, main);
    }

    internal static void NotifyAppState(AppState state)
    {
        lock (Sync) if (_appStateChanged == null) return;
        Post(AdSimulation.Current.EventLatency, () =>
        {
            Action<AppState>? handlers;
            lock (Sync) handlers = _appStateChanged;
            handlers?.Invoke(state);
        });
    }

    internal static void AddBanner(BannerView b) { lock (Sync) Banners.Add(b); }
    internal static void RemoveBanner(BannerView b) { lock (Sync) Banners.Remove(b); }

    /// Takes the screen for a full-screen ad; false when another is showing. Caller holds <see cref="Sync"/>.
    internal static bool TryTakeScreen(FullScreenAd ad)
    {
        if (_showing != null) return false;
        _showing = ad;
        return true;
    }

    internal static void ReleaseScreen(FullScreenAd ad)
    {
        lock (Sync) if (_showing == ad) _showing = null;
    }

    internal static void CollectBanners(List<UiDrawItem> into)
    {
        lock (Sync)
        {
            float w = Screen.Width, h = Screen.Height;
            for (int i = 0; i < Banners.Count; i++)
                if (Banners[i].IsOnScreenLocked) Banners[i].Collect(into, w, h);
        }
    }

    /// How much of the top and bottom edge of the screen the banners on screen take, in pixels (medium
    /// rectangles take neither).
    internal static (float Top, float Bottom) BannerEdges()
    {
        float top = 0, bottom = 0;
        lock (Sync)
        {
            float w = Screen.Width, h = Screen.Height;
            for (int i = 0; i < Banners.Count; i++)
            {
                var b = Banners[i];
                // A medium rectangle sits in a corner over the UI rather than along an edge.
                if (!b.IsOnScreenLocked || b.Size.Equals(AdSize.MediumRectangle)) continue;
                var r = BannerLayout.Place(b.Size, b.Position, w, h);
                switch (b.Position)
                {
                    case AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight: top = Math.Max(top, r.y + r.height); break;
                    case AdPosition.Bottom or AdPosition.BottomLeft or AdPosition.BottomRight: bottom = Math.Max(bottom, h - r.y); break;
                }
            }
        }
        return (top, bottom);
    }

    /// The run ended: forget the start, the views, the ad on screen and the subscribers.
    internal static void ResetState()
    {
        lock (Sync)
        {
            _started = _starting = _mainThreadEvents = false;
            StartWaiters.Clear();
            foreach (var b in Banners) b.MarkDestroyedLocked();
            Banners.Clear();
            _showing = null;
            _appStateChanged = null;
        }
    }
}
