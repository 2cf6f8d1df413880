namespace Blockwell.Game;

/// The advertising formats the ad kit knows, for test ad units and remote flags.
public enum AdFormat { Banner = 0, MREC = 1, Interstitial = 2, Rewarded = 3, AppOpen = 4, NativeAd = 5, RewardedInt = 6 }
