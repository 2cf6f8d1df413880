using System.ComponentModel;
using System.Diagnostics;
using Blockwell.Engine;

namespace Blockwell.Desktop;

/// The operating-system services of the desktop build: reachability, the browser, quitting.
public sealed class DesktopPlatformServices : IPlatformServices, IDisposable
{
    readonly ReachabilityMode _mode;
    readonly ReachabilityProbe? _probe;
    volatile bool _quit;

    public DesktopPlatformServices(ReachabilityMode mode, ReachabilityProbe? probe = null)
    {
        _mode = mode;
        if (mode == ReachabilityMode.Probe)
            _probe = probe ?? new ReachabilityProbe(ReachabilityProbe.DefaultTargets, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(2));
    }

    /// The program that opens addresses in the user's browser (tests point it at a recorder).
    public string OpenCommand { get; init; } = "xdg-open";

    public bool InternetReachable => _mode switch
    {
        ReachabilityMode.ForcedOnline => true,
        ReachabilityMode.ForcedOffline => false,
        _ => _probe!.Reachable,
    };

    public bool QuitRequested => _quit;

    /// Waits at most timeout for the first reachability answer; call before the first frame only.
    public void WaitForFirstAnswer(TimeSpan timeout) => _probe?.WaitForFirstAnswer(timeout);

    public bool OpenUrl(string url)
    {
        if (!UrlRules.IsWebAddress(url))
        {
            Log.Warning($"Not opening \"{url}\": only http and https addresses are opened.");
            return false;
        }
        // The address is one argument of the opener, never a command line for a shell.
        var start = new ProcessStartInfo(OpenCommand) { UseShellExecute = false, RedirectStandardOutput = false };
        start.ArgumentList.Add(url);
        try
        {
            using var p = Process.Start(start);
            return p != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open \"{url}\": {e.Message}");
            return false;
        }
    }

    public void Quit() => _quit = true;

    public void Dispose() => _probe?.Dispose();
}
