using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Blockwell.Game;

/// One start-up batch on a host's <see cref="StartupThreads"/>. The threads sleep between batches, and within one whenever they find
/// nothing to do: a thread with nothing to run spins for a fifth of a millisecond (the next piece of work is
/// often that close) and then waits until something changes (work posted, a job done, the batch closed, or a
/// <see cref="Signal"/>). Work is taken by priority (0 first); a thread waiting for a job, and the main
/// thread once it has nothing else to do, run queued work meanwhile. One batch at a time.
internal sealed class StartupWorkers
{
    /// A piece of work and whether it has run; what it threw is rethrown to whoever waits for it.
    internal sealed class Job
    {
        readonly Action _work;
        readonly StartupWorkers _batch;
        // The work runs in the flow that posted it (its host, log and random generator as they are now), not in
        // the one the thread was started under, which may have changed since.
        readonly ExecutionContext? _context = ExecutionContext.Capture();
        volatile bool _done;
        ExceptionDispatchInfo? _error;

        internal Job(Action work, StartupWorkers batch)
        {
            _work = work;
            _batch = batch;
        }

        internal bool IsDone => _done;

        internal void Run()
        {
            if (_context == null) RunHere();
            else ExecutionContext.Run(_context, static job => ((Job)job!).RunHere(), this);
        }

        void RunHere()
        {
            try { _work(); }
            catch (Exception e)
            {
                _error = ExceptionDispatchInfo.Capture(e);
                Interlocked.CompareExchange(ref _batch._firstFailure, _error, null);
            }
            finally { _done = true; }
        }

        internal void RethrowFailure() => _error?.Throw();
    }

    const int Priorities = 4;

    readonly StartupThreads _threads;
    readonly ConcurrentQueue<Job>[] _queues = new ConcurrentQueue<Job>[Priorities];
    volatile bool _closed;
    ExceptionDispatchInfo? _firstFailure;
    int _working;   // threads still on this batch
    int _running;   // jobs being run (a running job may post more)
    // Idle threads sleep on _sleep until _changes moves on from the value they saw before finding nothing to do.
    readonly object _sleep = new();
    long _changes;
    int _sleepers;

    /// How long an idle thread spins before it sleeps: within a batch the next piece of work is usually
    /// that close, and waking a sleeping thread takes about as long again.
    static readonly long SpinTicks = Stopwatch.Frequency / 5000;   // 0.2 ms

    /// Starts a batch on count of those threads (made the first time they are needed, then kept).
    public StartupWorkers(StartupThreads threads, int count)
    {
        for (var p = 0; p < Priorities; p++) _queues[p] = new ConcurrentQueue<Job>();
        _threads = threads;
        _working = count;
        threads.Begin(this, count);
    }

    /// Queues work; the job can be waited for.
    public Job Post(Action work, int priority)
    {
        var job = new Job(work, this);
        _queues[priority].Enqueue(job);
        Signal();
        return job;
    }

    /// Wakes the idle threads: something they may be waiting for has changed.
    public void Signal()
    {
        Interlocked.Increment(ref _changes);
        if (Volatile.Read(ref _sleepers) == 0) return;
        lock (_sleep) Monitor.PulseAll(_sleep);
    }

    /// How many changes there have been; read before looking for something to do, then passed to <see cref="Idle"/>.
    public long Changes => Interlocked.Read(ref _changes);

    /// Threads of this batch asleep in <see cref="Idle"/> now (the main thread too while it waits there).
    internal int Sleeping => Volatile.Read(ref _sleepers);

    /// Waits until there has been a change since seen: a short spin, then sleep.
    public void Idle(long seen)
    {
        var spin = new SpinWait();
        var until = Stopwatch.GetTimestamp() + SpinTicks;
        while (Stopwatch.GetTimestamp() < until)
        {
            if (Interlocked.Read(ref _changes) != seen) return;
            spin.SpinOnce(sleep1Threshold: -1);
        }
        lock (_sleep)
        {
            // Counted before the last look, so a change made after it sees a sleeper and pulses.
            Interlocked.Increment(ref _sleepers);
            while (Interlocked.Read(ref _changes) == seen) Monitor.Wait(_sleep);
            Interlocked.Decrement(ref _sleepers);
        }
    }

    /// Waits for a job, running queued work meanwhile, and rethrows what the job threw.
    public void Wait(Job job)
    {
        while (!job.IsDone)
        {
            var seen = Changes;
            if (!TryRunOne() && !job.IsDone) Idle(seen);
        }
        job.RethrowFailure();
    }

    /// Helps until everything queued has run, sends the threads back to sleep and rethrows the first failure.
    public void Finish()
    {
        _closed = true;
        Signal();
        while (true)
        {
            var seen = Changes;
            if (TryRunOne()) continue;
            // The threads leave only when nothing runs and nothing is queued; what a job of this
            // thread posted after that is run here.
            if (Volatile.Read(ref _working) == 0 && QueuesEmpty()) break;
            Idle(seen);
        }
        _threads.End(this);
        _firstFailure?.Throw();
    }

    /// What each woken thread runs: work until the batch is closed and nothing is left.
    internal void Work()
    {
        while (true)
        {
            var seen = Changes;
            if (TryRunOne()) continue;
            // Nothing more can come once the batch is closed and no running job can post any.
            if (_closed && Volatile.Read(ref _running) == 0 && QueuesEmpty()) break;
            Idle(seen);
        }
        Interlocked.Decrement(ref _working);
        Signal();
    }

    bool TryRunOne()
    {
        // Looked at first without writing anything shared, so idle threads looking here stay out of
        // the way of the ones at work.
        if (QueuesEmpty()) return false;
        Interlocked.Increment(ref _running);
        Job? ran = null;
        try
        {
            for (var p = 0; p < Priorities && ran == null; p++)
                if (_queues[p].TryDequeue(out var job))
                {
                    ran = job;
                    job.Run();
                }
            return ran != null;
        }
        finally
        {
            Interlocked.Decrement(ref _running);
            if (ran != null) Signal();   // a job done may be what an idle thread waits for
        }
    }

    bool QueuesEmpty()
    {
        foreach (var q in _queues)
            if (!q.IsEmpty) return false;
        return true;
    }
}
