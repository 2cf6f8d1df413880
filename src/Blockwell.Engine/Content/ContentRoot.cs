namespace Blockwell.Engine;

/// Where the content folder is: next to the program, else the nearest `content` folder above the
/// current directory. Tests and the command line may point it elsewhere.
public static class ContentRoot
{
    static string? _path;

    /// The content folder in use (an absolute path). Setting it clears the asset cache and the scene list.
    public static string Path
    {
        get => _path ??= Discover();
        set
        {
            _path = System.IO.Path.GetFullPath(value);
            Assets.Clear();
            Scenes.ForgetList();
        }
    }

    /// Goes back to the default folder on next use.
    public static void Reset()
    {
        _path = null;
        Assets.Clear();
        Scenes.ForgetList();
    }

    /// A content-relative path ("scenes/Game.json") as an absolute file path.
    public static string Resolve(string relative) => System.IO.Path.Combine(Path, relative.Replace('/', System.IO.Path.DirectorySeparatorChar));

    /// How a content file is named in messages: "content/scenes/Game.json".
    public static string Label(string relative) => "content/" + relative;

    static string Discover()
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
