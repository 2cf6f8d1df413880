namespace Blockwell.Sdks.Vexad;

/// What a rewarded ad pays when its countdown has run out: a type and an amount set for the ad unit.
public sealed record Reward(string Type, int Amount);
