/*
 * Checks when, in which order and on which thread SdkScheduler runs posted callbacks. Tests post
 * callbacks that log a name in _calls, then step frames, call Release or wait for idle, and
 * compare the log. Without a mode set, a callback comes due on the unscaled clock and runs during
 * a frame step; Manual holds it for Release and Immediate needs no frame. The queue is static and
 * ends with the SdkRun that a test owns.
 */
using Blockwell.Engine;

namespace Blockwell.Sdks.Tests.Runtime;

public sealed class SdkSchedulerTests : IDisposable
{
    readonly SdkRun _run = new();
    readonly Calls _calls = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Logs an entry per frame update, giving the ordering test a mark to compare deliveries with.
    /// </summary>
    sealed class UpdateProbe : Component
    {
        public Calls? calls;
        protected override void OnUpdate() => calls?.Add("update");
    }

    [Fact]
    public void Timed_delivery_comes_after_its_latency_on_the_unscaled_clock_even_at_time_scale_zero()
    {
        Time.Scale = 0;
        SdkScheduler.Post(0.5, () => _calls.Add("late"));
        _run.Step(29);                       // 0.483 s of the unscaled clock
        Assert.Empty(_calls.All);
        // Two more frames make 31, about 0.517 s at 60 frames a second, which passes the 0.5 s
        // latency.
        _run.Step(2);
        Assert.Equal(new[] { "late" }, _calls.Names);
        _calls.AssertAllOffThread(_run.MainThread);
    }

    [Fact]
    public void Deliveries_due_together_run_in_due_order_before_the_frame_goes_on_to_its_updates()
    {
        new SceneObject("probe").AddComponent<UpdateProbe>().calls = _calls;
        _run.Step();
        // Posted first but due last, so posting order alone would fail. The two at 0.05 are due
        // together and keep their posting order.
        SdkScheduler.Post(0.30, () => _calls.Add("c"));
        SdkScheduler.Post(0.05, () => _calls.Add("a"));
        SdkScheduler.Post(0.05, () => _calls.Add("b"));
        _run.StepSeconds(0.4);
        var order = _calls.Names.Where(n => n != "update").ToArray();
        Assert.Equal(new[] { "a", "b", "c" }, order);
        // Each callback ran before the per-frame hooks of the frame that delivered it.
        foreach (var c in _calls.All.Where(c => c.What != "update"))
        {
            var all = _calls.All;
            int cb = Array.FindIndex(all, x => x.What == c.What);
            // Finds the update of the frame that delivered the callback; -1 means that frame
            // logged none, which the check below accepts.
            int upd = Array.FindIndex(all, x => x.What == "update" && x.Frame == c.Frame);
            Assert.True(upd < 0 || cb < upd, $"{c.What} came after the updates of frame {c.Frame}");
        }
        Assert.All(_calls.All.Where(c => c.What != "update"), c => Assert.True(c.PoolThread));
    }

    [Fact]
    public void Manual_delivery_holds_everything_until_released_in_due_order()
    {
        SdkScheduler.Mode = SdkDeliveryMode.Manual;
        SdkScheduler.Post(2, () => _calls.Add("slow"));
        SdkScheduler.Post(0, () => _calls.Add("fast"));
        _run.StepSeconds(3);
        Assert.Empty(_calls.All);
        // Release returns how many callbacks it ran, and they have finished by then, so the log
        // can be read at once. "fast" goes first because it is due earlier, though posted later.
        Assert.Equal(1, SdkScheduler.Release(1));
        Assert.Equal(new[] { "fast" }, _calls.Names);
        Assert.Equal(1, SdkScheduler.Release());
        Assert.Equal(new[] { "fast", "slow" }, _calls.Names);
        Assert.Equal(0, SdkScheduler.Release());
        _calls.AssertAllOffThread(_run.MainThread);
    }

    [Fact]
    public void Immediate_delivery_needs_no_frame_and_keeps_the_posting_order()
    {
        SdkScheduler.Mode = SdkDeliveryMode.Immediate;
        for (int i = 0; i < 50; i++)
        {
            // The lambdas would share the loop variable i, so each needs its own copy to log its
            // number.
            int n = i;
            SdkScheduler.Post(5, () => _calls.Add(n.ToString()));
        }
        // No frame is stepped, so the 5 s latency plays no part; the wait lets the pool thread
        // finish before the log is read.
        Assert.True(SdkScheduler.WaitForIdle(TimeSpan.FromSeconds(5)));
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i.ToString()), _calls.Names);
        _calls.AssertAllOffThread(_run.MainThread);
    }

    [Fact]
    public void Ending_the_run_drops_what_was_not_yet_delivered()
    {
        SdkScheduler.Post(0.1, () => _calls.Add("old run"));
        // The next run lasts 1 s, well past the 0.1 s latency, so an empty log means the callback
        // was dropped. The class's Dispose disposes _run again afterwards, so a second call must
        // be harmless.
        _run.Dispose();
        using var next = new SdkRun();
        next.StepSeconds(1);
        Assert.Empty(_calls.All);
        Assert.Equal(0, SdkScheduler.PendingCount);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_rest_of_its_batch_still_runs()
    {
        // Both are due in the same step. The exception has to be caught per callback and logged as
        // an error, or "after" would be lost with it.
        SdkScheduler.Post(0, () => throw new InvalidOperationException("boom"));
        SdkScheduler.Post(0, () => _calls.Add("after"));
        _run.Step();
        Assert.Equal(new[] { "after" }, _calls.Names);
        Assert.Contains(Log.Recent(), l => l.Level == LogLevel.Error && l.Text.Contains("boom"));
    }
}
