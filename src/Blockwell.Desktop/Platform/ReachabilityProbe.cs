using System.Net;
using System.Net.Sockets;

namespace Blockwell.Desktop;

/// Checks in the background, every few seconds, whether given hosts answer: a DNS lookup of a host
/// and a TCP connect to it with a short timeout. Readers get the last answer and never wait. The game does not
/// use it on its own (it opens connections); the machine's network state decides by default.
public sealed class ReachabilityProbe : IReachability
{
    readonly (string Host, int Port)[] _targets;
    readonly TimeSpan _interval, _timeout;
    readonly CancellationTokenSource _stop = new();
    readonly ManualResetEventSlim _firstAnswer = new();
    volatile bool _reachable;

    /// Probes the targets in turn (the first that connects counts) every interval, each attempt within timeout.
    public ReachabilityProbe((string Host, int Port)[] targets, TimeSpan interval, TimeSpan timeout)
    {
        if (targets.Length == 0) throw new ArgumentException("At least one target is needed.", nameof(targets));
        _targets = targets;
        _interval = interval;
        _timeout = timeout;
        var thread = new Thread(Loop) { IsBackground = true, Name = "Reachability probe" };
        thread.Start();
    }

    /// The last answer (false until the first check is done).
    public bool Reachable => _reachable;

    /// Raised on the probe's thread when the answer changes.
    public event Action<bool>? Changed;

    /// Waits at most timeout for the first answer (before the first frame, never during one).
    public bool WaitForFirstAnswer(TimeSpan timeout) => _firstAnswer.Wait(timeout);

    void Loop()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            bool now = CheckOnce(token);
            bool changed = now != _reachable;
            _reachable = now;
            _firstAnswer.Set();
            if (changed) Changed?.Invoke(now);
            if (token.WaitHandle.WaitOne(_interval)) break;
        }
    }

    bool CheckOnce(CancellationToken stop)
    {
        foreach (var (host, port) in _targets)
        {
            if (stop.IsCancellationRequested) return false;
            using var attempt = CancellationTokenSource.CreateLinkedTokenSource(stop);
            attempt.CancelAfter(_timeout);
            try
            {
                var addresses = IPAddress.TryParse(host, out var literal)
                    ? new[] { literal }
                    : Dns.GetHostAddressesAsync(host, attempt.Token).GetAwaiter().GetResult();
                foreach (var address in addresses)
                {
                    using var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                    try
                    {
                        socket.ConnectAsync(address, port, attempt.Token).AsTask().GetAwaiter().GetResult();
                        return true;
                    }
                    catch (SocketException) { }
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException) { }
        }
        return false;
    }

    public void Dispose()
    {
        _stop.Cancel();
    }
}
