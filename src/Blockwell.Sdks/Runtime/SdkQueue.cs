using Blockwell.Engine;

namespace Blockwell.Sdks;

/// One host's held SDK deliveries (see <see cref="SdkScheduler"/>): posted from any thread, handed out at that
/// host's frame step (or at once, or when released), on pool threads that see that host as theirs. Once the
/// host is disposed nothing more is handed out and callbacks of a batch under way are skipped.
internal sealed class SdkQueue
{
    readonly struct Entry
    {
        public readonly double Due;
        public readonly long Seq;
        public readonly Action Action;
        public readonly bool OnMain;
        /// Outside work (a fetch) the frame that hands this delivery out first waits for, at most Bound.
        public readonly Task? Work;
        public readonly TimeSpan Bound;
        public Entry(double due, long seq, Action action, bool onMain, Task? work = null, TimeSpan bound = default)
        {
            Due = due; Seq = seq; Action = action; OnMain = onMain; Work = work; Bound = bound;
        }
    }

    readonly Host _host;
    readonly object _gate = new();
    readonly List<Entry> _queue = new();       // kept sorted by due time, then posting order
    readonly List<Action> _mainBatch = new();
    SdkDeliveryMode _mode = SdkDeliveryMode.Timed;
    long _seq;
    int _inFlight;
    bool _draining, _ended, _waitsForOutsideWork;
    long _frameWaitTicks = TimeSpan.FromSeconds(2).Ticks;

    public SdkQueue(Host host) => _host = host;

    public SdkDeliveryMode Mode
    {
        get { lock (_gate) return _mode; }
        set
        {
            lock (_gate) _mode = value;
            if (value == SdkDeliveryMode.Immediate) KickDrain();
        }
    }

    public TimeSpan FrameWaitLimit
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _frameWaitTicks));
        set => Interlocked.Exchange(ref _frameWaitTicks, value.Ticks);
    }

    public int PendingCount { get { lock (_gate) return _queue.Count; } }

    public int InFlightCount => Volatile.Read(ref _inFlight);

    /// The host's frames wait for the outside work its deliveries answer (headless runs).
    public bool WaitsForOutsideWork
    {
        get { lock (_gate) return _waitsForOutsideWork; }
        set { lock (_gate) _waitsForOutsideWork = value; }
    }

    double Now => _host.Clock.RealTime;

    public void Post(double latencySeconds, Action action, bool onMain)
    {
        bool kick;
        lock (_gate)
        {
            if (_ended) return;
            // Manual delivery keeps the latencies' order too: a slow answer is released after a fast one.
            double due = _mode == SdkDeliveryMode.Immediate
                ? double.NegativeInfinity
                : Now + Math.Max(0, double.IsNaN(latencySeconds) ? 0 : latencySeconds);
            Insert(new Entry(due, _seq++, action, onMain));
            kick = _mode == SdkDeliveryMode.Immediate;
        }
        if (kick) KickDrain();
    }

    public void PostAfter(Task work, TimeSpan bound, double latencySeconds, Action action)
    {
        lock (_gate)
        {
            if (_ended) return;
            if (_mode == SdkDeliveryMode.Timed && _waitsForOutsideWork)
            {
                Insert(new Entry(Now + Math.Max(0, latencySeconds), _seq++, action, false, work, bound));
                return;
            }
        }
        work.ContinueWith(_ => Post(latencySeconds, action, false), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    void Insert(Entry e)
    {
        int i = _queue.Count;
        while (i > 0 && _queue[i - 1].Due > e.Due) i--;
        _queue.Insert(i, e);
    }

    /// The frame step: hands out every timed delivery that is due, then waits for its callbacks.
    public void RunDue()
    {
        Action[]? batch = null;
        List<(Task Work, TimeSpan Bound)>? waits = null;
        lock (_gate)
        {
            if (_mode != SdkDeliveryMode.Timed || _queue.Count == 0) return;
            double now = Now;
            int n = 0;
            while (n < _queue.Count && _queue[n].Due <= now) n++;
            if (n == 0) return;
            int pool = 0;
            for (int i = 0; i < n; i++)
            {
                if (!_queue[i].OnMain) pool++;
                if (_queue[i].Work != null) (waits ??= new()).Add((_queue[i].Work!, _queue[i].Bound));
            }
            if (pool > 0) batch = new Action[pool];
            int k = 0;
            for (int i = 0; i < n; i++)
            {
                if (_queue[i].OnMain) _mainBatch.Add(_queue[i].Action);
                else batch![k++] = _queue[i].Action;
            }
            _queue.RemoveRange(0, n);
        }
        if (waits != null) WaitForWork(waits);
        if (batch != null) RunOnPoolAndWait(batch);
        RunMainBatch();
    }

    public int Release(int count)
    {
        Action[] batch;
        int released;
        lock (_gate)
        {
            int n = Math.Min(Math.Max(0, count), _queue.Count);
            if (n == 0) return 0;
            var pool = new List<Action>(n);
            for (int i = 0; i < n; i++)
            {
                if (_queue[i].OnMain) _mainBatch.Add(_queue[i].Action);
                else pool.Add(_queue[i].Action);
            }
            _queue.RemoveRange(0, n);
            batch = pool.ToArray();
            released = batch.Length;
        }
        if (batch.Length > 0) RunOnPoolAndWait(batch);
        return released + RunMainBatch();
    }

    // The frame waits for the outside work its deliveries answer, each at most its bound (outside the lock).
    static void WaitForWork(List<(Task Work, TimeSpan Bound)> waits)
    {
        foreach (var (work, bound) in waits)
        {
            try { work.Wait(bound); }
            catch (AggregateException) { }   // a failed work is answered by its delivery
        }
    }

    int RunMainBatch()
    {
        Action[] main;
        lock (_gate)
        {
            if (_mainBatch.Count == 0) return 0;
            main = _mainBatch.ToArray();
            _mainBatch.Clear();
        }
        foreach (var a in main) Invoke(a);
        return main.Length;
    }

    // The pool thread sees this host as its own: the work item carries the caller's flow, and the callbacks
    // (which may call the SDKs again) act on this host.
    void RunOnPoolAndWait(Action[] batch)
    {
        var done = new ManualResetEventSlim(false);
        Interlocked.Increment(ref _inFlight);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                foreach (var a in batch)
                    if (!Ended) Invoke(a);
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
                done.Set();
            }
        });
        var limit = FrameWaitLimit;
        if (!done.Wait(limit))
            Log.Warning($"SDK callbacks took longer than {limit.TotalSeconds:0.#} s; the frame goes on without waiting for them.");
    }

    bool Ended { get { lock (_gate) return _ended; } }

    /// Immediate delivery: one drain at a time, in posting order.
    void KickDrain()
    {
        lock (_gate)
        {
            if (_draining || _queue.Count == 0 || _mode != SdkDeliveryMode.Immediate || _ended) return;
            _draining = true;
            Interlocked.Increment(ref _inFlight);
        }
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                while (true)
                {
                    Action next;
                    lock (_gate)
                    {
                        if (_mode != SdkDeliveryMode.Immediate || _queue.Count == 0 || _ended) { _draining = false; return; }
                        next = _queue[0].Action;
                        _queue.RemoveAt(0);
                    }
                    Invoke(next);
                }
            }
            finally { Interlocked.Decrement(ref _inFlight); }
        });
    }

    static void Invoke(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"An SDK callback threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    public bool WaitForIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (true)
        {
            bool idle;
            lock (_gate) idle = _inFlight == 0 && (_mode != SdkDeliveryMode.Immediate || _queue.Count == 0);
            if (idle) return true;
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(1);
        }
    }

    /// The host was disposed: every held delivery goes; callbacks already running finish, later ones are skipped.
    public void End()
    {
        lock (_gate)
        {
            _ended = true;
            _queue.Clear();
            _mainBatch.Clear();
        }
    }
}
