using System.Diagnostics;
using Blockwell.Engine;

namespace Blockwell.Desktop.Window;

/// A measuring run of the window on a real scene of the game: a session started at that scene as a
/// returning player online (privacy policy accepted, the sample remote configuration), with a script that
/// confirms the objective with Enter; once the scene has run for the warm-up, frames are counted with
/// vsync off for a while. Not a test: a figure to compare drawing changes by.
public sealed class SceneDrawBenchmark : IWindowSession, IDisposable
{
    const double WarmupSeconds = 4.0;   // the start-up area is built and the objective confirmed by then
    // Beyond the warm-up, measuring waits until the world has built everything in view and a second more has
    // passed (for the last meshes to be sent), so a far view is measured whole, not while it streams in;
    // at most this long.
    const double MostWarmupSeconds = 120.0;
    double _idleSince = -1;

    readonly double _seconds;
    readonly string _root = Path.Combine(Path.GetTempPath(), "blockwell-measure-" + Guid.NewGuid().ToString("N"));
    readonly Session _session;
    readonly Stopwatch _clock = new();
    long _frames;

    public SceneDrawBenchmark(int width, int height, double seconds, string scene, string contentRoot)
    {
        Width = width; Height = height; _seconds = seconds; ContentRoot = contentRoot; Scene = scene;
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(_root);
        StoredSettings.Open(data);
        StoredSettings.SetInt("PrivacyPolicyAccepted", 1);
        StoredSettings.Save();
        StoredSettings.Reset();
        var script = Path.Combine(_root, "confirm.script");
        File.WriteAllText(script, "wait 0.3\nkey Enter\n");
        var options = RunOptions.Parse(new[] { "--online", "--scene", scene, "--seed", "42",
            "--size", $"{width}x{height}", "--content", contentRoot, "--data-dir", data, "--script", script,
            "--remote-config", Path.Combine(contentRoot, "remote-config", "sample.json") });
        _session = new Session(options);
    }

    public string Scene { get; }
    public Host Host => _session.Host;
    public int Width { get; }
    public int Height { get; }
    public bool Fullscreen => false;
    public bool VSync => false;
    public string? ScreenshotPath { get; init; }
    public string ContentRoot { get; }
    public int ExitCode => _session.ExitCode;
    public event Action<string>? ScreenshotRequested
    {
        add => _session.ScreenshotRequested += value;
        remove => _session.ScreenshotRequested -= value;
    }

    /// True once the warm-up is over and frames are being counted.
    public bool Measuring => _clock.IsRunning;

    /// What the scene held when measuring began (filled in by the caller's probe).
    public string Contents { get; set; } = "";

    /// Raised once, on the first measured frame.
    public event Action? MeasureStarted;

    /// Frames per second over the measured time.
    public double FramesPerSecond => _clock.Elapsed.TotalSeconds > 0 ? _frames / _clock.Elapsed.TotalSeconds : 0;

    public bool Step(double realSeconds)
    {
        if (!_session.Step(realSeconds)) return false;
        if (!_clock.IsRunning)
        {
            var now = Host.Clock.RealTime;
            if (now < WarmupSeconds) return true;
            if ((Blockwell.Game.World.currentWorld?.ChunksBuilding ?? 0) > 0) _idleSince = -1;
            else if (_idleSince < 0) _idleSince = now;
            if (now < MostWarmupSeconds && (_idleSince < 0 || now - _idleSince < 1.0)) return true;
            MeasureStarted?.Invoke();
            _clock.Start();
            return true;
        }
        _frames++;
        return _clock.Elapsed.TotalSeconds < _seconds;
    }

    public void Dispose()
    {
        _session.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
