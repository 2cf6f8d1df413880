namespace Blockwell.Engine;

/// What the game asks of the operating system: reachability, the browser, quitting.
public interface IPlatformServices
{
    /// Whether the internet is reachable (last known answer; never blocks).
    bool InternetReachable { get; }
    /// Opens an http or https address in the user's browser; other schemes are refused. Returns whether it opened.
    bool OpenUrl(string url);
    /// Asks the program to end after the current frame.
    void Quit();
    bool QuitRequested { get; }
}
