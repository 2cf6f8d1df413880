namespace Blockwell.Engine;

/// The host's clocks: game time (scaled), real time, frame times and the time scale.
public sealed class FrameClock : IClock
{
    /// Longest frame time the clock accepts; a longer stall is cut to this.
    public float MaxFrameTime = 0.1f;

    /// Length of one physics step in game seconds.
    public float FixedFrameTime = 0.02f;

    float _scale = 1f;

    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }
    public float FrameTime { get; private set; }
    public float UnscaledFrameTime { get; private set; }

    public float Scale
    {
        get => _scale;
        set => _scale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// Starts a new frame that lasted realSeconds of real time (cut at the stall cap).
    internal void Advance(double realSeconds)
    {
        float dt = (float)Math.Clamp(realSeconds, 0, MaxFrameTime);
        FrameCount++;
        UnscaledFrameTime = dt;
        FrameTime = dt * _scale;
        RealTime += dt;
        GameTime += FrameTime;
    }
}
