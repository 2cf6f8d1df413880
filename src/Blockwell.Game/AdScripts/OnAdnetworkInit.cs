namespace Blockwell.Game;

/// Raised once the ad network has finished starting.
public delegate void OnAdnetworkInit();
