namespace Blockwell.Game;

/// Width of the banner: the full screen width or a 320-pixel strip.
public enum BannerWidth { Full = 0, Half = 1 }
