namespace Blockwell.Engine;

/// An event that carries a value (a field's text, a toggle's state); bindings without an argument of their own get it.
public class SceneEvent<T> : ICopyAware
{
    readonly List<EventBinding> _bindings = new();
    readonly List<Action<T>> _listeners = new();

    public IReadOnlyList<EventBinding> Bindings => _bindings;
    public int ListenerCount => _listeners.Count;

    public void AddBinding(EventBinding b) => _bindings.Add(b);
    public void AddListener(Action<T> a) => _listeners.Add(a);
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var b in _bindings.ToArray()) b.Invoke(value);
        foreach (var l in _listeners.ToArray()) l(value);
    }

    public object CopyWith(Func<object?, object?> map)
    {
        var copy = new SceneEvent<T>();
        foreach (var b in _bindings) copy._bindings.Add(b.CopyWith(map));
        copy._listeners.AddRange(_listeners);
        return copy;
    }
}
