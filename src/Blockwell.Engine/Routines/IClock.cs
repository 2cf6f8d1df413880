namespace Blockwell.Engine;

/// The two clocks a routine can wait on, read at the start of the current frame.
public interface IClock
{
    double GameTime { get; }
    double RealTime { get; }
    long FrameCount { get; }
}
