/*
 * Listens on a free loopback port, and a background thread answers requests one after another
 * until Dispose stops the listener. The test thread reads Address and Requests while that thread
 * serves Body.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Blockwell.Game.Tests.AdScripts;

/// A tiny HTTP server on 127.0.0.1 that answers every GET with one JSON document and counts the requests.
internal sealed class LoopbackServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Thread _thread;
    int _requests;

    public LoopbackServer(string json)
    {
        Body = json;
        int port = FreePort();
        Address = $"http://127.0.0.1:{port}/remote-config.json";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = "Loopback remote config" };
        _thread.Start();
    }

    public string Address { get; }
    public string Body { get; set; }
    public int Requests => Volatile.Read(ref _requests);

    static int FreePort()
    {
        // Port 0 makes the system pick a free port. The probe must stop before the listener can
        // take the same number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = _listener.GetContext(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Counted before the reply is written, so a client that has its answer is already in
            // Requests.
            Interlocked.Increment(ref _requests);
            var bytes = Encoding.UTF8.GetBytes(Body);
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            context.Response.OutputStream.Write(bytes);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        // Stopping comes first because it makes the blocked GetContext throw, which ends Serve;
        // otherwise Join would wait its full two seconds.
        _listener.Stop();
        _listener.Close();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
