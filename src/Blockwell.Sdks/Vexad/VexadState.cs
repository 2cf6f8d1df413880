using Blockwell.Engine;

namespace Blockwell.Sdks.Vexad;

/// The ad SDK's state on one host: its start, the event thread choice, the app-state subscribers, the
/// banner views, the full-screen ad on screen, the simulation in force and the SDK's own generator.
/// <see cref="Sync"/> guards all of it and the ads and views made on this host.
internal sealed class VexadState
{
    static readonly StartStatus Ready = new(true, "Vexad test SDK ready.");

    readonly SdkState _sdk;
    readonly List<Action<StartStatus>> _startWaiters = new();
    readonly List<BannerView> _banners = new();
    bool _started, _starting, _mainThreadEvents;
    FullScreenAd? _showing;
    Action<AppState>? _appStateChanged;
    AdSimulation _simulation = new();

    public VexadState(SdkState sdk) => _sdk = sdk;

    /// The state of the host running on this thread, or null.
    public static VexadState? Current => SdkState.Current?.Vexad;

    /// The state of the host running on this thread; throws when none is.
    public static VexadState Require() => SdkState.Require().Vexad;

    public readonly object Sync = new();
    public readonly SdkRandom Random = new();

    public Host Host => _sdk.Host;

    /// Seconds of this host's unscaled clock.
    public double Now => _sdk.Host.Clock.RealTime;

    public AdSimulation Simulation
    {
        get => Volatile.Read(ref _simulation);
        set => Volatile.Write(ref _simulation, value);
    }

    public void Start(Action<StartStatus>? onComplete)
    {
        var sim = Simulation;
        lock (Sync)
        {
            if (_started)
            {
                if (onComplete != null) Post(sim.EventLatency, () => onComplete(Ready));
                return;
            }
            if (onComplete != null) _startWaiters.Add(onComplete);
            if (_starting) return;
            _starting = true;
            Random.Seed(sim.Seed);
        }
        Post(sim.StartLatency, FinishStart);
    }

    void FinishStart()
    {
        Action<StartStatus>[] waiters;
        lock (Sync)
        {
            if (!_starting) return;
            _started = true;
            _starting = false;
            waiters = _startWaiters.ToArray();
            _startWaiters.Clear();
        }
        Log.Info("Vexad: SDK started.");
        foreach (var w in waiters)
        {
            try { w(Ready); }
            catch (Exception e) { Log.Error($"Vexad: a start callback threw {e.GetType().Name}: {e.Message}"); }
        }
    }

    public bool IsStarted { get { lock (Sync) return _started; } }

    public bool RaiseEventsOnMainThread
    {
        get { lock (Sync) return _mainThreadEvents; }
        set { lock (Sync) _mainThreadEvents = value; }
    }

    public void Subscribe(Action<AppState> handler) { lock (Sync) _appStateChanged += handler; }
    public void Unsubscribe(Action<AppState> handler) { lock (Sync) _appStateChanged -= handler; }

    public FullScreenAd? ShowingAd { get { lock (Sync) return _showing; } }

    public BannerView[] BannersOnScreen
    {
        get { lock (Sync) return _banners.Where(b => b.IsOnScreenLocked).ToArray(); }
    }

    /// Posts an event or completion to this host, on the main thread if the app asked for that.
    public void Post(double latency, Action action)
    {
        bool main;
        lock (Sync) main = _mainThreadEvents;
        _sdk.Scheduler.Post(latency, action, main);
    }

    public void NotifyAppState(AppState state)
    {
        lock (Sync) if (_appStateChanged == null) return;
        Post(Simulation.EventLatency, () =>
        {
            Action<AppState>? handlers;
            lock (Sync) handlers = _appStateChanged;
            handlers?.Invoke(state);
        });
    }

    public void AddBanner(BannerView b) { lock (Sync) _banners.Add(b); }
    public void RemoveBanner(BannerView b) { lock (Sync) _banners.Remove(b); }

    /// Takes the screen for a full-screen ad; false when another is showing. Caller holds <see cref="Sync"/>.
    public bool TryTakeScreenLocked(FullScreenAd ad)
    {
        if (_showing != null) return false;
        _showing = ad;
        return true;
    }

    /// Whether a full-screen ad is on screen. Caller holds <see cref="Sync"/>.
    public bool ScreenTakenLocked => _showing != null;

    public void ReleaseScreen(FullScreenAd ad)
    {
        lock (Sync) if (_showing == ad) _showing = null;
    }

    public void CollectBanners(List<UiDrawItem> into)
    {
        lock (Sync)
        {
            float w = Screen.Width, h = Screen.Height;
            for (int i = 0; i < _banners.Count; i++)
                if (_banners[i].IsOnScreenLocked) _banners[i].Collect(into, w, h);
        }
    }

    /// How much of the top and bottom edge of the screen the banners on screen take, in pixels (medium
    /// rectangles take neither).
    public (float Top, float Bottom) BannerEdges()
    {
        float top = 0, bottom = 0;
        lock (Sync)
        {
            float w = Screen.Width, h = Screen.Height;
            for (int i = 0; i < _banners.Count; i++)
            {
                var b = _banners[i];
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

    /// The host was disposed: the views are destroyed, the subscribers and the ad on screen forgotten.
    public void End()
    {
        lock (Sync)
        {
            _startWaiters.Clear();
            foreach (var b in _banners) b.MarkDestroyedLocked();
            _banners.Clear();
            _showing = null;
            _appStateChanged = null;
        }
    }
}
