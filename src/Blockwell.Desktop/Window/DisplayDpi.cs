using System.Runtime.InteropServices;

namespace Blockwell.Desktop.Window;

/// The pixel density of the display the window opened on, as a scale over 96 dots per inch, read from the
/// windowing library the window runs on; 1 when it cannot tell.
internal static class DisplayDpi
{
    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_GetDisplayDPI")]
    static extern int GetDisplayDpi(int displayIndex, out float diagonal, out float horizontal, out float vertical);

    public static float Scale()
    {
        if (!OperatingSystem.IsLinux()) return 1f;
        try
        {
            if (GetDisplayDpi(0, out float d, out _, out _) != 0 || !float.IsFinite(d) || d <= 0f) return 1f;
            return Math.Clamp(d / 96f, 0.5f, 4f);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 1f; }
    }
}
