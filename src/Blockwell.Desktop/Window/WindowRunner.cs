namespace Blockwell.Desktop.Window;

/// Runs a session in a desktop window on the calling thread until the session ends; one window at a time
/// (MonoGame's windowing starts once per process: further sessions go through <see cref="DesktopWindow.NextSession"/>).
public static class WindowRunner
{
    static int _running;

    /// Opens the window, runs the session's frames in it and returns the session's exit code.
    public static int Run(IWindowSession session, Action<DesktopWindow>? configure = null)
    {
        if (Interlocked.Exchange(ref _running, 1) != 0)
            throw new InvalidOperationException("A window is already open; only one runs at a time.");
        try
        {
            using var window = new DesktopWindow(session);
            configure?.Invoke(window);
            window.Run();
            return session.ExitCode;
        }
        finally { Volatile.Write(ref _running, 0); }
    }
}
