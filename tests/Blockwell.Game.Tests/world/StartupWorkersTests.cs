namespace Blockwell.Game.Tests.Voxels;

public sealed class StartupWorkersTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Jobs_posted_by_jobs_run_and_a_job_waiting_for_another_runs_queued_work_meanwhile(int threads)
    {
        // One thread: the waiting job itself must run the job it waits for, or nothing would.
        var workers = new StartupWorkers(threads);
        var ran = 0;
        StartupWorkers.Job? inner = null;
        var posted = new ManualResetEventSlim();
        workers.Post(() =>
        {
            posted.Wait();
            workers.Wait(inner!);
            for (var i = 0; i < 50; i++) workers.Post(() => Interlocked.Increment(ref ran), 2);
        }, 0);
        inner = workers.Post(() => Interlocked.Increment(ref ran), 1);
        posted.Set();
        workers.Finish();
        Assert.Equal(51, ran);
    }

    [Fact]
    public void Finish_rethrows_what_a_job_threw_after_the_others_have_run_and_the_next_batch_starts_clean()
    {
        var workers = new StartupWorkers(2);
        var ran = 0;
        workers.Post(() => throw new InvalidOperationException("broken field"), 1);
        for (var i = 0; i < 20; i++) workers.Post(() => Interlocked.Increment(ref ran), 2);
        var e = Assert.Throws<InvalidOperationException>(workers.Finish);
        Assert.Equal("broken field", e.Message);
        Assert.Equal(20, ran);

        var next = new StartupWorkers(3);
        var job = next.Post(() => Interlocked.Increment(ref ran), 3);
        next.Wait(job);
        next.Finish();
        Assert.Equal(21, ran);
    }

    [Fact]
    public void Work_is_taken_by_priority()
    {
        // Posted while the one thread is held: once free, it must take the lowest priority number first.
        // The main thread stays out (it helps only in Finish) until all three have run.
        var order = new List<int>();
        var gate = new ManualResetEventSlim();
        var workers = new StartupWorkers(1);
        workers.Post(() => gate.Wait(), 0);
        for (var p = 3; p >= 1; p--)
        {
            var priority = p;
            workers.Post(() => { lock (order) order.Add(priority); }, priority);
        }
        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => { lock (order) return order.Count == 3; }, 10_000));
        workers.Finish();
        Assert.Equal(new[] { 1, 2, 3 }, order);
    }

    [Fact]
    public void Only_one_batch_runs_at_a_time()
    {
        var workers = new StartupWorkers(1);
        Assert.Throws<InvalidOperationException>(() => new StartupWorkers(1));
        workers.Finish();
    }
}
