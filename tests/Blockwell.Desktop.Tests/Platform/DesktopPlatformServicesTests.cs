/*
 * Tests DesktopPlatformServices against real things: a loopback server for reachability, and small
 * shell scripts in place of the system's opener. Each test gets its own temporary folder, made in
 * the constructor and deleted in Dispose. What the services do in the background or through a
 * child process shows up later, so those tests poll with WaitFor instead of asserting at once.
 * Tests that are not about reachability force it offline, so they need no probe.
 */
using System.Net;
using System.Net.Sockets;
using Blockwell.Engine;

namespace Blockwell.Desktop.Tests.Platform;

public sealed class DesktopPlatformServicesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "blockwell-open-" + Guid.NewGuid().ToString("N"));

    public DesktopPlatformServicesTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static ReachabilityProbe Probe(int port) =>
        new(new[] { ("localhost", port) }, TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(500));

    /// <summary>
    /// Checks the condition before the deadline, so one that already holds returns without
    /// sleeping. After 10 seconds the assert throws, which ends the loop and fails the test.
    /// </summary>
    static void WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void Reachability_follows_a_real_server_going_away()
    {
        // Port 0 lets the system pick a free port. The real number is known only after Start, so
        // it is read back from LocalEndpoint.
        var server = new TcpListener(IPAddress.Loopback, 0);
        server.Start();
        int port = ((IPEndPoint)server.LocalEndpoint).Port;
        using var probe = Probe(port);
        using var services = new DesktopPlatformServices(ReachabilityMode.Probe, probe);
        // The first check must be in before the state is read. Seeing true here also makes the
        // later false a real change and not a starting value.
        Assert.True(probe.WaitForFirstAnswer(TimeSpan.FromSeconds(10)));
        Assert.True(services.InternetReachable);

        server.Stop();
        WaitFor(() => !services.InternetReachable);
    }

    [Fact]
    public void Forced_modes_never_check()
    {
        using var offline = new DesktopPlatformServices(ReachabilityMode.ForcedOffline);
        using var online = new DesktopPlatformServices(ReachabilityMode.ForcedOnline);
        Assert.Equal((false, true), (offline.InternetReachable, online.InternetReachable));
    }

    /// <summary>
    /// Writes an opener that records how it was called: the argument count on the first line, then
    /// each argument on its own line. It writes to opened.tmp and renames it, so once "opened"
    /// exists its content is complete and a waiting test cannot read half of it.
    /// </summary>
    string Recorder()
    {
        var path = Path.Combine(_dir, "opener.sh");
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{_dir}/opened.tmp' && mv '{_dir}/opened.tmp' '{_dir}/opened'\n");
        // The script is started as a program, so it needs the execute bit. Unix file modes are not
        // supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void Open_url_hands_the_address_to_the_opener_as_one_argument_never_to_a_shell()
    {
        using var services = new DesktopPlatformServices(ReachabilityMode.ForcedOffline) { OpenCommand = Recorder() };
        // A shell would split this address at the space, the & and the ;, and would run the touch,
        // leaving a file named pwned.
        var url = $"https://example.com/a?b=1&c=$(touch {_dir}/pwned);x y";
        Assert.True(services.OpenUrl(url));
        var opened = Path.Combine(_dir, "opened");
        WaitFor(() => File.Exists(opened));
        // The leading 1 is the argument count; an address split at its space would give 2.
        Assert.Equal($"1\n{url}\n", File.ReadAllText(opened));
        Assert.False(File.Exists(Path.Combine(_dir, "pwned")));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("example.com")]
    [InlineData("")]
    public void Open_url_refuses_anything_but_http_and_https(string url)
    {
        using var services = new DesktopPlatformServices(ReachabilityMode.ForcedOffline) { OpenCommand = Recorder() };
        Assert.False(services.OpenUrl(url));
        // Refused before any opener is started: the refusal is the warning, and nothing was opened.
        Assert.Contains((LogLevel.Warning, $"Not opening \"{url}\": only http and https addresses are opened."), Log.Recent());
        Assert.False(File.Exists(Path.Combine(_dir, "opened")));
    }

    [Fact]
    public void A_missing_opener_is_a_warning_not_a_crash()
    {
        // The folder is new and nothing writes this name, so starting the opener fails. That must
        // come back as false, not as an exception.
        using var services = new DesktopPlatformServices(ReachabilityMode.ForcedOffline) { OpenCommand = Path.Combine(_dir, "no-such-opener") };
        Assert.False(services.OpenUrl("https://example.com"));
    }

    [Fact]
    public void An_opener_that_finds_no_browser_puts_the_address_on_screen()
    {
        var path = Path.Combine(_dir, "nobrowser.sh");
        // This opener starts normally and fails only through its exit code, which is known after
        // the start. The notice is therefore polled for below, and the result of OpenUrl is not
        // asserted.
        File.WriteAllText(path, "#!/bin/sh\nexit 3\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using var host = new Host();   // the notice shows in the host that runs
        using var services = new DesktopPlatformServices(ReachabilityMode.ForcedOffline) { OpenCommand = path };
        services.OpenUrl("https://blockwell.example/more");
        WaitFor(() => UiNotice.Current?.Contains("https://blockwell.example/more") == true);
    }

    [Fact]
    public void Quit_is_asked_through_the_engine_platform()
    {
        using var services = new DesktopPlatformServices(ReachabilityMode.ForcedOffline);
        // Engine.Platform.Services is static, so the previous value is put back in the finally
        // block even when an assert fails. Otherwise later tests would run with disposed services.
        var before = Engine.Platform.Services;
        Engine.Platform.Services = services;
        try
        {
            Engine.Platform.Quit();
            Assert.True(services.QuitRequested);
        }
        finally { Engine.Platform.Services = before; }
    }
}
