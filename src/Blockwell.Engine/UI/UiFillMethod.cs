namespace Blockwell.Engine;

/// How an image with a fill amount below 1 is cut.
public enum UiFillMethod { None, Horizontal, Vertical, Radial360 }
