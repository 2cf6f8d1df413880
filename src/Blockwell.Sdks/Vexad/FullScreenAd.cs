using Blockwell.Engine;

namespace Blockwell.Sdks.Vexad;

/// A loaded interstitial, rewarded or app-open ad. Shown once, it covers the whole screen and takes every
/// pointer until the player presses its close button, which appears after a short delay; each opened ad
/// raises <see cref="Closed"/> exactly once. Events come on pool threads.
public abstract class FullScreenAd
{
    readonly VexadState _sdk;
    readonly AdKind _kind;
    readonly bool _personalized;
    bool _used, _destroyed, _showing, _closed;
    double _openedAt, _closeDelay;
    FullScreenAdOverlay? _overlay;

    private protected FullScreenAd(VexadState sdk, AdKind kind, string adUnitId, AdRequest request)
    {
        _sdk = sdk;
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
    public bool CanShow() { lock (_sdk.Sync) return !_used && !_destroyed; }

    /// Frees the ad; one on screen stays until the player closes it.
    public void Destroy() { lock (_sdk.Sync) _destroyed = true; }

    public bool IsDestroyed { get { lock (_sdk.Sync) return _destroyed; } }

    /// The ad is on screen.
    public bool IsShowing { get { lock (_sdk.Sync) return _showing; } }

    /// Seconds of the unscaled clock until the close button appears (0 once it is there).
    public double SecondsUntilCloseButton
    {
        get { lock (_sdk.Sync) return _showing ? Math.Max(0, _openedAt + _closeDelay - Now) : 0; }
    }

    public bool IsCloseButtonShown { get { lock (_sdk.Sync) return _showing && Now >= _openedAt + _closeDelay; } }

    /// Where the close button is on the current screen (pixels from the top left).
    public ScreenRect CloseButtonBounds => FullScreenAdOverlay.CloseRect(Screen.Width, Screen.Height);

    /// The player's press of the close button: closes the ad if the button is shown. Returns whether it closed.
    public bool PressClose()
    {
        lock (_sdk.Sync)
        {
            if (!_showing || _closed || Now < _openedAt + _closeDelay) return false;
            _closed = true;
            _showing = false;
        }
        if (_overlay != null) UiOverlays.Pop(_overlay);
        _sdk.ReleaseScreen(this);
        OnClosing();
        _sdk.Post(_sdk.Simulation.EventLatency, () => Closed?.Invoke());
        return true;
    }

    internal double OpenedAt { get { lock (_sdk.Sync) return _openedAt; } }

    private protected virtual void OnClosing() { }

    /// Seconds of the unscaled clock of the host the ad was loaded on.
    internal double Now => _sdk.Now;

    private protected VexadState Sdk => _sdk;

    /// Presents the ad, or raises <see cref="FailedToOpen"/> with the reason.
    private protected void ShowCore()
    {
        var sim = _sdk.Simulation;
        AdError? fail = null;
        FullScreenAdOverlay? overlay = null;
        lock (_sdk.Sync)
        {
            if (_destroyed) fail = new AdError(AdErrorCode.Destroyed, "The ad was destroyed.");
            else if (_used) fail = new AdError(AdErrorCode.AlreadyUsed, "The ad has already been shown.");
            else if (_sdk.Host.IsPaused) fail = new AdError(AdErrorCode.AppInBackground, "The app is in the background.");
            else if (_sdk.ScreenTakenLocked) fail = new AdError(AdErrorCode.AnotherAdShowing, "Another full-screen ad is showing.");
            else
            {
                _used = true;
                if (_sdk.Random.Chance(sim.FailToOpenFor(_kind)))
                    fail = new AdError(AdErrorCode.ShowFailed, "The ad could not be presented (simulated failure to open).");
                else if (!_sdk.TryTakeScreenLocked(this))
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
            _sdk.Post(sim.EventLatency, () => FailedToOpen?.Invoke(fail));
            return;
        }
        UiOverlays.Push(overlay!);
        _sdk.Post(sim.EventLatency, () => Opened?.Invoke());
    }

    /// Called under <see cref="_sdk.Sync"/> as the ad opens.
    private protected virtual void OnOpening(AdSimulation sim) { }

    /// Main thread, each frame while open.
    internal virtual void Tick(double realNow) { }

    /// Loads an ad of a kind on the running host (throws when none runs on this thread); the callback gets the
    /// ad or the error, on a pool thread.
    private protected static void LoadCore<T>(AdKind kind, string? adUnitId, AdRequest? request,
        Func<VexadState, string, AdRequest, T> make, Action<T?, AdError?> callback) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(callback);
        var sdk = VexadState.Require();
        var req = (request ?? new AdRequest()).Copy();
        var (latency, error) = AdServer.Decide(sdk, kind, adUnitId);
        sdk.Post(latency, () =>
        {
            if (error != null) callback(null, error);
            else callback(make(sdk, adUnitId!, req), null);
        });
    }
}
