using Blockwell.Engine;
using Blockwell.Sdks.Consent;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game;

/// The ad network adapter for the Vexad SDK: loads, shows, hides and reloads every format for the ad manager.
/// The SDK calls back on its own threads; every handler here only queues its work on the
/// <see cref="ThreadDispatcher"/>, so all of the adapter's state is touched on the main thread.
public sealed partial class AdNetworkVexad : AdNetworkBase
{
    BannerView? bannerView;
    BannerView? mrecView;
    InterstitialAd? interstitialAd;
    RewardedAd? rewardedAd;
    AppOpenAd? appOpenAd;
    bool m_IsShowingAppOpenAd;
    bool BannerStatus;
    bool LoadingAppOpen;
    /// Show the next app-open advertisement as soon as it has loaded.
    public bool ShowAppOpenOnLoad;
    /// The ad unit of the last interstitial request.
    internal string interAdUnitId = "";
    /// The ad unit of the last rewarded request.
    internal string rewardAdUnitId = "";

    static AdsManager? Manager => AdsManager.Instance;

    /// Starts the SDK; the rest of the start-up runs on the main thread once the SDK reports it.
    public override void Initialize()
    {
        // The adapter hands every SDK event to the main thread itself.
        VexadAds.RaiseEventsOnMainThread = false;
        VexadAds.Start(_ => ThreadDispatcher.Enqueue(OnSdkStarted));
        var manager = Manager;
        if (manager != null)
        {
            VexadAds.AppStateChanged -= manager.OnAppStateChanged;
            VexadAds.AppStateChanged += manager.OnAppStateChanged;
        }
    }

    void OnSdkStarted()
    {
        isInitialized = true;
        RequestRewarded();
        if (!AdConstants.AdsRemoved)
        {
            RequestInterstitial();
            if (Manager is { IsForFamily: false }) RequestAppOpen();
        }
        AdsManager.RaiseVexadInitSuccess();
    }

    protected override void OnRemove()
    {
        if (Manager is { } manager) VexadAds.AppStateChanged -= manager.OnAppStateChanged;
    }

    /// The ad unit of a format: the SDK's test unit when the manager wants test ads, else the manager's id.
    static string UnitFor(AdFormat format)
    {
        var m = Manager;
        if (m == null) return "";
        if (m.TestAds) return AdConstants.GetVexadTestID(format) ?? "";
        return format switch
        {
            AdFormat.Banner => m.BannerID,
            AdFormat.MREC => m.MrecID,
            AdFormat.Interstitial => m.InterstitialID,
            AdFormat.Rewarded => m.RewardedID,
            AdFormat.AppOpen => m.AppOpenID,
            _ => "",
        } ?? "";
    }

    /// A new request: "npa" = "0" when the consent SDK reports that consent is not required, else no extras.
    static AdRequest CreateRequest()
    {
        var request = new AdRequest();
        if (ConsentInformation.Status == ConsentStatus.NotRequired) request.AddExtra("npa", "0");
        return request;
    }

    /// The unit to request a format with, or null when its remote flag or an empty unit stops the request.
    static string? RequestableUnit(AdFormat format)
    {
        if (!ZentrixInitOnly.Allows(format)) return null;
        var unit = UnitFor(format);
        return unit.Length == 0 ? null : unit;
    }

    // The time scale that held when the full-screen advertisement on screen opened.
    float t_timeScaleBeforeAd = 1f;

    // Pause all sound and game time while a full-screen advertisement is open; when it closes the sound comes
    // back and the time scale returns to what it was, so a game paused behind its pause panel stays paused.
    void FullScreenOpened()
    {
        Audio.Paused = true;
        t_timeScaleBeforeAd = Time.Scale;
        Time.Scale = 0f;
    }

    void FullScreenClosed()
    {
        Audio.Paused = false;
        Time.Scale = t_timeScaleBeforeAd;
    }
}
