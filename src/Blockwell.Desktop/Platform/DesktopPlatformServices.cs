using System.ComponentModel;
using System.Diagnostics;
using Blockwell.Engine;

namespace Blockwell.Desktop;

/// The operating-system services of the desktop build: reachability, the browser, quitting.
public sealed class DesktopPlatformServices : IPlatformServices, IDisposable
{
    readonly ReachabilityMode _mode;
    readonly IReachability? _probe;
    volatile bool _quit;

    /// Reachability from the machine's network state unless a probe is given, in <see cref="ReachabilityMode.Probe"/>.
    public DesktopPlatformServices(ReachabilityMode mode, IReachability? probe = null)
    {
        _mode = mode;
        if (mode == ReachabilityMode.Probe)
            _probe = probe ?? new NetworkStateWatch(TimeSpan.FromSeconds(2));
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
            var p = Process.Start(start);
            if (p == null)
            {
                ShowAddress(url);
                return false;
            }
            // An opener that finds no browser says so only by its exit code, after this call has returned.
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) =>
            {
                int code = p.ExitCode;
                p.Dispose();
                if (code != 0)
                {
                    Log.Warning($"Could not open \"{url}\": {OpenCommand} ended with code {code}.");
                    ShowAddress(url);
                }
            };
            if (p.HasExited && p.ExitCode != 0) return false;
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"Could not open \"{url}\": {e.Message}");
            ShowAddress(url);
            return false;
        }
    }

    /// Puts the address on screen so the player can type it into a browser.
    static void ShowAddress(string url) => UiNotice.Show($"No browser could be opened. The address is: {url}");

    public void Quit() => _quit = true;

    public void Dispose() => _probe?.Dispose();
}
