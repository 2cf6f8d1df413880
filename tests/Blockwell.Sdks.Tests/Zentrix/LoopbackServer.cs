/*
 * Serves canned HTTP answers so that the config client can be tested over a real socket. The
 * constructor starts listening and runs the accept loop in the background, which hands each
 * connection to its own task. Tests change the public fields between requests, and a request reads
 * them only after its header has arrived. Disposing cancels the pending work and closes the port.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Blockwell.Sdks.Tests.Zentrix;

/// A small HTTP/1.1 server on 127.0.0.1 that answers every GET with what the test sets:
/// a status, a body, a delay before the answer, and whether the body is sent chunked (no length).
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so several servers can run side by side; Url reads
    /// the chosen one back.
    /// </summary>
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    int _hits;

    public int Status = 200;
    public string Body = "{}";
    public TimeSpan Delay = TimeSpan.Zero;
    public bool Chunked;

    public LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/config.json";

    /// <summary>
    /// Connection tasks raise the counter while the test thread reads it, hence the interlocked
    /// write and volatile read.
    /// </summary>
    public int Hits => Volatile.Read(ref _hits);

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a delayed answer does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            var buf = new byte[1024];
            // The blank line ends the header, which may arrive in several reads; a read of 0 means
            // that the client closed first.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buf, _stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            // Counted before the delay, so a request that the client gives up on is still a hit.
            Interlocked.Increment(ref _hits);
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay, _stop.Token);
            var body = Encoding.UTF8.GetBytes(Body);
            string reason = Status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status" };
            var sb = new StringBuilder($"HTTP/1.1 {Status} {reason}\r\nContent-Type: application/json\r\nConnection: close\r\n");
            sb.Append(Chunked ? "Transfer-Encoding: chunked\r\n\r\n" : $"Content-Length: {body.Length}\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token);
            if (Chunked)
            {
                // Each chunk is its length in hex, then the data: 20031 bytes go out as four
                // chunks of 1000 (4096) and one of E3F (3647).
                for (int at = 0; at < body.Length; at += 4096)
                {
                    int len = Math.Min(4096, body.Length - at);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"{len:X}\r\n"), _stop.Token);
                    await stream.WriteAsync(body.AsMemory(at, len), _stop.Token);
                    await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
                }
                // A chunk of length zero marks the end of the body.
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), _stop.Token);
            }
            else await stream.WriteAsync(body, _stop.Token);
        }
        catch (Exception) { /* the client gave up (a timeout test) */ }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
