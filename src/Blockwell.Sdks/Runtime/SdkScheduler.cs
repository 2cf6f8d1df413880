using Blockwell.Engine;

namespace Blockwell.Sdks;

/// Delivers the completions and events of the SDK stand-ins on thread-pool threads, after a latency
/// measured on the engine's unscaled clock (real time in a window, the frame clock headless).
/// Deliveries that fall due in one frame run in due order as one batch on a pool thread, and the frame
/// step waits (up to <see cref="FrameWaitLimit"/>) for the batch to finish, so a headless run repeats.
/// Each host has deliveries of its own: what the SDKs post on a host's thread (or on a callback thread of that
/// host) is handed out by that host alone, and dropped when it is disposed. With no host on the calling thread
/// the queries answer as for an empty queue, and changing the mode or the wait limit throws.
public static class SdkScheduler
{
    /// How deliveries are made on the running host; tests switch to immediate or manual delivery.
    public static SdkDeliveryMode Mode
    {
        get => SdkState.Current?.Scheduler.Mode ?? SdkDeliveryMode.Timed;
        set => SdkState.Require().Scheduler.Mode = value;
    }

    /// Longest time a frame waits for its batch of callbacks before it goes on without them.
    public static TimeSpan FrameWaitLimit
    {
        get => SdkState.Current?.Scheduler.FrameWaitLimit ?? TimeSpan.FromSeconds(2);
        set => SdkState.Require().Scheduler.FrameWaitLimit = value;
    }

    /// Deliveries posted and not yet handed out.
    public static int PendingCount => SdkState.Current?.Scheduler.PendingCount ?? 0;

    /// Deliveries handed to the thread pool whose callbacks have not finished.
    public static int InFlightCount => SdkState.Current?.Scheduler.InFlightCount ?? 0;

    /// Schedules a delivery latencySeconds from now on the unscaled clock. onMain runs it on the thread of
    /// the frame step instead of the pool (only for an SDK told to raise its events on the main thread).
    internal static void Post(double latencySeconds, Action action, bool onMain = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        SdkState.Require().Scheduler.Post(latencySeconds, action, onMain);
    }

    /// Makes the frames of a host wait for outside work an SDK has under way, such as a remote-config fetch over
    /// HTTP, bounded by that work's own timeout. For headless runs, whose frames run ahead of real time: the
    /// answer is then handed out in the same frame whether it came from a file or over a network, so a seeded
    /// run repeats frame for frame. A window's frames never wait; the answer comes when it comes.
    public static void WaitForOutsideWork(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        SdkState.For(host).Scheduler.WaitsForOutsideWork = true;
    }

    /// Schedules action for when outside work has ended. On a host that waits for outside work it is handed
    /// out latencySeconds from now on the unscaled clock, in a frame that first waits (at most bound) for the
    /// work; elsewhere it is posted once the work has ended. The action reads the work's outcome itself (the
    /// work may still run when the bound ran out).
    internal static void PostAfter(Task work, TimeSpan bound, double latencySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(action);
        SdkState.Require().Scheduler.PostAfter(work, bound, latencySeconds, action);
    }

    /// Manual delivery: hands out up to count held deliveries in due order and waits for their callbacks.
    /// Returns how many were released.
    public static int Release(int count = int.MaxValue) => SdkState.Current?.Scheduler.Release(count) ?? 0;

    /// Waits until nothing is held for immediate delivery and no callback is running; false on timeout.
    public static bool WaitForIdle(TimeSpan timeout) => SdkState.Current?.Scheduler.WaitForIdle(timeout) ?? true;
}
