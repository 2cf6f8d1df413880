using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Blockwell.Desktop.Tests.Window;

/// Starts Xvfb on a free display for the window tests and points this process's display, GL and audio at it.
public sealed class VirtualScreen : IDisposable
{
    Process? _xvfb;

    public static string? XvfbPath =>
        new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    public const string SkipReason = "Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri); window tests need a virtual screen.";

    public VirtualScreen()
    {
        // Software GL and a silent OpenAL device; native code reads the C environment, so set both copies.
        SetEnv("LIBGL_ALWAYS_SOFTWARE", "1");
        SetEnv("ALSOFT_DRIVERS", "null");
        SetEnv("SDL_AUDIODRIVER", "dummy");
        if (XvfbPath == null) return;
        int display = FreeDisplay();
        _xvfb = Process.Start(new ProcessStartInfo(XvfbPath, $":{display} -screen 0 1920x1200x24 -nolisten tcp -noreset")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        _xvfb.BeginOutputReadLine();
        var socket = $"/tmp/.X11-unix/X{display}";
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!File.Exists(socket))
        {
            if (_xvfb.HasExited) throw new InvalidOperationException($"Xvfb exited at once (code {_xvfb.ExitCode}).");
            if (DateTime.UtcNow > until) throw new TimeoutException("Xvfb did not open its display within 15 s.");
            Thread.Sleep(50);
        }
        SetEnv("DISPLAY", $":{display}");
        Display = display;
    }

    public int Display { get; }

    /// A display number no live X server holds; locks left by servers that died are cleared and reused.
    static int FreeDisplay()
    {
        for (int n = 90; n < 200; n++)
        {
            string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
            if (File.Exists(lockFile) && HolderAlive(lockFile)) continue;
            try
            {
                if (File.Exists(lockFile)) File.Delete(lockFile);
                if (File.Exists(socket)) File.Delete(socket);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            return n;
        }
        throw new InvalidOperationException("No free X display number between 90 and 199.");
    }

    static bool HolderAlive(string lockFile)
    {
        try
        {
            var text = File.ReadAllText(lockFile).Trim();
            return !int.TryParse(text, out var pid) || Directory.Exists($"/proc/{pid}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    [DllImport("libc", EntryPoint = "kill")]
    static extern int NativeKill(int pid, int signal);

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int NativeSetEnv(string name, string value, int overwrite);

    public static void SetEnv(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows()) NativeSetEnv(name, value, 1);
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            // Asked to stop, the server removes its lock file and socket; killed, it would leave them behind.
            if (!OperatingSystem.IsWindows()) NativeKill(_xvfb.Id, 15);
            if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb?.Dispose();
    }
}

/// Tests that open a window share one virtual screen and run one at a time, after the tests that run in parallel:
/// a window is the process's (one at a time), and its frames and screenshots want the machine to themselves.
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<VirtualScreen> { }

/// A test that needs the virtual screen; skipped with the reason when Xvfb is not installed.
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (VirtualScreen.XvfbPath == null) Skip = VirtualScreen.SkipReason; }
}

/// A table test that needs the virtual screen.
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (VirtualScreen.XvfbPath == null) Skip = VirtualScreen.SkipReason; }
}
