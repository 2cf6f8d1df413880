using Blockwell.Engine;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game;

// Interstitial, rewarded and app-open advertisements: one of each kept loaded or loading after the start;
// showing one uses it up, and its closing or a failed load starts the next load at once.
public sealed partial class AdNetworkVexad
{
    public override bool HasInterstitial(bool doRequest)
    {
        if (!isInitialized) return false;
        if (interstitialAd != null && interstitialAd.CanShow()) return true;
        if (doRequest) RequestInterstitial();
        return false;
    }

    public override bool HasRewarded(bool doRequest)
    {
        if (!isInitialized) return false;
        if (rewardedAd != null && rewardedAd.CanShow()) return true;
        if (doRequest) RequestRewarded();
        return false;
    }

    /// Shows the loaded interstitial if it can be shown; showing uses it up.
    public void ShowInterstitial()
    {
        if (interstitialAd != null && interstitialAd.CanShow()) interstitialAd.Show();
    }

    /// Shows the loaded rewarded advertisement if it can be shown; the reward is paid through the ad manager.
    public void ShowRewardedAd()
    {
        if (rewardedAd != null && rewardedAd.CanShow())
            rewardedAd.Show(_ => ThreadDispatcher.Enqueue(OnUserEarnedReward));
    }

    static void OnUserEarnedReward() => Manager?.InvokeReward();

    void RequestInterstitial()
    {
        var unit = RequestableUnit(AdFormat.Interstitial);
        if (unit == null) return;
        interAdUnitId = unit;
        interstitialAd?.Destroy();
        interstitialAd = null;
        InterstitialAd.Load(unit, CreateRequest(), (ad, error) => ThreadDispatcher.Enqueue(() => OnInterstitialLoaded(ad, error)));
    }

    void OnInterstitialLoaded(InterstitialAd? ad, AdError? error)
    {
        if (ad == null || error != null)
        {
            RequestInterstitial();
            return;
        }
        interstitialAd?.Destroy();
        interstitialAd = ad;
        ad.Opened += () => ThreadDispatcher.Enqueue(OnInterstitialOpened);
        ad.Closed += () => ThreadDispatcher.Enqueue(OnInterstitialClosed);
        ad.FailedToOpen += e => ThreadDispatcher.Enqueue(() =>
            Log.Error("Interstitial ad failed to open full screen content with error : " + e.Message));
    }

    static void OnInterstitialOpened()
    {
        FullScreenOpened();
        Log.Info("Interstitial ad full screen content opened.");
    }

    void OnInterstitialClosed()
    {
        FullScreenClosed();
        Manager?.InvokeReward();
        RequestInterstitial();
    }

    void RequestRewarded()
    {
        var unit = RequestableUnit(AdFormat.Rewarded);
        if (unit == null) return;
        rewardAdUnitId = unit;
        rewardedAd?.Destroy();
        rewardedAd = null;
        RewardedAd.Load(unit, CreateRequest(), (ad, error) => ThreadDispatcher.Enqueue(() => OnRewardedLoaded(ad, error)));
    }

    void OnRewardedLoaded(RewardedAd? ad, AdError? error)
    {
        if (ad == null || error != null)
        {
            RequestRewarded();
            return;
        }
        rewardedAd?.Destroy();
        rewardedAd = ad;
        ad.Opened += () => ThreadDispatcher.Enqueue(OnRewardedOpened);
        ad.Closed += () => ThreadDispatcher.Enqueue(OnRewardedClosed);
        ad.FailedToOpen += e => ThreadDispatcher.Enqueue(() =>
            Log.Error("Rewarded ad failed to open full screen content with error : " + e.Message));
    }

    static void OnRewardedOpened()
    {
        FullScreenOpened();
        Log.Info("Rewarded ad full screen content opened.");
    }

    void OnRewardedClosed()
    {
        FullScreenClosed();
        RequestRewarded();
    }

    /// An app-open advertisement is held and can be shown.
    internal bool HasAppOpen => appOpenAd != null && appOpenAd.CanShow();

    /// Shows the held app-open advertisement (hiding the banners first), or starts loading one.
    public void ShowAppOpen()
    {
        if (!isInitialized || m_IsShowingAppOpenAd) return;
        if (appOpenAd != null)
        {
            Manager?.HideAllBanners();
            if (appOpenAd.CanShow()) appOpenAd.Show();
        }
        else if (!LoadingAppOpen) RequestAppOpen();
    }

    void RequestAppOpen()
    {
        var unit = RequestableUnit(AdFormat.AppOpen);
        if (unit == null || Manager is not { IsForFamily: false }) return;
        appOpenAd?.Destroy();
        appOpenAd = null;
        LoadingAppOpen = true;
        AppOpenAd.Load(unit, CreateRequest(), (ad, error) => ThreadDispatcher.Enqueue(() => OnAppOpenLoaded(ad, error)));
    }

    void OnAppOpenLoaded(AppOpenAd? ad, AdError? error)
    {
        LoadingAppOpen = false;
        if (ad == null || error != null)
        {
            appOpenAd?.Destroy();
            appOpenAd = null;
            RequestAppOpen();
            return;
        }
        appOpenAd?.Destroy();
        appOpenAd = ad;
        ad.Opened += () => ThreadDispatcher.Enqueue(OnAppOpenOpened);
        ad.Closed += () => ThreadDispatcher.Enqueue(OnAppOpenClosed);
        ad.FailedToOpen += _ => ThreadDispatcher.Enqueue(OnAppOpenFailedToOpen);
        if (ShowAppOpenOnLoad)
        {
            ShowAppOpenOnLoad = false;
            ShowAppOpen();
        }
    }

    void OnAppOpenOpened()
    {
        FullScreenOpened();
        m_IsShowingAppOpenAd = true;
    }

    void OnAppOpenClosed()
    {
        FullScreenClosed();
        appOpenAd?.Destroy();
        appOpenAd = null;
        m_IsShowingAppOpenAd = false;
        RequestAppOpen();
        Manager?.ResumeAllBanners();
    }

    void OnAppOpenFailedToOpen()
    {
        appOpenAd?.Destroy();
        appOpenAd = null;
        RequestAppOpen();
    }
}
