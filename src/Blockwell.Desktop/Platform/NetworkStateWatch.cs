namespace Blockwell.Desktop;

/// Reads the machine's network state (<see cref="NetworkState"/>) on a background thread every interval, so
/// readers get the last answer and never wait; it opens no connection.
public sealed class NetworkStateWatch : IReachability
{
    readonly Func<bool> _read;
    readonly TimeSpan _interval;
    readonly CancellationTokenSource _stop = new();
    readonly ManualResetEventSlim _firstAnswer = new();
    volatile bool _reachable;

    /// Reads with read (the machine's state unless given) every interval.
    public NetworkStateWatch(TimeSpan interval, Func<bool>? read = null)
    {
        _read = read ?? NetworkState.ReadMachine;
        _interval = interval;
        var thread = new Thread(Loop) { IsBackground = true, Name = "Network state" };
        thread.Start();
    }

    public bool Reachable => _reachable;

    public bool WaitForFirstAnswer(TimeSpan timeout) => _firstAnswer.Wait(timeout);

    void Loop()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            bool now;
            try { now = _read(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException) { now = false; }
            _reachable = now;
            _firstAnswer.Set();
            if (token.WaitHandle.WaitOne(_interval)) break;
        }
    }

    public void Dispose() => _stop.Cancel();
}
