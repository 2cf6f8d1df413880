using Blockwell.Engine;

namespace Blockwell.Game;

/// Base of the ad network adapters the ad manager drives.
public abstract class AdNetworkBase : Component
{
    /// False until the SDK reports that it has started.
    protected bool isInitialized;

    /// Starts the SDK; returns at once.
    public abstract void Initialize();

    /// A loaded interstitial can be shown now; otherwise false, and a load is started when asked and started.
    public abstract bool HasInterstitial(bool doRequest);

    /// A loaded rewarded advertisement can be shown now; otherwise false, and a load is started when asked and started.
    public abstract bool HasRewarded(bool doRequest);

    /// Whether the SDK has reported its start.
    public bool IsInitialized => isInitialized;
}
