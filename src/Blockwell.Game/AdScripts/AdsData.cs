using Blockwell.Sdks.Vexad;

namespace Blockwell.Game;

/// The ad kit's settings asset ("AdsData" among the resources): ad units, banner placement, the privacy
/// address and the keys of the remote flags. The values below are those of a newly made asset.
public sealed class AdsData
{
    /// Name of the asset among the resources.
    public const string ResourceName = "AdsData";
    /// The built-in privacy address of a new asset, to be replaced in the content.
    public const string PlaceholderPrivacyPolicyUrl = "https://example.com/privacy-policy";
    /// Logged when the asset is missing.
    internal const string MissingMessage = "AdsData settings not found in Resources/AdsData!";

    public bool TestAds;
    public string SavedAppID = "";
    public string AppID = "";
    public string BannerID = "";
    public string MrecID = "";
    public string InterstitialID = "";
    public string RewardedID = "";
    public string AppOpenID = "";
    public BannerWidth BannerSize = BannerWidth.Full;
    public AdPosition BannerPos = AdPosition.Top;
    public AdPosition MrecPos = AdPosition.BottomLeft;
    public string PrivacyPolicyUrl = PlaceholderPrivacyPolicyUrl;
    public string showOverAllAdsKey = "null";
    public string showInterstitialKey = "null";
    public string showRewardedKey = "null";
    public string showTopBannerKey = "null";
    public string showMrecBannerKey = "null";
    public string showAppOpenKey = "null";
    public string capMrecBannerKey = "null";

    /// The asset from the resources, or null (with the error logged) when it is missing; a damaged one
    /// is a content fault that the loader reports itself.
    internal static AdsData? Load()
    {
        var data = Blockwell.Engine.Resources.Load<AdsData>(ResourceName);
        if (data == null && !Blockwell.Engine.Assets.Exists($"resources/{ResourceName}.json")) Blockwell.Engine.Log.Error(MissingMessage);
        return data;
    }
}
