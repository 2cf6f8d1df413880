namespace Blockwell.Engine;

/// Static view of the running host's clock, as game code reads it.
public static class Time
{
    static FrameClock Clock => Host.Current?.Clock ?? Fallback;
    static readonly FrameClock Fallback = new();

    /// Game seconds since the host started, at the start of this frame.
    public static float Now => (float)Clock.GameTime;
    /// Real seconds since the host started, at the start of this frame.
    public static float RealNow => (float)Clock.RealTime;
    /// Game seconds this frame lasted (0 while the time scale is 0).
    public static float Delta => Clock.FrameTime;
    /// Real seconds this frame lasted.
    public static float UnscaledDelta => Clock.UnscaledFrameTime;
    /// Game seconds of one physics step.
    public static float FixedDelta => Clock.FixedFrameTime;
    public static long FrameCount => Clock.FrameCount;

    /// Multiplier from real to game time; 0 pauses game time, physics and game-time waits.
    public static float Scale { get => Clock.Scale; set => Clock.Scale = value; }
}
