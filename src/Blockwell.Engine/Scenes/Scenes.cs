using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Blockwell.Engine;

/// Scenes by name from content/: the scene list (content/scenes.json, in order; the game starts at the
/// first), loading at once (the switch happens at the end of the frame) and in the background. The list is
/// read once per content folder (<see cref="ContentRoot"/>); the notices are each host's own
/// (<see cref="Host.SceneEvents"/>; without a host, those of the thread's flow, which the next host built on it takes over).
public static class Scenes
{
    const string ListFile = "scenes.json";
    static readonly ConditionalWeakTable<Scene, List<SceneObject>> KeepMarks = new();

    /// The scene notices calls here use now.
    public static SceneEvents Events => Host.Current?.SceneEvents ?? HostHeld<SceneEvents>.OfFlow;

    /// The scene names of content/scenes.json, in order.
    public static IReadOnlyList<string> List => ContentRoot.Current.SceneList(ReadList);

    /// The scene the game starts at.
    public static string First => List[0];

    /// Name of the running host's active scene ("" when no host runs).
    public static string ActiveName => Host.Current?.ActiveScene.Name ?? "";

    /// Raised on the main thread after the active scene changed, with the old and the new scene's names.
    public static event Action<string, string>? ActiveChanged
    {
        add => Events.ActiveChanged += value;
        remove => Events.ActiveChanged -= value;
    }

    /// Raised when a scene file fails to load during play; without listeners the message is logged as an error.
    public static event Action<SceneFileException>? LoadFailed
    {
        add => Events.LoadFailed += value;
        remove => Events.LoadFailed -= value;
    }

    /// Reads and builds a scene without running it: no hooks run, so any thread may call this.
    /// progress, when given, gets the share built so far (0..1).
    public static Scene Build(string name, Action<float>? progress = null)
    {
        var (scene, kept) = BuildMarked(name, progress);
        return scene;
    }

    /// Replaces the active scene with the named one at the end of this frame; kept objects stay.
    public static void Load(string name)
    {
        var host = Host.Current ?? throw Host.NoHostRunning();
        try { host.SwitchScene(Build(name)); }
        catch (SceneFileException e) { ReportFailure(e); }
    }

    /// Starts reading and building the named scene on a background thread; the switch-over waits for
    /// <see cref="SceneLoadHandle.AllowSwitch"/> (given here or set later).
    public static SceneLoadHandle LoadInBackground(string name, bool allowSwitch = false)
    {
        var host = Host.Current ?? throw Host.NoHostRunning();
        var handle = new SceneLoadHandle(name, allowSwitch);
        (host.GetService<SceneSystem>() ?? throw new InvalidOperationException("The scene manager is not attached to this host."))
            .Track(handle);
        var thread = new Thread(() =>
        {
            try { handle.Ready(Build(name, handle.Report)); }
            catch (SceneFileException e) { handle.Fail(e); }
            catch (Exception e) { handle.Fail(new SceneFileException(ContentRoot.Label(FileOf(name)), "", $"building failed: {e.Message}")); }
        })
        { IsBackground = true, Name = "Scene load: " + name };
        thread.Start();
        return handle;
    }

    /// Starts a run before its first frame: at the first scene, or at name with the first scene's kept
    /// objects made first, so run-long objects exist wherever the run starts. Throws <see cref="SceneFileException"/>.
    public static void Start(Host host, string? name = null)
    {
        var first = First;
        name ??= first;
        if (name != first)
        {
            var (_, kept) = BuildMarked(first, null);
            foreach (var root in kept)
            {
                host.Adopt(root, host.ActiveScene);
                if (root.IsLive) host.Keep(root);
            }
        }
        host.SwitchSceneNow(Build(name));
    }

    /// Whether a scene of that name can be loaded (listed, or present as a file).
    public static bool Exists(string name) => List.Contains(name) || (ValidName(name) && Assets.Exists(FileOf(name)));

    /// Checks that every scene of the list has its file, so a run does not find a missing one only when
    /// it gets there. Throws <see cref="SceneFileException"/> naming the list entry.
    public static void CheckListedFiles()
    {
        var list = List;
        for (int i = 0; i < list.Count; i++)
        {
            if (!Assets.Exists(FileOf(list[i])))
                throw new SceneFileException(ContentRoot.Label(ListFile), $"[{i}]", $"scene \"{list[i]}\" has no file {ContentRoot.Label(FileOf(list[i]))}");
        }
    }

    static (Scene, List<SceneObject>) BuildMarked(string name, Action<float>? progress)
    {
        int index = List.ToList().IndexOf(name);
        if (!ValidName(name) || (index < 0 && !Assets.Exists(FileOf(name))))
            throw new SceneFileException(ContentRoot.Label(ListFile), "", $"no scene named \"{name}\" (scenes: {string.Join(", ", List)})");
        try
        {
            var (scene, kept) = SceneBuilder.BuildScene(name, FileOf(name), index, progress);
            KeepMarks.AddOrUpdate(scene, kept);
            return (scene, kept);
        }
        catch (AssetMissingException)
        {
            throw new SceneFileException(ContentRoot.Label(FileOf(name)), "", "the scene file is missing");
        }
    }

    static string FileOf(string name) => $"scenes/{name}.json";

    static bool ValidName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(new[] { '/', '\\' }) < 0 && name is not ("." or "..");

    internal static IReadOnlyList<SceneObject> KeptRootsOf(Scene scene) =>
        KeepMarks.TryGetValue(scene, out var kept) ? kept : Array.Empty<SceneObject>();

    internal static void ReportFailure(SceneFileException e) => Events.ReportFailure(e);

    static string[] ReadList()
    {
        var label = ContentRoot.Label(ListFile);
        JsonDocument doc;
        try { doc = ContentJson.Parse(ListFile); }
        catch (AssetMissingException) { throw new SceneFileException(label, "", $"the scene list is missing (content folder: {ContentRoot.Path})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0)
                throw new SceneFileException(label, "", "expected an array of scene names, the first being where the game starts");
            var names = new List<string>();
            int i = 0;
            foreach (var e in root.EnumerateArray())
            {
                var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : null;
                if (s == null || !ValidName(s)) throw new SceneFileException(label, $"[{i}]", $"expected a scene name, got {LoadContext.Show(e)}");
                if (names.Contains(s)) throw new SceneFileException(label, $"[{i}]", $"scene \"{s}\" is listed twice");
                names.Add(s);
                i++;
            }
            return names.ToArray();
        }
    }
}
