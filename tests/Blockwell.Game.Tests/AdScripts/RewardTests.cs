/*
 * Runs rewarded-ad requests against a simulated ad server and counts how often the reward callback
 * fires. Each theory row picks a path by its label; the switch in Reward_path plays it step by
 * step, and the lines after the switch compare the ad type seen and the number of payments.
 * Showing an ad and paying for it are queued work, so a case calls Pump to let them happen and
 * Seconds to move the ad's countdown. Two helpers use up the loaded ads for the paths that need
 * none.
 */
using Blockwell.Sdks;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game.Tests.AdScripts;

/// The paths of a rewarded request: paid only when the SDK reports the reward earned; the interstitial
/// fallback pays nothing; offline nothing happens; a request with nothing loaded keeps its reward pending.
[Collection(SharedStateCollection.Name)]
public sealed class RewardTests
{
    /// <summary>
    /// Label, expected number of payments and expected ad type on screen. The label is also the
    /// switch key in Reward_path, so both spellings must stay equal.
    /// </summary>
    public static TheoryData<string, int, Type?> Cases => new()
    {
        { "watched to the end", 1, typeof(RewardedAd) },
        { "closed early", 0, typeof(RewardedAd) },
        { "closed early, nothing left pending", 0, typeof(RewardedAd) },
        { "failed to open, nothing left pending", 0, null },
        { "offline", 0, null },
        { "no rewarded loaded, interstitial ready", 0, typeof(InterstitialAd) },
        { "nothing loaded, reward left pending", 1, null },
        { "nothing loaded, then an interstitial request", 0, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reward_path(string path, int paid, Type? shown)
    {
        using var kit = new AdKit().Started();
        var m = kit.Manager;
        int rewards = 0;
        void Reward() => rewards++;
        Type? seen = null;
        switch (path)
        {
            case "watched to the end":
                m.ShowRewarded(Reward);
                kit.Pump();
                seen = AdKit.Showing?.GetType();
                kit.Seconds(2.1);                     // the countdown runs on the unscaled clock
                kit.Pump();
                Assert.Equal(1, rewards);             // paid while the ad is still open
                kit.CloseAd();
                break;
            case "closed early":
                m.ShowRewarded(Reward);
                kit.Pump();
                seen = AdKit.Showing?.GetType();
                // One second is short of the 2.1 that earn the reward in the first case, so
                // closing now pays nothing.
                kit.Seconds(1);
                kit.CloseAd();
                break;
            case "closed early, nothing left pending":
                m.ShowRewarded(Reward);
                kit.Pump();
                seen = AdKit.Showing?.GetType();
                kit.Seconds(1);
                kit.CloseAd();
                m.InvokeReward();                     // whatever pays a pending reward next finds none
                break;
            case "failed to open, nothing left pending":
                // A rate of 1 makes every open fail, although the ad itself was already loaded
                // when the kit started.
                AdSimulation.Current.Rewarded.FailToOpenRate = 1;
                m.ShowRewarded(Reward);
                kit.Pump();
                seen = AdKit.Showing?.GetType();
                Assert.Single(kit.LinesWith("Rewarded ad failed to open full screen content with error : "));
                m.InvokeReward();
                break;
            case "offline":
                kit.Platform.InternetReachable = false;
                m.ShowRewarded(Reward);
                kit.Pump();
                seen = AdKit.Showing?.GetType();
                m.InvokeReward();                     // no reward was kept
                break;
            case "no rewarded loaded, interstitial ready":
                UseUpRewarded(kit);
                // Read after UseUpRewarded, so that only work scheduled by the next ShowRewarded
                // can raise the count.
                int pending = SdkScheduler.PendingCount;
                m.ShowRewarded(Reward);
                Assert.True(SdkScheduler.PendingCount > pending, "no rewarded load was started");
                kit.Pump();
                seen = AdKit.Showing?.GetType();
                kit.CloseAd();                        // the interstitial's closing pays the reward it no longer holds
                break;
            case "nothing loaded, reward left pending":
                UseUpRewarded(kit);
                UseUpInterstitial(kit);
                // No ad can open here, so the callback stays with the manager and the explicit
                // InvokeReward below pays it: 1 payment with no ad type.
                m.ShowRewarded(Reward);
                seen = AdKit.Showing?.GetType();
                m.InvokeReward();
                break;
            case "nothing loaded, then an interstitial request":
                UseUpRewarded(kit);
                UseUpInterstitial(kit);
                m.ShowRewarded(Reward);
                m.ShowInterstitial();                 // drops the pending reward
                m.InvokeReward();
                break;
        }
        Assert.Equal(shown, seen);
        // A last pump runs callbacks that are still queued, so a late or second payment would show
        // in the count.
        kit.Pump();
        Assert.Equal(paid, rewards);
    }

    // Shows and closes the loaded ad of a kind while the server has no more of it, so none is loaded afterwards.
    static void UseUpRewarded(AdKit kit)
    {
        // The rate has to change before the ad is shown, or the load that follows could bring a
        // new one. The empty callback keeps this setup out of the test's own count.
        AdSimulation.Current.Rewarded.NoFillRate = 1;
        kit.Manager.ShowRewarded(() => { });
        kit.Pump();
        kit.CloseAd();
        Assert.False(kit.Manager.HasRewarded);
    }

    static void UseUpInterstitial(AdKit kit)
    {
        AdSimulation.Current.Interstitial.NoFillRate = 1;
        kit.Seconds(11);
        kit.Manager.ShowInterstitial();
        kit.Pump();
        kit.CloseAd();
        Assert.False(kit.Manager.HasInterstitial);
    }

    /// <summary>
    /// Uses the same 2.1 second wait as the watched path. The count is read only after the ad is
    /// closed, so an extra raise on closing would fail the test.
    /// </summary>
    [Fact]
    public void The_button_adapter_raises_its_scene_event_when_the_reward_is_earned()
    {
        using var kit = new AdKit().Started();
        var adapter = new Blockwell.Engine.SceneObject("WatchVideo").AddComponent<RewardedAdAdapter>();
        int raised = 0;
        adapter.OnRewardComplete.AddListener(() => raised++);
        adapter.CallRewardedAd();
        kit.Pump();
        kit.Seconds(2.1);
        kit.Pump();
        kit.CloseAd();
        Assert.Equal(1, raised);
    }
}
