namespace Blockwell.Sdks.Vexad;

/// A full-screen ad shown at a pause in the app.
public sealed class InterstitialAd : FullScreenAd
{
    InterstitialAd(VexadState sdk, string unit, AdRequest request) : base(sdk, AdKind.Interstitial, unit, request) { }

    /// Loads an interstitial; the callback gets the ad or the load error, on a pool thread.
    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> callback) =>
        LoadCore(AdKind.Interstitial, adUnitId, request, (s, u, r) => new InterstitialAd(s, u, r), callback);

    public void Show() => ShowCore();
}
