namespace Blockwell.Engine;

/// Static access to the platform services and application facts the game reads. The services are those of the
/// host running on the calling thread (<see cref="Host.PlatformState"/>); with no host running, those of the
/// thread's flow, which the next host built on that flow takes over (services installed before the host).
public static class Platform
{
    /// The platform state calls on this thread use.
    public static PlatformState Current => Host.Current?.PlatformState ?? HostHeld<PlatformState>.OfFlow;

    /// The services in use; the command line installs the desktop ones, tests a switchable stand-in.
    public static IPlatformServices Services
    {
        get => Current.Services;
        set => Current.Services = value;
    }

    public const string ProductName = "Blockwell";

    /// Always false on the desktop: the game is played with mouse and keyboard, touches when a screen reports them.
    public static bool IsMobile => false;

    public static bool InternetReachable => Services.InternetReachable;
    public static bool OpenUrl(string url) => Services.OpenUrl(url);
    public static void Quit() => Services.Quit();
}
