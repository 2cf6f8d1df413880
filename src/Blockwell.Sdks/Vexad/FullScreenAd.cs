using Blockwell.Engine;

namespace Blockwell.Sdks.Vexad;

/// A loaded interstitial, rewarded or app-open ad. Shown once, it covers the whole screen and takes every
/// pointer until the player presses its close button, which appears after a short delay; each opened ad
/// raises <see cref="Closed"/> exactly once. Events come on pool threads.
public abstract class FullScreenAd
{
    readonly AdKind _kind;
    readonly bool _personalized;
    bool _used, _destroyed, _showing, _closed;
    double _openedAt, _closeDelay;
    FullScreenAdOverlay? _overlay;

    private protected FullScreenAd(AdKind kind, string adUnitId, AdRequest request)
    {
        _kind = kind;
        AdUnitId = adUnitId;
        _personalized = request.Personalized;
    }

    public string AdUnitId { get; }

    /// The ad covers the screen.
    public event Action? Opened;
    /// The player closed the ad.
    public event Action? Closed;
    /// Show could not present the ad.
    public event Action<AdError>? FailedToOpen;

    internal AdKind Kind => _kind;
    internal bool Personalized => _personalized;

    /// Whether the ad is loaded and can still be shown (not shown before, not destroyed).
    public bool CanShow() { lock (VexadAds.Sync) return !_used && !_destroyed; }

    /// Frees the ad; one on screen stays until the player closes it.
    public void Destroy() { lock (VexadAds.Sync) _destroyed = true; }

    public bool IsDestroyed { get { lock (VexadAds.Sync) return _destroyed; } }

    /// The ad is on screen.
    public bool IsShowing { get { lock (VexadAds.Sync) return _showing; } }

    /// Seconds of the unscaled clock until the close button appears (0 once it is there).
    public double SecondsUntilCloseButton
    {
        get { lock (VexadAds.Sync) return _showing ? Math.Max(0, _openedAt + _closeDelay - Now) : 0; }
    }

    public bool IsCloseButtonShown { get { lock (VexadAds.Sync) return _showing && Now >= _openedAt + _closeDelay; } }

    /// Where the close button is on the current screen (pixels from the top left).
    public ScreenRect CloseButtonBounds => FullScreenAdOverlay.CloseRect(Screen.Width, Screen.Height);

    /// The player's press of the close button: closes the ad if the button is shown. Returns whether it closed.
    public bool PressClose()
    {
        lock (VexadAds.Sync)
        {
            if (!_showing || _closed || Now < _openedAt + _closeDelay) return false;
            _closed = true;
            _showing = false;
        }
        if (_overlay != null) UiOverlays.Pop(_overlay);
        VexadAds.ReleaseScreen(this);
        OnClosing();
        VexadAds.Post(AdSimulation.Current.EventLatency, () => Closed?.Invoke());
        return true;
    }

    internal double OpenedAt { get { lock (VexadAds.Sync) return _openedAt; } }

    private protected virtual void OnClosing() { }

    internal static double Now => Host.Current?.Clock.RealTime ?? 0;

    /// Presents the ad, or raises <see cref="FailedToOpen"/> with the reason.
    private protected void ShowCore()
    {
        var sim = AdSimulation.Current;
        AdError? fail = null;
        FullScreenAdOverlay? overlay = null;
        lock (VexadAds.Sync)
        {
            if (_destroyed) fail = new AdError(AdErrorCode.Destroyed, "The ad was destroyed.");
            else if (_used) fail = new AdError(AdErrorCode.AlreadyUsed, "The ad has already been shown.");
            else if (Host.Current?.IsPaused == true) fail = new AdError(AdErrorCode.AppInBackground, "The app is in the background.");
            else if (VexadAds.ShowingAd != null) fail = new AdError(AdErrorCode.AnotherAdShowing, "Another full-screen ad is showing.");
            else
            {
                _used = true;
                if (VexadAds.Random.Chance(sim.FailToOpenFor(_kind)))
                    fail = new AdError(AdErrorCode.ShowFailed, "The ad could not be presented (simulated failure to open).");
                else if (!VexadAds.TryTakeScreen(this))
                    fail = new AdError(AdErrorCode.AnotherAdShowing, "Another full-screen ad is showing.");
                else
                {
                    _showing = true;
                    _openedAt = Now;
                    _closeDelay = _kind == AdKind.AppOpen ? sim.AppOpenCloseDelay : sim.CloseButtonDelay;
                    overlay = _overlay = new FullScreenAdOverlay(this);
                    OnOpening(sim);
                }
            }
        }
        if (fail != null)
        {
            VexadAds.Post(sim.EventLatency, () => FailedToOpen?.Invoke(fail));
            return;
        }
        UiOverlays.Push(overlay!);
        VexadAds.Post(sim.EventLatency, () => Opened?.Invoke());
    }

    /// Called under <see cref="VexadAds.Sync"/> as the ad opens.
    private protected virtual void OnOpening(AdSimulation sim) { }

    /// Main thread, each frame while open.
    internal virtual void Tick(double realNow) { }

    /// Loads an ad of a kind; the callback gets the ad or the error, on a pool thread.
    private protected static void LoadCore<T>(AdKind kind, string? adUnitId, AdRequest? request,
        Func<string, AdRequest, T> make, Action<T?, AdError?> callback) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(callback);
        var req = (request ?? new AdRequest()).Copy();
        var (latency, error) = AdServer.Decide(kind, adUnitId);
        VexadAds.Post(latency, () =>
        {
            if (error != null) callback(null, error);
            else callback(make(adUnitId!, req), null);
        });
    }
}
