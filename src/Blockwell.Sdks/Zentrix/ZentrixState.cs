using Blockwell.Engine;

namespace Blockwell.Sdks.Zentrix;

/// The remote configuration client on one host (one run): its settings asset, the address from the command
/// line and the client's one instance with its fetched and active values.
internal sealed class ZentrixState
{
    readonly object _gate = new();
    ZentrixSettings? _asset;
    bool _assetKnown;
    volatile string? _address;

    public ZentrixState(SdkState sdk) => RemoteConfig = new ZentrixRemoteConfig(sdk);

    /// The state of the host running on this thread, or null.
    public static ZentrixState? Current => SdkState.Current?.Zentrix;

    /// The state of the host running on this thread; throws when none is.
    public static ZentrixState Require() => SdkState.Require().Zentrix;

    public ZentrixRemoteConfig RemoteConfig { get; }

    public ZentrixSettings? Asset
    {
        get
        {
            lock (_gate)
            {
                if (!_assetKnown)
                {
                    _asset = Resources.Load<ZentrixSettings>(ZentrixSettings.ResourceName);
                    _assetKnown = true;
                }
                return _asset;
            }
        }
        set
        {
            lock (_gate) { _asset = value; _assetKnown = true; }
        }
    }

    public void ReloadAsset()
    {
        lock (_gate) { _asset = null; _assetKnown = false; }
    }

    public string? Address
    {
        get => _address;
        set => _address = value;
    }
}
