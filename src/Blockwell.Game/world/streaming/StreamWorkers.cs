using System.Collections.Concurrent;

namespace Blockwell.Game;

/// The streaming's own worker threads: they take the waiting job with the lowest score, run it and hand it
/// back through a queue the main thread empties. The main thread may change scores and drop jobs at any
/// time (under the same lock the workers take from). Threads sleep while nothing waits.
internal sealed class StreamWorkers : IDisposable
{
    readonly List<StreamJob> _waiting = new();
    readonly ConcurrentQueue<StreamJob> _done = new();
    readonly SemaphoreSlim _wake = new(0);
    readonly Thread[] _threads;
    volatile bool _stop;

    public StreamWorkers(int threads)
    {
        _threads = new Thread[Math.Max(1, threads)];
        for (var i = 0; i < _threads.Length; i++)
        {
            _threads[i] = new Thread(Loop) { IsBackground = true, Name = $"Chunk streaming {i + 1}" };
            _threads[i].Start();
        }
    }

    public void Post(StreamJob job)
    {
        lock (_waiting) _waiting.Add(job);
        _wake.Release();
    }

    /// Lets the main thread look at every waiting job (to score or drop it) while no worker takes one.
    public void ForEachWaiting<TState>(TState state, Action<StreamJob, TState> visit)
    {
        lock (_waiting) foreach (var j in _waiting) visit(j, state);
    }

    /// A finished (or skipped) job, in the order they finished.
    public bool TryTakeDone(out StreamJob job) => _done.TryDequeue(out job!);

    void Loop()
    {
        while (true)
        {
            _wake.Wait();
            if (_stop) return;
            StreamJob? job = null;
            lock (_waiting)
            {
                var best = -1;
                for (var i = 0; i < _waiting.Count; i++)
                    if (best < 0 || _waiting[i].Score < _waiting[best].Score) best = i;
                if (best >= 0)
                {
                    job = _waiting[best];
                    _waiting[best] = _waiting[^1];
                    _waiting.RemoveAt(_waiting.Count - 1);
                }
            }
            if (job == null) continue;
            if (!job.Dropped) job.Run();
            _done.Enqueue(job);
        }
    }

    /// Stops the threads once their current job is done, waiting a little for them (jobs take milliseconds).
    public void Dispose()
    {
        _stop = true;
        _wake.Release(_threads.Length);
        foreach (var t in _threads)
            if (t != Thread.CurrentThread) t.Join(TimeSpan.FromSeconds(2));
    }
}
