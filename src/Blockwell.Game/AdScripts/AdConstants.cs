using Blockwell.Engine;
using Blockwell.Sdks.Vexad;

namespace Blockwell.Game;

/// Static queries of the ad kit: reachability, removed ads, debug build, the first-run test and test units.
public static class AdConstants
{
    /// True unless the engine reports the internet as not reachable.
    public static bool InternetAvailable => Platform.InternetReachable;

    /// The stored "RemoveAds" equals 1.
    public static bool AdsRemoved => StoredSettings.GetInt("RemoveAds") == 1;

#if DEBUG
    static readonly bool DebugBuild = true;
#else
    static readonly bool DebugBuild = false;
#endif

    /// A debug build, or the stored "DevMode" equals 1.
    public static bool IsDebugBuild => DebugBuild || StoredSettings.GetInt("DevMode") == 1;

    /// False on the first call in the app's first run (it then stores "ShowAppOpen" = 1), true ever after.
    public static bool ShowAppOpenAfterwards
    {
        get
        {
            if (StoredSettings.HasKey("ShowAppOpen")) return true;
            StoredSettings.SetInt("ShowAppOpen", 1);
            StoredSettings.Save();
            return false;
        }
    }

    /// The ad SDK's published test ad unit for a format; null for formats without one.
    public static string? GetVexadTestID(AdFormat format) => format switch
    {
        AdFormat.Banner or AdFormat.MREC => VexadTestUnits.Banner,
        AdFormat.Interstitial => VexadTestUnits.Interstitial,
        AdFormat.Rewarded => VexadTestUnits.Rewarded,
        AdFormat.AppOpen => VexadTestUnits.AppOpen,
        AdFormat.NativeAd => VexadTestUnits.Native,
        _ => null,
    };
}
