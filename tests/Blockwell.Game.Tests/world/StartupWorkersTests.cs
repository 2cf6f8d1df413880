/*
 * Exercises StartupWorkers, which runs one batch of prioritised jobs on the threads held by a
 * StartupThreads. A test opens a batch, posts jobs, may wait for one of them, and calls Finish,
 * which runs what is left and closes the batch so that the next can open. Events and barriers
 * force the interleaving under test, and most waits have a timeout so that a lost wake-up fails
 * instead of hanging. The last two tests take their threads from a Host to check that they belong
 * to it and end with it.
 */
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world;

public sealed class StartupWorkersTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no thread or open batch carries over from
    /// one case to the next.
    /// </summary>
    readonly StartupThreads _threads = new();

    public void Dispose() => _threads.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Jobs_posted_by_jobs_run_and_a_job_waiting_for_another_runs_queued_work_meanwhile(int threads)
    {
        // One thread: the waiting job itself must run the job it waits for, or nothing would.
        var workers = new StartupWorkers(_threads, threads);
        var ran = 0;
        StartupWorkers.Job? inner = null;
        var posted = new ManualResetEventSlim();
        workers.Post(() =>
        {
            // This job may start before the second Post has returned; without the event it could
            // read inner while it is still null.
            posted.Wait();
            workers.Wait(inner!);
            for (var i = 0; i < 50; i++) workers.Post(() => Interlocked.Increment(ref ran), 2);
        }, 0);
        inner = workers.Post(() => Interlocked.Increment(ref ran), 1);
        posted.Set();
        workers.Finish();
        // One inner job plus the 50 posted from inside a running job: Finish must also cover work
        // added after it was called.
        Assert.Equal(51, ran);
    }

    [Fact]
    public void Finish_rethrows_what_a_job_threw_after_the_others_have_run_and_the_next_batch_starts_clean()
    {
        var workers = new StartupWorkers(_threads, 2);
        var ran = 0;
        workers.Post(() => throw new InvalidOperationException("broken field"), 1);
        // These have a later priority than the failing job, so a batch that stopped at the first
        // failure would leave the count below 20.
        for (var i = 0; i < 20; i++) workers.Post(() => Interlocked.Increment(ref ran), 2);
        // Assert.Throws needs the exact type, so the job's exception must arrive unwrapped, not
        // inside an AggregateException.
        var e = Assert.Throws<InvalidOperationException>(workers.Finish);
        Assert.Equal("broken field", e.Message);
        Assert.Equal(20, ran);

        // The same threads serve a new batch of another size, and its Finish must not throw the
        // earlier failure again.
        var next = new StartupWorkers(_threads, 3);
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
        var workers = new StartupWorkers(_threads, 1);
        // Priority 0 puts the blocking job first even if the thread only wakes after the others
        // are queued.
        workers.Post(() => gate.Wait(), 0);
        // Posted as 3, 2, 1, the reverse of the expected order, so plain first-in, first-out would
        // fail.
        for (var p = 3; p >= 1; p--)
        {
            // A for loop has one variable for all its passes; without this copy the jobs would
            // record whatever p holds when they run.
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
        var workers = new StartupWorkers(_threads, 1);
        // An open batch blocks a second one even with no jobs posted; the constructor itself
        // throws.
        Assert.Throws<InvalidOperationException>(() => new StartupWorkers(_threads, 1));
        workers.Finish();
    }

    [Fact]
    public void Threads_with_nothing_to_do_sleep_within_a_batch_and_wake_for_new_work()
    {
        var workers = new StartupWorkers(_threads, 4);
        var gate = new ManualResetEventSlim();
        workers.Post(gate.Wait, 0);
        // One thread is held by the job; the other three find nothing and go to sleep.
        Assert.True(SpinWait.SpinUntil(() => workers.Sleeping == 3, 10_000), $"{workers.Sleeping} of 3 idle threads asleep");
        var ran = new ManualResetEventSlim();
        // The fourth thread is still held and this one only waits on the event, so a sleeper has
        // to wake and run the job.
        workers.Post(ran.Set, 1);
        Assert.True(ran.Wait(10_000), "a sleeping thread did not wake for new work");
        Assert.True(SpinWait.SpinUntil(() => workers.Sleeping == 3, 10_000));
        gate.Set();
        workers.Finish();
        // After Finish the idle threads no longer count as sleeping.
        Assert.Equal(0, workers.Sleeping);
    }

    [Fact]
    public void A_thread_waiting_for_a_job_another_runs_sleeps_until_that_job_is_done()
    {
        var workers = new StartupWorkers(_threads, 1);
        var gate = new ManualResetEventSlim();
        var started = new ManualResetEventSlim();
        var job = workers.Post(() =>
        {
            started.Set();
            gate.Wait();
        }, 0);
        // The batch's thread must own the job before the waiter starts; otherwise the waiter could
        // run it itself and block on the gate instead of sleeping.
        Assert.True(started.Wait(10_000));
        var waiter = new Thread(() => workers.Wait(job));
        waiter.Start();
        // The batch's only thread is inside the job, so the one sleeper counted is the waiter,
        // which is not a thread of the batch.
        Assert.True(SpinWait.SpinUntil(() => workers.Sleeping == 1, 10_000), "the waiting thread did not sleep");
        gate.Set();
        Assert.True(waiter.Join(10_000), "the waiting thread did not wake when the job was done");
        workers.Finish();
    }

    [Fact]
    public void Two_hosts_on_two_threads_run_their_batches_at_once_each_on_threads_of_its_own()
    {
        // Both batches are open at the same moment; every job records the host it sees as running.
        using var bothOpen = new Barrier(2);
        var seen = new Host?[2][];
        var hosts = new Host?[2];
        var counts = new int[2];
        void Run(int i)
        {
            using var host = new Host();
            hosts[i] = host;
            var threads = StartupThreads.Of(host);
            var workers = new StartupWorkers(threads, 3);
            var jobs = new Host?[40];
            bothOpen.SignalAndWait(10_000);
            for (var j = 0; j < jobs.Length; j++)
            {
                // Each job writes to a slot of its own, so the array needs no lock.
                var slot = j;
                workers.Post(() => { jobs[slot] = Host.Current; Thread.Sleep(1); }, 1);
            }
            workers.Finish();
            seen[i] = jobs;
            // Read before the using declaration disposes the host, which brings the count to zero.
            counts[i] = threads.Count;
        }
        var a = new Thread(() => Run(0));
        var b = new Thread(() => Run(1));
        a.Start(); b.Start();
        // Joining both threads also makes their writes to the shared arrays visible here.
        Assert.True(a.Join(30_000) && b.Join(30_000), "a batch did not finish");
        for (var i = 0; i < 2; i++)
        {
            Assert.All(seen[i], h => Assert.Same(hosts[i], h));
            // Three per host, as each batch asked for, not one shared set.
            Assert.Equal(3, counts[i]);
        }
    }

    [Fact]
    public void The_threads_end_with_their_host()
    {
        Thread[] started;
        StartupThreads threads;
        using (var host = new Host())
        {
            threads = StartupThreads.Of(host);
            Assert.Same(threads, StartupThreads.Of(host));
            var workers = new StartupWorkers(threads, 2);
            var names = new System.Collections.Concurrent.ConcurrentBag<Thread>();
            using var both = new Barrier(2);
            // Neither job can pass the barrier alone, so two different threads must each take one.
            for (var j = 0; j < 2; j++) workers.Post(() => { names.Add(Thread.CurrentThread); both.SignalAndWait(10_000); }, 1);
            // Finish lets the calling thread run jobs too; waiting for both entries first keeps it
            // out of the list of threads expected to end.
            Assert.True(SpinWait.SpinUntil(() => names.Count == 2, 10_000));
            workers.Finish();
            started = names.ToArray();
            // Finishing a batch leaves its threads alive; only disposing the host ends them.
            Assert.All(started, t => Assert.True(t.IsAlive));
        }
        Assert.All(started, t => Assert.True(t.Join(10_000), $"{t.Name} outlived its host"));
        Assert.Equal(0, threads.Count);
        Assert.Throws<ObjectDisposedException>(() => new StartupWorkers(threads, 1));
    }
}
