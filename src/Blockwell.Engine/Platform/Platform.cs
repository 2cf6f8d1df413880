namespace Blockwell.Engine;

/// Static access to the platform services and application facts the game reads.
public static class Platform
{
    /// The services in use; the command line installs the desktop ones.
    public static IPlatformServices Services { get; set; } = new OfflinePlatformServices();

    public const string ProductName = "Blockwell";

    /// Always false on the desktop: the game is played with mouse and keyboard, touches when a screen reports them.
    public static bool IsMobile => false;

    public static bool InternetReachable => Services.InternetReachable;
    public static bool OpenUrl(string url) => Services.OpenUrl(url);
    public static void Quit() => Services.Quit();
}
