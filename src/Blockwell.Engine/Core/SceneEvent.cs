namespace Blockwell.Engine;

/// An event with bindings set in the scene file and listeners added by code. Clearing the listeners
/// leaves the scene's bindings in place; the bindings run first, then the listeners, in the order added.
public class SceneEvent : ICopyAware
{
    readonly List<EventBinding> _bindings = new();
    readonly List<Action> _listeners = new();

    public IReadOnlyList<EventBinding> Bindings => _bindings;
    public int ListenerCount => _listeners.Count;

    public void AddBinding(EventBinding b) => _bindings.Add(b);
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);

    /// Removes every listener added by code; scene bindings stay.
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var b in _bindings.ToArray()) b.Invoke(null);
        foreach (var l in _listeners.ToArray()) l();
    }

    public object CopyWith(Func<object?, object?> map)
    {
        var copy = new SceneEvent();
        foreach (var b in _bindings) copy._bindings.Add(b.CopyWith(map));
        copy._listeners.AddRange(_listeners);
        return copy;
    }
}
