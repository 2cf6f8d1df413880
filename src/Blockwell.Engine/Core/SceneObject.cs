using System.Numerics;

namespace Blockwell.Engine;

/// A node of the scene: name, tag, activation, transform, children and components.
public sealed class SceneObject
{
    readonly List<Component> _components = new();
    bool _activeSelf = true;
    internal Host? _host;          // set while the object is live in a running host
    internal Scene? _scene;        // the scene that owns it (null for templates and kept objects' old scene)
    internal bool _removed;
    internal bool _removalQueued;
    internal bool _wasActive;      // ActiveInHierarchy as last propagated to components

    /// Creates an object at the top level of the host's active scene (or a detached one when no host runs).
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
        var host = Host.Current;
        if (host != null && !Host.BuildingDetached) host.Adopt(this, host.ActiveScene);
    }

    /// Creates an object that never runs its hooks until it is copied or loaded into a scene.
    public static SceneObject CreateDetached(string name)
    {
        using (Host.Detached()) return new SceneObject(name);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => !_removed && _activeSelf && (Transform.Parent?.Object.ActiveInHierarchy ?? true);

    /// True once the object has been removed (at the end of the frame that asked for it).
    public bool IsRemoved => _removed;

    /// True while the object belongs to a running host (not a template, not removed).
    public bool IsLive => _host != null && !_removed;

    public SceneObject? Parent => Transform.Parent?.Object;
    public int ChildCount => Transform.ChildCount;
    public SceneObject GetChild(int index) => Transform.GetChild(index).Object;

    /// The scene this object belongs to; null for kept objects and templates.
    public Scene? Scene => _scene;

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        _host?.PropagateActivation(this);
    }

    public void SetParent(SceneObject? parent, bool keepWorld = true) => Transform.SetParent(parent?.Transform, keepWorld);

    internal void OnParentChanged()
    {
        if (_host == null) return;
        if (Parent?._host == null && Parent != null) return;
        _host.OnReparented(this);
    }

    /// Finds a descendant by a slash-separated path of child names.
    public SceneObject? Find(string path) => Transform.Find(path)?.Object;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component c)
    {
        c.Object = this;
        _components.Add(c);
        _host?.OnComponentAdded(c);
        return c;
    }

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c._removed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c._removed) list.Add(t);
        return list;
    }

    /// First component of type T on this object or below it, depth first; inactive ones only when asked.
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < ChildCount; i++)
        {
            var found = GetChild(i).GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        list.AddRange(GetComponents<T>());
        for (int i = 0; i < ChildCount; i++) GetChild(i).CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// Whether other is this object or one of its descendants.
    public bool IsSelfOrDescendantOf(SceneObject other)
    {
        for (var o = this; o != null; o = o.Parent) if (o == other) return true;
        return false;
    }

    /// Path of names from the top level, separated by slashes.
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// Yields this object and every descendant, depth first in child order.
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        for (int i = 0; i < ChildCount; i++)
            foreach (var d in GetChild(i).SelfAndDescendants()) yield return d;
    }

    public override string ToString() => $"SceneObject({Path})";
}
