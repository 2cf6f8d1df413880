namespace Blockwell.Engine;

/// Where the content folder is: next to the program, else the nearest `content` folder above the
/// current directory. Tests and the command line may point it elsewhere. Each host has its own
/// (<see cref="Host.ContentState"/>): a call uses the folder of the host running on the calling thread (threads a
/// host's flow starts included), and without a host the folder of the thread's flow, which the next host built on
/// that flow takes over (a folder chosen before the host).
public static class ContentRoot
{
    /// The content folder state calls here use now.
    public static ContentState Current => Host.Current?.ContentState ?? HostHeld<ContentState>.OfFlow;

    /// The content folder in use (an absolute path). Setting it clears the asset cache and the scene list.
    public static string Path
    {
        get => Current.Path;
        set => Current.Path = value;
    }

    /// Goes back to the default folder on next use.
    public static void Reset() => Current.Reset();

    /// A content-relative path ("scenes/Game.json") as an absolute file path.
    public static string Resolve(string relative) => System.IO.Path.Combine(Path, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));

    /// How a content file is named in messages: "content/scenes/Game.json".
    public static string Label(string relative) => "content/" + relative;

    internal static string Discover()
    {
        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content");
            if (File.Exists(System.IO.Path.Combine(candidate, "scenes.json"))) return candidate;
        }
        return beside;
    }
}
