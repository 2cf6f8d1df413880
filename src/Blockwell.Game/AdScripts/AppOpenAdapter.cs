using Blockwell.Engine;

namespace Blockwell.Game;

/// From the app's second run on, arms the showing of the next app-open advertisement as soon as it loads,
/// while its object is enabled.
public sealed class AppOpenAdapter : Component
{
    protected override void OnStart()
    {
        if (AdConstants.ShowAppOpenAfterwards) AdsManager.Instance?.SetAppOpenAutoShow(true);
    }

    protected override void OnDisable() => AdsManager.Instance?.SetAppOpenAutoShow(false);
}
