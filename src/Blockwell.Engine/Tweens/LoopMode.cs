namespace Blockwell.Engine;

/// How a looping tween repeats: from the start each time, or there and back.
public enum LoopMode { Restart, YoYo }
