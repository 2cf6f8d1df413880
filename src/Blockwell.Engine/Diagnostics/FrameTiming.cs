namespace Blockwell.Engine;

/// The figures of one finished frame: its number, the wall-clock time from its start to the next frame's
/// start (everything the frame took, waiting included),
/// and the main-thread time spent stepping the world (everything before drawing) and drawing, in milliseconds.
public readonly record struct FrameTiming(long Frame, double IntervalMs, double WorldMs, double DrawMs);
