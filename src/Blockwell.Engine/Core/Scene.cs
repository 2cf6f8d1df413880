using System.Numerics;

namespace Blockwell.Engine;

/// A loaded scene: a name and its top-level objects. Static members query and change the running host's scenes.
public sealed class Scene
{
    internal readonly List<SceneObject> _roots = new();

    public Scene(string name) { Name = name; }

    public string Name { get; }

    /// Index in the content's scene list, or −1 for a scene not listed there.
    public int BuildIndex { get; init; } = -1;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// Adds a detached object as a top-level object of a scene that is not running yet (loaders).
    public void AddRoot(SceneObject root)
    {
        if (root._host != null) throw new InvalidOperationException("Only detached objects can be added to a scene being built.");
        _roots.Add(root);
    }

    static Host H => Host.Current ?? throw new InvalidOperationException("No host is running.");

    /// The active scene of the running host.
    public static Scene Active => H.ActiveScene;

    /// The first component of type T on an active object, in creation order (kept objects included).
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => H.FindFirst<T>(includeInactive);

    /// Every component of type T on active objects, in creation order.
    public static List<T> FindAll<T>(bool includeInactive = false) where T : class => H.FindAll<T>(includeInactive);

    /// Clears into and fills it with every component of type T on active objects, in creation order (no allocation once warm).
    public static void FindAll<T>(List<T> into, bool includeInactive = false) where T : class => H.FindAll(into, includeInactive);

    /// The first active object with the tag, or null.
    public static SceneObject? FindWithTag(string tag) => H.FindWithTag(tag);

    /// The first active object with the name at the top level or by a slash-separated path from the top level.
    public static SceneObject? Find(string path) => H.FindByPath(path);

    /// A copy of template at position and rotation, at the top level or as a child of parent.
    public static SceneObject Copy(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        H.Copy(template, position, rotation, parent);

    /// A copy of template where the template stands.
    public static SceneObject Copy(SceneObject template, SceneObject? parent = null) =>
        H.Copy(template, template.Transform.LocalPosition, template.Transform.LocalRotation, parent);

    /// Removes an object (with its children) at the end of this frame, or after delay seconds of game time.
    public static void Remove(SceneObject? obj, float delay = 0f)
    {
        if (obj != null) H.QueueRemoval(obj, delay);
    }

    /// Removes one component at the end of this frame.
    public static void Remove(Component? component)
    {
        if (component != null) H.QueueRemoval(component);
    }

    /// Keeps a top-level object (and its children) alive across scene changes.
    public static void Keep(SceneObject obj) => H.Keep(obj);
}
