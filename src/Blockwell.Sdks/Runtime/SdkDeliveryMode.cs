namespace Blockwell.Sdks;

/// How the SDK stand-ins hand their completions and events to the caller.
public enum SdkDeliveryMode
{
    /// After each delivery's latency on the engine's unscaled clock, at the running host's frame step.
    Timed,
    /// At once, in the order posted, one at a time on a thread-pool thread; latencies are ignored.
    Immediate,
    /// Held until <see cref="SdkScheduler.Release"/> lets them go (stepped delivery for tests).
    Manual,
}
