using System.Collections;
using Blockwell.Engine;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game;

// Interstitial, rewarded and app-open advertisements: one of each kept loaded or loading after the start;
// showing one uses it up, and its closing starts the next load. One load per format is in flight at a time,
// and a failed load is retried after a delay of the unscaled clock that grows with each failure in a row.
public sealed partial class AdNetworkVexad
{
    readonly AdLoadSlot interstitialLoad = new(), rewardedLoad = new(), appOpenLoad = new();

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
        if (!interstitialLoad.TryBegin()) return;
        var unit = RequestableUnit(AdFormat.Interstitial);
        if (unit == null)
        {
            interstitialLoad.Cancel();
            return;
        }
        interAdUnitId = unit;
        interstitialAd?.Destroy();
        interstitialAd = null;
        InterstitialAd.Load(unit, CreateRequest(), (ad, error) => ThreadDispatcher.Enqueue(() => OnInterstitialLoaded(ad, error)));
    }

    void OnInterstitialLoaded(InterstitialAd? ad, AdError? error)
    {
        if (ad == null || error != null)
        {
            RetryLater(interstitialLoad, RequestInterstitial);
            return;
        }
        interstitialLoad.Filled();
        interstitialAd?.Destroy();
        interstitialAd = ad;
        ad.Opened += () => ThreadDispatcher.Enqueue(OnInterstitialOpened);
        ad.Closed += () => ThreadDispatcher.Enqueue(OnInterstitialClosed);
        ad.FailedToOpen += e => ThreadDispatcher.Enqueue(() =>
            Log.Error("Interstitial ad failed to open full screen content with error : " + e.Message));
    }

    void OnInterstitialOpened()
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
        if (!rewardedLoad.TryBegin()) return;
        var unit = RequestableUnit(AdFormat.Rewarded);
        if (unit == null)
        {
            rewardedLoad.Cancel();
            return;
        }
        rewardAdUnitId = unit;
        rewardedAd?.Destroy();
        rewardedAd = null;
        RewardedAd.Load(unit, CreateRequest(), (ad, error) => ThreadDispatcher.Enqueue(() => OnRewardedLoaded(ad, error)));
    }

    void OnRewardedLoaded(RewardedAd? ad, AdError? error)
    {
        if (ad == null || error != null)
        {
            RetryLater(rewardedLoad, RequestRewarded);
            return;
        }
        rewardedLoad.Filled();
        rewardedAd?.Destroy();
        rewardedAd = ad;
        ad.Opened += () => ThreadDispatcher.Enqueue(OnRewardedOpened);
        ad.Closed += () => ThreadDispatcher.Enqueue(() => OnRewardedClosed(ad));
        ad.FailedToOpen += e => ThreadDispatcher.Enqueue(() =>
        {
            Log.Error("Rewarded ad failed to open full screen content with error : " + e.Message);
            // The reward waited for this ad; it never showed, so no later close may pay it.
            Manager?.ClearPendingReward();
        });
    }

    void OnRewardedOpened()
    {
        FullScreenOpened();
        Log.Info("Rewarded ad full screen content opened.");
    }

    void OnRewardedClosed(RewardedAd ad)
    {
        FullScreenClosed();
        // Closed before the reward was earned: the reward is dropped, not kept for a later ad.
        if (!ad.RewardEarned) Manager?.ClearPendingReward();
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
        if (!appOpenLoad.TryBegin()) return;
        var unit = RequestableUnit(AdFormat.AppOpen);
        if (unit == null || Manager is not { IsForFamily: false })
        {
            appOpenLoad.Cancel();
            return;
        }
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
            RetryLater(appOpenLoad, RequestAppOpen);
            return;
        }
        appOpenLoad.Filled();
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

    void RetryLater(AdLoadSlot slot, Action request) => StartRoutine(Retry(slot.Failed(), slot, request));

    static IEnumerator Retry(float delay, AdLoadSlot slot, Action request)
    {
        yield return Wait.RealSeconds(delay);
        slot.RetryDue();
        request();
    }
}
