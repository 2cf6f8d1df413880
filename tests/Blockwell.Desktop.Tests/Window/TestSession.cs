using Blockwell.Desktop.Window;
using Blockwell.Engine;
using Blockwell.Sdks;

namespace Blockwell.Desktop.Tests.Window;

/// A small stand-in for the program's session: a host stepped at a fixed frame time for a number of frames,
/// with a callback before each frame so a test can change the scene or ask for a screenshot.
public sealed class TestSession : IWindowSession, IDisposable
{
    readonly int _frames;
    int _frame;

    public TestSession(int frames, int width = 320, int height = 240)
    {
        _frames = frames;
        Width = width;
        Height = height;
        Host = new Host(SdkRuntime.HostSystems) { RethrowHookExceptions = true };
    }

    public Host Host { get; }
    public int Width { get; }
    public int Height { get; }
    public bool Fullscreen => false;
    public bool VSync { get; init; } = true;
    public string? ScreenshotPath { get; init; }
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");
    public int ExitCode => 0;
    public int Frame => _frame;
    public event Action<string>? ScreenshotRequested;

    /// Runs before frame n (0-based) is stepped.
    public Action<int>? BeforeFrame { get; init; }

    public void RequestScreenshot(string path) => ScreenshotRequested?.Invoke(path);

    /// A failure inside a frame: the run ends and the test rethrows it.
    public System.Runtime.ExceptionServices.ExceptionDispatchInfo? Error { get; private set; }

    public bool Step(double realSeconds)
    {
        if (_frame >= _frames || Error != null) return false;
        try
        {
            BeforeFrame?.Invoke(_frame);
            Host.Step();
        }
        catch (Exception e)
        {
            Error = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            return false;
        }
        _frame++;
        return _frame < _frames;
    }

    public void Dispose() => Host.Dispose();
}
