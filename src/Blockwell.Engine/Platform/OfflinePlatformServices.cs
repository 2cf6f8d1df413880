namespace Blockwell.Engine;

/// Platform services for tests: reachability is a switch, opened addresses are recorded, quitting is a flag.
public sealed class OfflinePlatformServices : IPlatformServices
{
    public bool InternetReachable { get; set; }
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }

    public bool OpenUrl(string url)
    {
        if (!UrlRules.IsWebAddress(url)) return false;
        OpenedUrls.Add(url);
        return true;
    }

    public void Quit() => QuitRequested = true;
}
