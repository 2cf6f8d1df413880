using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Blockwell.Desktop.Window;

namespace Blockwell.Desktop.Tests.Window;

/// The one test window, on its own long-lived thread: MonoGame's windowing starts once per process, so every
/// test's session runs in this same window, one after another (the window takes the next from a queue).
public static class WindowThread
{
    sealed record Job(IWindowSession Session, Action<DesktopWindow>? Configure, ManualResetEventSlim Done)
    {
        public ExceptionDispatchInfo? Error;
    }

    static readonly BlockingCollection<Job> Queue = new();
    static readonly ConcurrentDictionary<IWindowSession, Job> Running = new();
    static Thread? _thread;
    static readonly object Gate = new();

    /// Runs session in the test window and waits for it to end; exceptions of the run come back to the caller.
    public static int Run(IWindowSession session, Action<DesktopWindow>? configure = null)
    {
        var job = new Job(session, configure, new ManualResetEventSlim());
        Running[session] = job;
        lock (Gate)
        {
            if (_thread is not { IsAlive: true }) Start(job);
            else Queue.Add(job);
        }
        bool finished = job.Done.Wait(TimeSpan.FromMinutes(2));
        Running.TryRemove(session, out _);
        if (!finished) throw new TimeoutException("The window session did not finish within 2 minutes.");
        job.Error?.Throw();
        if (session is TestSession { Error: { } e }) e.Throw();
        return session.ExitCode;
    }

    static void Start(Job first)
    {
        _thread = new Thread(() =>
        {
            try
            {
                WindowRunner.Run(first.Session, w =>
                {
                    w.SessionStarted += (win, s) => { if (Running.TryGetValue(s, out var j)) j.Configure?.Invoke(win); };
                    w.SessionEnded += (_, s) => { if (Running.TryGetValue(s, out var j)) j.Done.Set(); };
                    w.NextSession = () => Queue.Take().Session;
                });
            }
            catch (Exception e)
            {
                // The window is gone: fail the running job and every waiting one.
                foreach (var j in Running.Values) { j.Error ??= ExceptionDispatchInfo.Capture(e); j.Done.Set(); }
            }
        }) { IsBackground = true, Name = "Test window" };
        _thread.Start();
    }
}
