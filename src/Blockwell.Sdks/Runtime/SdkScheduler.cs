using Blockwell.Engine;

namespace Blockwell.Sdks;

/// Delivers the completions and events of the SDK stand-ins on thread-pool threads, after a latency
/// measured on the engine's unscaled clock (real time in a window, the frame clock headless).
/// Deliveries that fall due in one frame run in due order as one batch on a pool thread, and the frame
/// step waits (up to <see cref="FrameWaitLimit"/>) for the batch to finish, so a headless run repeats.
public static class SdkScheduler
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

    // Set on a host whose frames wait for outside work (see WaitForOutsideWork).
    sealed class OutsideWorkWait;

    static readonly object Gate = new();
    static readonly List<Entry> Queue = new();       // kept sorted by due time, then posting order
    static readonly List<Action> MainBatch = new();
    static SdkDeliveryMode _mode = SdkDeliveryMode.Timed;
    static long _seq;
    static int _epoch;
    static int _inFlight;
    static bool _draining;

    /// How deliveries are made; tests switch to immediate or manual delivery.
    public static SdkDeliveryMode Mode
    {
        get { lock (Gate) return _mode; }
        set
        {
            lock (Gate) _mode = value;
            if (value == SdkDeliveryMode.Immediate) KickDrain();
        }
    }

    /// Longest time a frame waits for its batch of callbacks before it goes on without them.
    public static TimeSpan FrameWaitLimit { get; set; } = TimeSpan.FromSeconds(2);

    /// Deliveries posted and not yet handed out.
    public static int PendingCount { get { lock (Gate) return Queue.Count; } }

    /// Deliveries handed to the thread pool whose callbacks have not finished.
    public static int InFlightCount => Volatile.Read(ref _inFlight);

    /// Schedules a delivery latencySeconds from now on the unscaled clock. onMain runs it on the thread of
    /// the frame step instead of the pool (only for an SDK told to raise its events on the main thread).
    internal static void Post(double latencySeconds, Action action, bool onMain = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        bool kick;
        lock (Gate)
        {
            bool noClock = Host.Current == null && _mode == SdkDeliveryMode.Timed;
            // Manual delivery keeps the latencies' order too: a slow answer is released after a fast one.
            double due = _mode == SdkDeliveryMode.Immediate || noClock
                ? double.NegativeInfinity
                : Now + Math.Max(0, double.IsNaN(latencySeconds) ? 0 : latencySeconds);
            Insert(new Entry(due, _seq++, action, onMain && !noClock));
            kick = _mode == SdkDeliveryMode.Immediate || noClock;
        }
        if (kick) KickDrain();
    }

    static double Now => Host.Current?.Clock.RealTime ?? 0;

    /// Makes the frames of a host wait for outside work an SDK has under way, such as a remote-config fetch over
    /// HTTP, bounded by that work's own timeout. For headless runs, whose frames run ahead of real time: the
    /// answer is then handed out in the same frame whether it came from a file or over a network, so a seeded
    /// run repeats frame for frame. A window's frames never wait; the answer comes when it comes.
    public static void WaitForOutsideWork(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.SetService(new OutsideWorkWait());
    }

    /// Schedules action for when outside work has ended. On a host that waits for outside work it is handed
    /// out latencySeconds from now on the unscaled clock, in a frame that first waits (at most bound) for the
    /// work; elsewhere it is posted once the work has ended. The action reads the work's outcome itself (the
    /// work may still run when the bound ran out).
    internal static void PostAfter(Task work, TimeSpan bound, double latencySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(work);
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate)
        {
            if (_mode == SdkDeliveryMode.Timed && Host.Current?.GetService<OutsideWorkWait>() != null)
            {
                Insert(new Entry(Now + Math.Max(0, latencySeconds), _seq++, action, false, work, bound));
                return;
            }
        }
        work.ContinueWith(_ => Post(latencySeconds, action), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static void Insert(Entry e)
    {
        int i = Queue.Count;
        while (i > 0 && Queue[i - 1].Due > e.Due) i--;
        Queue.Insert(i, e);
    }

    /// The frame step: hands out every timed delivery that is due, then waits for its callbacks.
    internal static void RunDue()
    {
        Action[]? batch = null;
        List<(Task Work, TimeSpan Bound)>? waits = null;
        lock (Gate)
        {
            if (_mode != SdkDeliveryMode.Timed || Queue.Count == 0) return;
            double now = Now;
            int n = 0;
            while (n < Queue.Count && Queue[n].Due <= now) n++;
            if (n == 0) return;
            int pool = 0;
            for (int i = 0; i < n; i++)
            {
                if (!Queue[i].OnMain) pool++;
                if (Queue[i].Work != null) (waits ??= new()).Add((Queue[i].Work!, Queue[i].Bound));
            }
            if (pool > 0) batch = new Action[pool];
            int k = 0;
            for (int i = 0; i < n; i++)
            {
                if (Queue[i].OnMain) MainBatch.Add(Queue[i].Action);
                else batch![k++] = Queue[i].Action;
            }
            Queue.RemoveRange(0, n);
        }
        if (waits != null) WaitForWork(waits);
        if (batch != null) RunOnPoolAndWait(batch);
        RunMainBatch();
    }

    /// Manual delivery: hands out up to count held deliveries in due order and waits for their callbacks.
    /// Returns how many were released.
    public static int Release(int count = int.MaxValue)
    {
        Action[] batch;
        int released;
        lock (Gate)
        {
            int n = Math.Min(Math.Max(0, count), Queue.Count);
            if (n == 0) return 0;
            var pool = new List<Action>(n);
            for (int i = 0; i < n; i++)
            {
                if (Queue[i].OnMain) MainBatch.Add(Queue[i].Action);
                else pool.Add(Queue[i].Action);
            }
            Queue.RemoveRange(0, n);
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

    static int RunMainBatch()
    {
        Action[] main;
        lock (Gate)
        {
            if (MainBatch.Count == 0) return 0;
            main = MainBatch.ToArray();
            MainBatch.Clear();
        }
        foreach (var a in main) Invoke(a);
        return main.Length;
    }

    static void RunOnPoolAndWait(Action[] batch)
    {
        var done = new ManualResetEventSlim(false);
        int epoch = Volatile.Read(ref _epoch);
        Interlocked.Increment(ref _inFlight);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                foreach (var a in batch)
                    if (Volatile.Read(ref _epoch) == epoch) Invoke(a);
            }
            finally
            {
                Interlocked.Decrement(ref _inFlight);
                done.Set();
            }
        });
        if (!done.Wait(FrameWaitLimit))
            Log.Warning($"SDK callbacks took longer than {FrameWaitLimit.TotalSeconds:0.#} s; the frame goes on without waiting for them.");
    }

    /// Immediate delivery (and timed delivery with no host running): one drain at a time, in posting order.
    static void KickDrain()
    {
        lock (Gate)
        {
            if (_draining || Queue.Count == 0) return;
            if (_mode == SdkDeliveryMode.Manual) return;
            if (_mode == SdkDeliveryMode.Timed && Host.Current != null) return;
            _draining = true;
            Interlocked.Increment(ref _inFlight);
        }
        int epoch = Volatile.Read(ref _epoch);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            try
            {
                while (true)
                {
                    Action next;
                    lock (Gate)
                    {
                        bool serve = _mode == SdkDeliveryMode.Immediate || (_mode == SdkDeliveryMode.Timed && Host.Current == null);
                        if (!serve || Queue.Count == 0 || Volatile.Read(ref _epoch) != epoch) { _draining = false; return; }
                        next = Queue[0].Action;
                        Queue.RemoveAt(0);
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

    /// Waits until nothing is held for immediate delivery and no callback is running; false on timeout.
    public static bool WaitForIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (true)
        {
            bool idle;
            lock (Gate) idle = _inFlight == 0 && (_mode != SdkDeliveryMode.Immediate || Queue.Count == 0);
            if (idle) return true;
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(1);
        }
    }

    /// Drops every held delivery; callbacks already running finish, later ones of the old run are skipped.
    internal static void Reset()
    {
        lock (Gate)
        {
            Queue.Clear();
            MainBatch.Clear();
            _epoch++;
        }
    }
}
