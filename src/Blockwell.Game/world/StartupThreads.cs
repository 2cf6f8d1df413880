using Blockwell.Engine;

namespace Blockwell.Game;

/// The threads of one host's start-up batches: made the first time a batch needs them, asleep between
/// batches, and ended with the host (<see cref="Host.Disposing"/>). Being the host's own, they see that host
/// as current, and two hosts can each run a batch at the same time. One batch at a time per host.
internal sealed class StartupThreads : IDisposable
{
    readonly object _gate = new();
    readonly SemaphoreSlim _wake = new(0);
    readonly List<Thread> _threads = new();
    StartupWorkers? _current;
    bool _stopped;

    /// The threads of that host, made on first use.
    public static StartupThreads Of(Host host)
    {
        var threads = host.GetService<StartupThreads>();
        if (threads != null) return threads;
        threads = new StartupThreads();
        host.SetService(threads);
        host.Disposing += threads.Dispose;
        return threads;
    }

    /// Threads made so far and not ended.
    internal int Count
    {
        get { lock (_gate) return _stopped ? 0 : _threads.Count; }
    }

    /// Makes the batch the running one and wakes count threads for it (making those still missing).
    internal void Begin(StartupWorkers batch, int count)
    {
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_stopped, this);
            if (_current != null) throw new InvalidOperationException("A start-up batch is already running.");
            // Made before the batch is taken, so a thread that cannot be made leaves no batch behind.
            while (_threads.Count < count)
            {
                var thread = new Thread(Loop) { IsBackground = true, Name = $"Start-up worker {_threads.Count + 1}" };
                thread.Start();
                _threads.Add(thread);
            }
            _current = batch;
        }
        _wake.Release(count);
    }

    /// The batch has finished: every thread it woke is back asleep.
    internal void End(StartupWorkers batch)
    {
        lock (_gate)
            if (_current == batch) _current = null;
    }

    void Loop()
    {
        while (true)
        {
            _wake.Wait();
            StartupWorkers? batch;
            lock (_gate)
            {
                if (_stopped) return;
                batch = _current;
            }
            batch?.Work();
        }
    }

    /// Ends the threads. The host is disposed on its own thread, which is never inside a batch (a batch runs
    /// within one call there), so every thread is asleep and ends at once.
    public void Dispose()
    {
        Thread[] threads;
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
            threads = _threads.ToArray();
        }
        if (threads.Length > 0) _wake.Release(threads.Length);
        foreach (var t in threads) t.Join(TimeSpan.FromSeconds(10));
    }
}
