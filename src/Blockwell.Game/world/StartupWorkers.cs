using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Blockwell.Game;

/// Threads kept for the start-up batch. They sleep between batches; while one runs they spin on its
/// queues instead of sleeping, since the next piece of work is due within microseconds and a sleeping
/// thread takes longer than that to wake. Work is taken by priority (0 first); a thread waiting for a
/// job, and the main thread once it has nothing else to do, run queued work meanwhile. One batch at a time.
internal sealed class StartupWorkers
{
    /// A piece of work and whether it has run; what it threw is rethrown to whoever waits for it.
    internal sealed class Job
    {
        readonly Action _work;
        readonly StartupWorkers _batch;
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

    static readonly object Gate = new();
    static readonly SemaphoreSlim Wake = new(0);
    static int _threads;
    static StartupWorkers? _current;

    readonly ConcurrentQueue<Job>[] _queues = new ConcurrentQueue<Job>[Priorities];
    volatile bool _closed;
    ExceptionDispatchInfo? _firstFailure;
    int _working;   // threads still on this batch
    int _running;   // jobs being run (a running job may post more)

    /// Starts a batch on count threads (made the first time they are needed, then kept).
    public StartupWorkers(int count)
    {
        for (var p = 0; p < Priorities; p++) _queues[p] = new ConcurrentQueue<Job>();
        lock (Gate)
        {
            if (_current != null) throw new InvalidOperationException("A start-up batch is already running.");
            // Made before the batch is taken, so a thread that cannot be made leaves no batch behind.
            for (; _threads < count; _threads++)
                new Thread(Loop) { IsBackground = true, Name = $"Start-up worker {_threads + 1}" }.Start();
            _current = this;
        }
        _working = count;
        Wake.Release(count);
    }

    /// Queues work; the job can be waited for.
    public Job Post(Action work, int priority)
    {
        var job = new Job(work, this);
        _queues[priority].Enqueue(job);
        return job;
    }

    /// Waits for a job, running queued work meanwhile, and rethrows what the job threw.
    public void Wait(Job job)
    {
        var spin = new SpinWait();
        while (!job.IsDone)
        {
            if (TryRunOne()) spin.Reset();
            else spin.SpinOnce(sleep1Threshold: -1);
        }
        job.RethrowFailure();
    }

    /// Helps until everything queued has run, sends the threads back to sleep and rethrows the first failure.
    public void Finish()
    {
        _closed = true;
        var spin = new SpinWait();
        while (true)
        {
            if (TryRunOne()) { spin.Reset(); continue; }
            // The threads leave only when nothing runs and nothing is queued; what a job of this
            // thread posted after that is run here.
            if (Volatile.Read(ref _working) == 0 && QueuesEmpty()) break;
            spin.SpinOnce(sleep1Threshold: -1);
        }
        lock (Gate) _current = null;
        _firstFailure?.Throw();
    }

    static void Loop()
    {
        while (true)
        {
            Wake.Wait();
            StartupWorkers? batch;
            lock (Gate) batch = _current;
            batch?.Work();
        }
    }

    void Work()
    {
        var spin = new SpinWait();
        while (true)
        {
            if (TryRunOne())
            {
                spin.Reset();
                continue;
            }
            // Nothing more can come once the batch is closed and no running job can post any.
            if (_closed && Volatile.Read(ref _running) == 0 && QueuesEmpty()) break;
            spin.SpinOnce(sleep1Threshold: -1);
        }
        Interlocked.Decrement(ref _working);
    }

    bool TryRunOne()
    {
        // Looked at first without writing anything shared, so idle threads spinning here stay out of
        // the way of the ones at work.
        if (QueuesEmpty()) return false;
        Interlocked.Increment(ref _running);
        try
        {
            for (var p = 0; p < Priorities; p++)
                if (_queues[p].TryDequeue(out var job))
                {
                    job.Run();
                    return true;
                }
            return false;
        }
        finally { Interlocked.Decrement(ref _running); }
    }

    bool QueuesEmpty()
    {
        foreach (var q in _queues)
            if (!q.IsEmpty) return false;
        return true;
    }
}
