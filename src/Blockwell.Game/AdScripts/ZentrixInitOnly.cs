using System.Globalization;
using System.Text;
using Blockwell.Engine;
using Blockwell.Sdks.Zentrix;

namespace Blockwell.Game;

/// The remote ad flags: seven switches fetched once per run from the remote configuration client under
/// keys named in "AdsData". The client's continuations write them on pool threads; each flag is one
/// volatile boolean, read on the main thread at every show and load. The continuations run inline on the
/// client's delivery thread, which the frame waits for, so the chain keeps to the same frames on every run.
public sealed class ZentrixInitOnly : Component
{
    /// The one live flags object.
    public static ZentrixInitOnly? Instance { get; private set; }

    public string showOverAllAdsKey = "null";
    public volatile bool showOverAllAds = true;
    public string showInterstitialKey = "null";
    public volatile bool showInterstitial = true;
    public string showRewardedKey = "null";
    public volatile bool showRewarded = true;
    public string showTopBannerKey = "null";
    public volatile bool showTopBanner = true;
    public string showMrecBannerKey = "null";
    public volatile bool showMrecBanner = true;
    public string showAppOpenKey = "null";
    public volatile bool showAppOpen = true;
    public string capMrecBannerKey = "null";
    public volatile bool capMrecBanner;

    bool _isCopy;
    volatile bool _updateDone;

    /// The fetch chain of this run has ended: the flags were updated, or a failure was logged.
    internal bool UpdateDone => _updateDone;

    /// Whether a format is allowed: always without a flags object, else the master switch and the format's flag.
    public static bool Allows(AdFormat format)
    {
        var z = Instance;
        if (z == null) return true;
        if (!z.showOverAllAds) return false;
        return format switch
        {
            AdFormat.Banner => z.showTopBanner,
            AdFormat.MREC => z.showMrecBanner,
            AdFormat.Interstitial => z.showInterstitial,
            AdFormat.Rewarded => z.showRewarded,
            AdFormat.AppOpen => z.showAppOpen,
            _ => true,
        };
    }

    protected override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            _isCopy = true;
            Enabled = false;
            Scene.Remove(Object);
            return;
        }
        Instance = this;
        Scene.Keep(Object);
        LoadAdsData();
    }

    protected override void OnStart()
    {
        if (_isCopy) return;
        InitializeZentrix();
    }

    protected override void OnRemove()
    {
        if (Instance == this) Instance = null;
    }

    void LoadAdsData()
    {
        var data = AdsData.Load();
        if (data == null) return;
        showOverAllAdsKey = data.showOverAllAdsKey;
        showInterstitialKey = data.showInterstitialKey;
        showRewardedKey = data.showRewardedKey;
        showTopBannerKey = data.showTopBannerKey;
        showMrecBannerKey = data.showMrecBannerKey;
        showAppOpenKey = data.showAppOpenKey;
        capMrecBannerKey = data.capMrecBannerKey;
    }

    void InitializeZentrix()
    {
        ZentrixApp.CheckDependenciesAsync().ContinueWith(task =>
        {
            // A run that has ended (its flags object removed) goes no further.
            if (IsRemoved) { _updateDone = true; return; }
            if (task.IsCompletedSuccessfully && task.Result == DependencyStatus.Available)
            {
                Log.Info("Zentrix Remote Config initialized.");
                FetchRemoteConfig();
            }
            else
            {
                string status = task.IsCompletedSuccessfully ? task.Result.ToString() : task.Status.ToString();
                Log.Error("Could not resolve all Zentrix dependencies: " + status);
                _updateDone = true;
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    void FetchRemoteConfig()
    {
        Log.Info("Fetching Remote Config...");
        var config = ZentrixRemoteConfig.DefaultInstance;
        config.FetchAsync(TimeSpan.Zero).ContinueWith(fetch =>
        {
            // The end of the run cancels a fetch under way: nothing to report then.
            if (IsRemoved) { _updateDone = true; return; }
            if (!fetch.IsCompletedSuccessfully)
            {
                Log.Error("Failed to fetch Remote Config.");
                _updateDone = true;
                return;
            }
            config.ActivateAsync().ContinueWith(_ =>
            {
                if (IsRemoved) { _updateDone = true; return; }
                OnActivated();
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    // On a pool thread: the flags are written one after the other, each on its own.
    void OnActivated()
    {
        Log.Info("Remote Config activated.");
        showOverAllAds = GetRemoteBool(showOverAllAdsKey, showOverAllAds);
        showInterstitial = GetRemoteBool(showInterstitialKey, showInterstitial);
        showRewarded = GetRemoteBool(showRewardedKey, showRewarded);
        showTopBanner = GetRemoteBool(showTopBannerKey, showTopBanner);
        showMrecBanner = GetRemoteBool(showMrecBannerKey, showMrecBanner);
        showAppOpen = GetRemoteBool(showAppOpenKey, showAppOpen);
        capMrecBanner = GetRemoteBool(capMrecBannerKey, capMrecBanner);

        var sb = new StringBuilder("Fetched Remote Config Bools: \n");
        Append(sb, showOverAllAdsKey, showOverAllAds, last: false);
        Append(sb, showInterstitialKey, showInterstitial, last: false);
        Append(sb, showRewardedKey, showRewarded, last: false);
        Append(sb, showTopBannerKey, showTopBanner, last: false);
        Append(sb, showMrecBannerKey, showMrecBanner, last: false);
        Append(sb, showAppOpenKey, showAppOpen, last: false);
        Append(sb, capMrecBannerKey, capMrecBanner, last: true);
        Log.Info(sb.ToString());
        _updateDone = true;
    }

    static void Append(StringBuilder sb, string key, bool value, bool last) =>
        sb.AppendFormat(CultureInfo.InvariantCulture, last ? "{0}: {1}" : "{0}: {1}\n", key, value);

    static bool GetRemoteBool(string key, bool currentValue)
    {
        var value = ZentrixRemoteConfig.DefaultInstance.GetValue(key ?? "");
        if (value.Source == ValueSource.Remote) return value.AsBoolean;
        Log.Error("Zentrix Remote Config Error: Key '" + key + "' is missing or not available on the remote server!");
        return currentValue;
    }
}
