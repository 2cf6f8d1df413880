namespace Blockwell.Sdks.Vexad;

/// The formats this SDK serves.
internal enum AdKind { Banner, Interstitial, Rewarded, AppOpen }
