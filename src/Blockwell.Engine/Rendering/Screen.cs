namespace Blockwell.Engine;

/// Size of the game view in pixels; screen points run from the top left, x right and y down. Each host has its
/// own view (1280 x 720 until the window or the runner sets it); this class reaches the one of the host running
/// on this thread. With no host running the view reads as empty (size 0, nothing reserved, scale 1), and
/// setting a value throws <see cref="InvalidOperationException"/>.
public static class Screen
{
    static ScreenState Write => Host.Current?.ScreenState ?? throw Host.NoHostRunning();

    public static int Width => Host.Current?.ScreenState.Width ?? 0;
    public static int Height => Host.Current?.ScreenState.Height ?? 0;

    /// Raised when the view changes size.
    public static event Action? Resized
    {
        add => Write.Resized += value;
        remove { if (Host.Current is { } host) host.ScreenState.Resized -= value; }
    }

    /// Sets the size (the window and the headless runner call this); each side is at least 1.
    public static void SetSize(int width, int height) => Write.SetSize(width, height);

    /// Pixels at the top and at the bottom of the view that something drawn over every canvas keeps (banner
    /// ads); canvases lay out in the rest, so nothing of theirs lies under it.
    public static float ReservedTop => Host.Current?.ScreenState.ReservedTop ?? 0f;
    public static float ReservedBottom => Host.Current?.ScreenState.ReservedBottom ?? 0f;

    /// Sets the reserved edges (the ad layer does, every frame); values are kept within the view, so at least a
    /// quarter of its height stays for the canvases.
    public static void SetReserved(float top, float bottom) => Write.SetReserved(top, bottom);

    /// Screen pixels per inch of the display the window is on, over 96 (1 on an ordinary display; the window sets it).
    public static float DpiScale
    {
        get => Host.Current?.ScreenState.DpiScale ?? 1f;
        set => Write.DpiScale = value;
    }

    /// Keeps the display from sleeping while the game runs.
    public static bool KeepAwake
    {
        get => Host.Current?.ScreenState.KeepAwake ?? false;
        set => Write.KeepAwake = value;
    }
}
