using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Desktop.Tests.Fixtures;

/// Buttons of the ad-kit check scene call these, so a script can ask for advertisements and the log shows
/// each request and each reward.
public sealed class AdKitProbe : Component
{
    public void Interstitial()
    {
        var manager = AdsManager.Instance!;
        Log.Info($"probe: interstitial requested, ready: {manager.HasInterstitial}");
        manager.ShowInterstitial();
    }

    public void Paid() => Log.Info("probe: reward paid");

    public void Banner()
    {
        Log.Info("probe: banner requested");
        AdsManager.Instance!.ShowBanner();
    }

    public void Mrec()
    {
        Log.Info("probe: MREC requested");
        AdsManager.Instance!.ShowMREC();
    }
}
