namespace Blockwell.Engine;

/// One host's content folder with what was read from it: the loaded assets and the scene list (see
/// <see cref="ContentRoot"/>). Thread-safe.
public sealed class ContentState
{
    readonly object _gate = new();
    string? _path;
    string[]? _sceneList;

    internal readonly object AssetGate = new();
    internal readonly Dictionary<string, object> AssetCache = new(StringComparer.Ordinal);

    /// The content folder in use (an absolute path). Setting it forgets the loaded assets and the scene list.
    public string Path
    {
        get { lock (_gate) return _path ??= ContentRoot.Discover(); }
        set => Use(System.IO.Path.GetFullPath(value));
    }

    /// Goes back to the default folder on next use.
    public void Reset() => Use(null);

    void Use(string? path)
    {
        lock (_gate)
        {
            _path = path;
            _sceneList = null;
        }
        ClearAssets();
    }

    internal void ClearAssets()
    {
        lock (AssetGate) AssetCache.Clear();
    }

    /// The scene list, read once per folder.
    internal string[] SceneList(Func<string[]> read)
    {
        lock (_gate)
        {
            if (_sceneList != null) return _sceneList;
        }
        var list = read();
        lock (_gate) return _sceneList ??= list;
    }
}
