namespace Blockwell.Sdks.Vexad;

/// A full-screen ad shown when the app comes back to the foreground; its "Continue to app" button
/// appears sooner than an interstitial's close button.
public sealed class AppOpenAd : FullScreenAd
{
    AppOpenAd(VexadState sdk, string unit, AdRequest request) : base(sdk, AdKind.AppOpen, unit, request) { }

    /// Loads an app-open ad; the callback gets the ad or the load error, on a pool thread.
    public static void Load(string adUnitId, AdRequest request, Action<AppOpenAd?, AdError?> callback) =>
        LoadCore(AdKind.AppOpen, adUnitId, request, (s, u, r) => new AppOpenAd(s, u, r), callback);

    public void Show() => ShowCore();
}
