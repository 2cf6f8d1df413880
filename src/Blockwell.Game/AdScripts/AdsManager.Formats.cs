using Blockwell.Engine;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game;

// The show rules of each format: remote flags, the MREC cap, the two cool-downs and the rewarded fallback.
public sealed partial class AdsManager
{
    /// An interstitial is loaded and can be shown; never starts a load.
    public bool HasInterstitial => Vexad != null && Vexad.HasInterstitial(false);

    /// A rewarded advertisement is loaded and can be shown; never starts a load.
    public bool HasRewarded => Vexad != null && Vexad.HasRewarded(false);

    public void ShowBanner()
    {
        if (!ZentrixInitOnly.Allows(AdFormat.Banner))
        {
            Log.Info("Remote Config: showOverAllAds or showTopBanner is false. Skipping ShowBanner.");
            return;
        }
        BannerStatus = true;
        Vexad?.ShowBanner();
    }

    public void HideBanner()
    {
        BannerStatus = false;
        Vexad?.HideBanner();
    }

    public void DestroyBanner()
    {
        BannerStatus = false;
        Vexad?.DestroyBanner();
    }

    /// Moves the banner; the old view is destroyed and the next <see cref="ShowBanner"/> builds it at the new place.
    public void RepositionBanner(AdPosition pos, BannerWidth width)
    {
        if (pos == BannerPos && width == BannerSize) return;
        BannerPos = pos;
        BannerSize = width;
        Vexad?.DestroyBanner();
    }

    public void ShowMREC()
    {
        if (!ZentrixInitOnly.Allows(AdFormat.MREC))
        {
            Log.Info("Remote Config: showOverAllAds or showMrecBanner is false. Skipping ShowMREC.");
            return;
        }
        if (ZentrixInitOnly.Instance is { capMrecBanner: true })
        {
            if (mrecDisplayCounter % 2 == 1)
            {
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "Remote Config: capMrecBanner is true. Skipping ShowMREC on count: {0}", mrecDisplayCounter));
                mrecDisplayCounter++;
                return;
            }
            mrecDisplayCounter++;
        }
        MrecStatus = true;
        Vexad?.ShowMREC();
    }

    public void HideMREC()
    {
        MrecStatus = false;
        Vexad?.HideMREC();
    }

    public void DestroyMREC()
    {
        MrecStatus = false;
        Vexad?.DestroyMREC();
    }

    /// Moves the MREC; it is destroyed and the next <see cref="ShowMREC"/> builds it at the new place.
    public void RepositionMREC(AdPosition newPos)
    {
        if (newPos == MrecPos) return;
        MrecPos = newPos;
        DestroyMREC();
    }

    /// Saves both wishes and hides banner and MREC.
    public void HideAllBanners()
    {
        BannerWasActive = BannerStatus;
        MrecWasActive = MrecStatus;
        HideBanner();
        HideMREC();
    }

    /// Shows again what <see cref="HideAllBanners"/> saved as wanted (the MREC through its cap).
    public void ResumeAllBanners()
    {
        if (BannerWasActive) ShowBanner();
        if (MrecWasActive) ShowMREC();
    }

    /// Drops any pending reward, then shows an interstitial if the flags, the readiness and the cool-down allow.
    public void ShowInterstitial()
    {
        OnRewardComplete = null;
        _ShowInterstitial();
    }

    void _ShowInterstitial()
    {
        if (!ZentrixInitOnly.Allows(AdFormat.Interstitial))
        {
            Log.Info("Remote Config: showOverAllAds or showInterstitial is false. Skipping Interstitial.");
            return;
        }
        if (Vexad == null || !Vexad.HasInterstitial(true)) return;
        float now = Time.Now;
        if (!(now > interstitialTimer)) return;
        interstitialTimer = now + NextInterstitialDelay;
        AppOpenTimer = now + NextAppOpenDelay;
        Vexad.ShowInterstitial();
    }

    /// Restarts the interstitial cool-down from now.
    public void ExtendInterstitialTime() => interstitialTimer = Time.Now + NextInterstitialDelay;

    /// Shows a rewarded advertisement and runs UserReward once it is earned; without one, falls back to an
    /// interstitial that pays nothing.
    public void ShowRewarded(Action UserReward)
    {
        if (!AdConstants.InternetAvailable) return;
        if (!ZentrixInitOnly.Allows(AdFormat.Rewarded))
        {
            Log.Info("Remote Config: showOverAllAds or showRewarded is false.");
            return;
        }
        OnRewardComplete = UserReward;
        if (Vexad == null) return;
        if (Vexad.HasRewarded(true))
        {
            AppOpenTimer = Time.Now + NextAppOpenDelay;
            Vexad.ShowRewardedAd();
        }
        else if (Vexad.HasInterstitial(true))
        {
            OnRewardComplete = null;
            _ShowInterstitial();
        }
    }

    /// Runs the pending reward, if any, and clears it.
    public void InvokeReward()
    {
        var reward = OnRewardComplete;
        // Cleared first, so a reward that asks for the next rewarded advertisement keeps its new reward.
        OnRewardComplete = null;
        reward?.Invoke();
    }

    /// Drops the pending reward without running it: its rewarded advertisement failed to open or closed unearned.
    internal void ClearPendingReward() => OnRewardComplete = null;

    public void SetAppOpenAutoShow(bool value)
    {
        if (Vexad != null) Vexad.ShowAppOpenOnLoad = value;
    }

    /// Restarts the app-open cool-down from now.
    public void ExtendAppOpenTime() => AppOpenTimer = Time.Now + NextAppOpenDelay;

    /// Shows an app-open advertisement if the flags, the family setting and the cool-down allow.
    public void ShowAppOpen()
    {
        if (!ZentrixInitOnly.Allows(AdFormat.AppOpen))
        {
            Log.Info("Remote Config: showOverAllAds or showAppOpen is false. Skipping AppOpen.");
            return;
        }
        if (IsForFamily) return;
        float now = Time.Now;
        if (!(now > AppOpenTimer)) return;
        AppOpenTimer = now + NextAppOpenDelay;
        interstitialTimer = now + NextInterstitialDelay;
        Vexad?.ShowAppOpen();
    }
}
