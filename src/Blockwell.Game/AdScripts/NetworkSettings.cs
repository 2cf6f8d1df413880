using System.Diagnostics;

namespace Blockwell.Game;

/// Opens the operating system's network settings where it has a fixed address for them: the settings page
/// on Windows and the network pane on macOS. Linux desktops share no such address, so there it reports false.
internal static class NetworkSettings
{
    public static bool Open()
    {
        string? target = OperatingSystem.IsWindows() ? "ms-settings:network-wifi"
            : OperatingSystem.IsMacOS() ? "x-apple.systempreferences:com.apple.preference.network"
            : null;
        if (target == null) return false;
        try
        {
            using var process = OperatingSystem.IsWindows()
                ? Process.Start(new ProcessStartInfo(target) { UseShellExecute = true })
                : Process.Start(new ProcessStartInfo("open", target) { UseShellExecute = false });
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }
}
