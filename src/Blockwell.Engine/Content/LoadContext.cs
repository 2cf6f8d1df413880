using System.Text.Json;

namespace Blockwell.Engine;

/// The state of reading one content file: its top-level objects, the references and event bindings
/// that are resolved once the whole file is built, and how far the build has got.
internal sealed class LoadContext
{
    readonly List<Action> _fixups = new();
    readonly List<(IContentChecked Target, string Where)> _checks = new();
    bool _resolving;

    public LoadContext(string relativePath)
    {
        Relative = relativePath;
        File = ContentRoot.Label(relativePath);
    }

    /// Content-relative path of the file ("scenes/Game.json").
    public string Relative { get; }
    /// The file as named in messages.
    public string File { get; }
    /// Top-level objects, which reference paths start from.
    public List<SceneObject> Roots { get; } = new();
    /// Called after each object is built (progress of background loads).
    public Action? ObjectBuilt { get; init; }

    /// True while references are being resolved: new ones resolve at once.
    public bool Resolving => _resolving;

    public SceneFileException Error(string where, string problem) => new(File, where, problem);

    /// Runs the action once the whole file is built (at once while resolving).
    public void Later(Action fixup)
    {
        if (_resolving) fixup();
        else _fixups.Add(fixup);
    }

    /// Asks target to check its values once the whole file is built; where is its place in the file
    /// ("Root/World", "World/World.blockDefs[2]", or "" for the file's own record).
    public void CheckLater(object target, string where)
    {
        if (target is IContentChecked c) _checks.Add((c, where));
    }

    /// Resolves references and event bindings, then runs the value checks in the order they were asked for.
    public void ResolveAll()
    {
        _resolving = true;
        for (int i = 0; i < _fixups.Count; i++) _fixups[i]();
        _fixups.Clear();
        var check = new ContentCheck();
        foreach (var (target, where) in _checks)
        {
            target.CheckContent(check);
            if (check.Failed) throw Error(where.Length == 0 ? check.Field! : where + "." + check.Field, check.Problem!);
        }
        _checks.Clear();
    }

    /// The object at a path of names from a top-level object of this file (inactive ones included).
    public SceneObject ResolveObject(string path, string where)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 0)
        {
            foreach (var root in Roots)
            {
                if (root.Name != parts[0]) continue;
                var found = parts.Length == 1 ? root : root.Find(parts[1]);
                if (found != null) return found;
            }
        }
        throw Error(where, $"no object at \"{path}\" in this file");
    }

    /// Text of a JSON value for messages, cut short.
    public static string Show(JsonElement e)
    {
        var raw = e.GetRawText();
        raw = raw.ReplaceLineEndings(" ");
        return raw.Length <= 40 ? raw : raw[..37] + "...";
    }
}
