using Blockwell.Engine;

namespace Blockwell.Game;

/// Lets a button show a rewarded advertisement; the scene's event is raised when the reward is earned.
public sealed class RewardedAdAdapter : Component
{
    /// A label for the placement; it does not change the behaviour.
    public string PlacementName = "";
    /// Raised when the reward is earned.
    public SceneEvent OnRewardComplete = new();

    readonly Action _reward;

    public RewardedAdAdapter() => _reward = () => OnRewardComplete?.Invoke();

    /// Bound to a button: shows a rewarded advertisement through the ad manager.
    public void CallRewardedAd() => AdsManager.Instance?.ShowRewarded(_reward);
}
