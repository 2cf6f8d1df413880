/*
 * Runs the first start of the game with ads simulated and remote config fetched over real HTTP,
 * then reads the outcome from the log. The test copies a few of the game's content files into a
 * temporary content folder, starts a loopback server and steps the session by hand until it ends.
 * Stepping by hand lets it note the position of a dialog button while the dialog is open, and slow
 * down until the fetch has finished. The order of events is checked afterwards by searching the
 * log from one found line to the next.
 */
using System.Net;
using System.Net.Sockets;
using Blockwell.Engine;

namespace Blockwell.Desktop.Tests.Headless;

/// The ad kit on the game's first run, headless from the first scene through a session: the script
/// (Fixtures/AdKit/FirstRun.script) accepts the privacy policy and the consent form, then asks for ads on a
/// check scene that stands in for the splash screen, with an ad simulation file and the sample remote
/// config served from a loopback HTTP server.
[Collection(SharedStateCollection.Name)]
public sealed class AdKitRunTests : IDisposable
{
    static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "AdKit");
    readonly TestContent _content = new();
    readonly List<string> _log = new();

    public AdKitRunTests() => Log.Line += OnLine;

    void OnLine(LogLevel level, string text)
    {
        // The test thread reads the list under the same lock, so a line logged from another thread
        // cannot disturb it.
        lock (_log) _log.Add(text);
    }

    public void Dispose()
    {
        Log.Line -= OnLine;
        _content.Dispose();
    }

    [Fact]
    public void First_run_from_the_consent_scene_shows_the_ad_kit_at_work_in_the_log()
    {
        // After the reset, Path gives the game's own content folder, which is read here before the
        // session gets the temporary one through --content.
        ContentRoot.Reset();
        var game = ContentRoot.Path;
        foreach (var file in new[] { "scenes/Consent.json", "resources/AdsData.json", "resources/ZentrixSettings.json" })
            _content.Write(file, File.ReadAllText(Path.Combine(game, file)));
        _content.Write("scenes.json", """["Consent", "SplashScreen"]""");   // the two scenes this run has files for
        _content.Write("scenes/SplashScreen.json", File.ReadAllText(Path.Combine(Fixtures, "SplashScreen.json")));
        // Declared before the session, so it is disposed after it and can answer for as long as
        // the session lives.
        using var server = new JsonServer(File.ReadAllText(Path.Combine(game, "remote-config", "sample.json")));

        var script = Path.Combine(Fixtures, "FirstRun.script");
        using var session = new Session(RunOptions.Parse(new[]
        {
            "--headless", "--online", "--seed", "5", "--seconds", "90", "--log-file", _content.File("run.log"),
            "--content", _content.Content, "--data-dir", _content.Data,
            "--script", script, "--ads-sim", Path.Combine(Fixtures, "ads-sim.json"), "--remote-config", server.Address,
        }));
        ScreenRect? continueButton = null;
        bool fetched = false;
        // Step returns false once the run has ended, by the script or by the 90 second limit. Each
        // step advances the game by one fixed frame, however little real time has passed.
        while (session.Step(session.Host.FixedStep))
        {
            // Only the first rectangle is kept, because the dialog is gone by the time the
            // assertions run.
            if (continueButton == null && UiDialog.Showing is { Title: "Privacy Policy" } dialog) continueButton = dialog.ButtonRect("CONTINUE");
            // Headless frames outrun the wall clock; give the loopback fetch real time until its answer is in.
            if (!fetched) lock (_log) fetched = _log.Contains("Remote Config activated.");
            // The pause stops once the activation line is in the log, so the rest of the run goes
            // at full speed.
            if (!fetched) Thread.Sleep(1);
        }

        Assert.True(session.ExitCode == 0, session.ErrorMessage);
        Assert.NotNull(continueButton);
        // The script clicks a fixed point, so a change to the dialog's layout fails here with the
        // button's new rectangle.
        Assert.True(continueButton.Value.Contains(868, 435), $"the script's CONTINUE point 868,435 is off the button {continueButton}");
        Assert.Equal(1, server.Requests);

        List<string> log;
        lock (_log) log = _log.ToList();
        // Finds the first line equal to the text at or after an index and returns its index.
        // Passing one result on as the next start proves the order; on failure the message prints
        // the log from that start.
        int At(string line, int from = 0)
        {
            int i = log.FindIndex(from, l => l == line);
            Assert.True(i >= 0, $"\"{line}\" is not in the log after line {from}:\n" + string.Join("\n", log.Skip(from)));
            return i;
        }
        // These two are searched from the top, so their order relative to each other is left open.
        At("Privacy Policy dialog shown.");
        At("Remote Config activated.");
        int started = At("Vexad: SDK started.");
        int first = At("probe: interstitial requested, ready: True", started);
        int opened = At("Interstitial ad full screen content opened.", first);
        // Both requests log the same text, so the search starts after the opening of the first ad;
        // starting at the first request would find that same line again.
        int second = At("probe: interstitial requested, ready: True", opened + 1);
        int rewarded = At("Rewarded ad full screen content opened.", second);
        // The second interstitial was requested while one was ready, yet none may open before the
        // rewarded ad does.
        Assert.DoesNotContain(log.Skip(second).Take(rewarded - second), l => l.Contains("Interstitial ad", StringComparison.Ordinal));
        int paid = At("probe: reward paid", rewarded);
        int banner = At("Remote Config: showOverAllAds or showTopBanner is false. Skipping ShowBanner.", paid);
        At("Remote Config: capMrecBanner is true. Skipping ShowMREC on count: 1", banner);
        Assert.Equal(1, StoredSettings.GetInt("PrivacyPolicyAccepted"));
    }

    /// Answers every GET with one JSON document on 127.0.0.1.
    sealed class JsonServer : IDisposable
    {
        readonly HttpListener _listener = new();
        readonly Thread _thread;
        /// <summary>
        /// Written by the server thread and read by the test thread, hence the interlocked
        /// increment and the volatile read.
        /// </summary>
        int _requests;

        public JsonServer(string json)
        {
            // Port 0 makes the system pick a free port. The listener's prefix needs a concrete
            // number, so the probe reads it and then releases the port for the listener to bind.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Address = $"http://127.0.0.1:{port}/remote-config.json";
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            _listener.Start();
            var body = System.Text.Encoding.UTF8.GetBytes(json);
            _thread = new Thread(() =>
            {
                while (true)
                {
                    HttpListenerContext c;
                    // Blocks until a request arrives. Stopping or closing the listener makes it
                    // throw, and that is the only way out of the loop.
                    try { c = _listener.GetContext(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                    // Counted before the answer is written, so a client that has its answer is
                    // already in the count.
                    Interlocked.Increment(ref _requests);
                    c.Response.ContentType = "application/json";
                    c.Response.OutputStream.Write(body);
                    c.Response.Close();
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        public string Address { get; }
        public int Requests => Volatile.Read(ref _requests);

        public void Dispose()
        {
            // The listener goes first because that wakes the blocked thread; joining before it
            // would just wait out the two seconds.
            _listener.Stop();
            _listener.Close();
            _thread.Join(TimeSpan.FromSeconds(2));
        }
    }
}
