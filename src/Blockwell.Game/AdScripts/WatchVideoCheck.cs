using Blockwell.Engine;

namespace Blockwell.Game;

/// Takes a watch-video button off the screen when no rewarded advertisement can be shown as it is enabled.
public sealed class WatchVideoCheck : Component
{
    protected override void OnEnable()
    {
        var manager = AdsManager.Instance;
        if (!Platform.InternetReachable || manager == null || !manager.HasRewarded) Object.SetActive(false);
    }
}
