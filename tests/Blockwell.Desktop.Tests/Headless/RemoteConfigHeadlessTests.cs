/*
 * Runs the whole engine headless for 240 frames with --remote-config naming a file or a loopback
 * HTTP address, and compares what it logs about the fetch, frame numbers included. The constructor
 * writes a one-scene content folder and hooks Log.Line; Run clears the collected lines, plays one
 * session and returns the relevant ones, so the results of several runs can be compared.
 * SlowJsonServer answers from its own thread after a chosen delay, or not at all, which covers
 * both a late reply and a timeout.
 */
using System.Net;
using System.Net.Sockets;
using Blockwell.Engine;

namespace Blockwell.Desktop.Tests.Headless;

/// A headless run that fetches the remote flags: its frames run ahead of real time, and a frame waits for the
/// fetch under way, so the flags arrive in the same frame from a slow loopback HTTP server as from a file.
[Collection(SharedStateCollection.Name)]
public sealed class RemoteConfigHeadlessTests : IDisposable
{
    /// <summary>
    /// The names must match those in resources/AdsData.json below, and the first test looks in the
    /// log for interstitial being false.
    /// </summary>
    const string Document = """{ "all_ads": true, "interstitial": false, "rewarded": true, "banner": false, "mrec": true, "app_open": true, "cap_mrec": true }""";
    readonly TestContent _content = new();
    readonly List<(long Frame, string Text)> _log = new();

    public RemoteConfigHeadlessTests()
    {
        _content.Write("scenes.json", """["Flags"]""");
        _content.Write("scenes/Flags.json", """{ "objects": [ { "name": "RemoteConfig", "keep": true, "components": [ { "type": "ZentrixInitOnly" } ] } ] }""");
        _content.Write("resources/AdsData.json", """
            { "showOverAllAdsKey": "all_ads", "showInterstitialKey": "interstitial", "showRewardedKey": "rewarded",
              "showTopBannerKey": "banner", "showMrecBannerKey": "mrec", "showAppOpenKey": "app_open", "capMrecBannerKey": "cap_mrec" }
            """);
        // The 5 second timeout is well above the 400 ms reply of the first test, and it is what
        // ends the wait in the second.
        _content.Write("resources/ZentrixSettings.json", """{ "Enabled": true, "RemoteConfigUrl": "", "TimeoutSeconds": 5, "MaxResponseBytes": 262144 }""");
        // Log.Line outlives this instance, so Dispose has to unhook it.
        Log.Line += OnLine;
    }

    void OnLine(LogLevel level, string text)
    {
        lock (_log) _log.Add((Time.FrameCount, $"{level}: {text}"));
    }

    public void Dispose()
    {
        Log.Line -= OnLine;
        _content.Dispose();
    }

    List<(long Frame, string Text)> Run(string address)
    {
        lock (_log) _log.Clear();
        using (var session = new Session(RunOptions.Parse(new[]
        {
            "--headless", "--online", "--seed", "3", "--frames", "240", "--content", _content.Content, "--data-dir", _content.Data,
            "--remote-config", address,
        })))
        {
            Assert.Equal(0, HeadlessRunner.Run(session));
        }
        // ToList copies the matches while the lock is held; a lazy query would be read later,
        // after the next run had cleared the list.
        lock (_log) return _log.Where(l => l.Text.Contains("Remote Config", StringComparison.Ordinal) || l.Text.Contains("Zentrix", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void The_flags_arrive_in_the_same_frame_from_a_slow_http_server_as_from_a_file()
    {
        var fromFile = Run(_content.File("flags.json", Document));
        Assert.Contains(fromFile, l => l.Text == "Info: Remote Config activated.");
        Assert.Contains(fromFile, l => l.Text.Contains("interstitial: False", StringComparison.Ordinal));

        using var server = new SlowJsonServer(Document, TimeSpan.FromMilliseconds(400));
        var overHttp = Run(server.Address);
        // Checked before the last run, which would make the count 2.
        Assert.True(server.Requests == 1, string.Join("\n", overHttp));
        Assert.Equal(fromFile, overHttp);
        Assert.Equal(overHttp, Run(server.Address));
    }

    [Fact]
    public void A_server_that_never_answers_holds_the_frame_only_up_to_the_fetch_s_timeout_and_the_failure_is_logged()
    {
        using var server = new SlowJsonServer(Document, Timeout.InfiniteTimeSpan);
        var log = Run(server.Address);
        var failed = Assert.Single(log, l => l.Text.StartsWith("Warning: Zentrix: fetch failed (TimedOut)", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Text == "Error: Failed to fetch Remote Config." && l.Frame >= failed.Frame);
        Assert.DoesNotContain(log, l => l.Text == "Info: Remote Config activated.");
    }

    /// Answers every GET on 127.0.0.1 with one JSON document after a delay (infinite: never).
    sealed class SlowJsonServer : IDisposable
    {
        readonly HttpListener _listener = new();
        readonly Thread _thread;
        readonly CancellationTokenSource _stop = new();
        int _requests;

        public SlowJsonServer(string json, TimeSpan delay)
        {
            // An HttpListener prefix needs a definite port, so a socket bound to port 0 gets a
            // free one from the system and is closed before the listener takes it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Address = $"http://127.0.0.1:{port}/flags.json";
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            var body = System.Text.Encoding.UTF8.GetBytes(json);
            _thread = new Thread(() =>
            {
                while (true)
                {
                    HttpListenerContext c;
                    // Blocks until a request comes; stopping the listener in Dispose makes it
                    // throw, and that ends the thread.
                    try { c = _listener.GetContext(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                    // Counted on arrival, so a request that is never answered counts too.
                    Interlocked.Increment(ref _requests);
                    var context = c;
                    // The wait runs apart from the accept loop, so a delayed reply does not hold
                    // up the next request.
                    _ = Task.Run(async () =>
                    {
                        try
                        {
                            await Task.Delay(delay, _stop.Token);
                            context.Response.ContentType = "application/json";
                            context.Response.OutputStream.Write(body);
                            context.Response.Close();
                        }
                        catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException) { }
                    });
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        public string Address { get; }
        public int Requests => Volatile.Read(ref _requests);

        public void Dispose()
        {
            // Cancelling first ends replies still waiting, even infinite ones; stopping the
            // listener then releases the accept thread, which gets up to two seconds to finish.
            _stop.Cancel();
            _listener.Stop();
            _listener.Close();
            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }
}
