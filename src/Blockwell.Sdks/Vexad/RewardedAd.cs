namespace Blockwell.Sdks.Vexad;

/// A full-screen ad that pays a reward when its countdown has run out; closing it earlier pays nothing.
public sealed class RewardedAd : FullScreenAd
{
    Action<Reward>? _onEarned;
    double _countdown;
    bool _earned;

    RewardedAd(VexadState sdk, string unit, AdRequest request) : base(sdk, AdKind.Rewarded, unit, request)
    {
        var sim = sdk.Simulation;
        Reward = new Reward(sim.RewardType, sim.RewardAmount);
    }

    /// Loads a rewarded ad; the callback gets the ad or the load error, on a pool thread.
    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> callback) =>
        LoadCore(AdKind.Rewarded, adUnitId, request, (s, u, r) => new RewardedAd(s, u, r), callback);

    /// What the ad pays.
    public Reward Reward { get; }

    /// Shows the ad; onEarned runs (on a pool thread) once the countdown has run out while it is open.
    public void Show(Action<Reward> onEarned)
    {
        ArgumentNullException.ThrowIfNull(onEarned);
        lock (Sdk.Sync) _onEarned = onEarned;
        ShowCore();
    }

    /// The countdown has run out and the reward was paid.
    public bool RewardEarned { get { lock (Sdk.Sync) return _earned; } }

    /// Seconds of the unscaled clock left until the reward is earned (0 once earned or when not showing).
    public double RewardSecondsLeft
    {
        get
        {
            lock (Sdk.Sync)
                return IsShowing && !_earned ? Math.Max(0, OpenedAt + _countdown - Now) : 0;
        }
    }

    private protected override void OnOpening(AdSimulation sim) => _countdown = sim.RewardedCountdown;

    /// A close after the countdown's end pays before it closes; an earlier one pays nothing.
    private protected override void OnClosing()
    {
        PayIfDue(Now, showingRequired: false);
        lock (Sdk.Sync) _onEarned = null;
    }

    internal override void Tick(double realNow) => PayIfDue(realNow, showingRequired: true);

    void PayIfDue(double now, bool showingRequired)
    {
        Action<Reward>? pay;
        lock (Sdk.Sync)
        {
            if (_earned || _onEarned == null || (showingRequired && !IsShowing) || now < OpenedAt + _countdown) return;
            _earned = true;
            pay = _onEarned;
        }
        Pay(pay);
    }

    // Apart from the per-frame test so that its closure is made only when the reward is paid.
    void Pay(Action<Reward> pay) => Sdk.Post(Sdk.Simulation.EventLatency, () => pay(Reward));
}
