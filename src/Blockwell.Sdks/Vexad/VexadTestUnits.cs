namespace Blockwell.Sdks.Vexad;

/// The published test ids: test units always fill (unless the simulation says otherwise) and are
/// labelled as test ads. Real units look like "vxu-5830196427715043/8214470936" (16 and 10 digits).
public static class VexadTestUnits
{
    /// Test application id.
    public const string AppId = "vxa-0000000000000000~0000000000";
    /// Test unit for banner views of every size (adaptive banners and the medium rectangle).
    public const string Banner = "vxu-0000000000000000/1000000001";
    public const string Interstitial = "vxu-0000000000000000/2000000002";
    public const string Rewarded = "vxu-0000000000000000/3000000003";
    public const string AppOpen = "vxu-0000000000000000/4000000004";
    /// Test unit for native ads (published; this SDK version loads no native ads).
    public const string Native = "vxu-0000000000000000/5000000005";
}
