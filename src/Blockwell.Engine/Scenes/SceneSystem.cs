namespace Blockwell.Engine;

/// The scene manager's part of each host: keeps the objects a scene file marks "keep", switches in
/// background loads that are ready and allowed, and passes on the active-scene notice.
internal sealed class SceneSystem
{
    readonly Host _host;
    readonly List<SceneLoadHandle> _pending = new();

    SceneSystem(Host host)
    {
        _host = host;
        host.ActiveSceneChanged += OnActiveSceneChanged;
    }

    /// Makes the scene manager of a new host (<see cref="HostSystems.Scenes"/>); its step polls the background loads.
    internal static Action Attach(Host host)
    {
        var system = new SceneSystem(host);
        host.SetService(system);
        return system.Poll;
    }

    internal void Track(SceneLoadHandle handle)
    {
        lock (_pending) _pending.Add(handle);
    }

    void Poll()
    {
        SceneLoadHandle[] pending;
        lock (_pending)
        {
            if (_pending.Count == 0) return;
            pending = _pending.ToArray();
        }
        foreach (var h in pending)
        {
            if (h.Error is { } error)
            {
                lock (_pending) _pending.Remove(h);
                _host.SceneEvents.ReportFailure(error);
            }
            else if (h.ReadyScene is { } scene && h.AllowSwitch && !h.SwitchAsked)
            {
                h.SwitchAsked = true;
                _host.SwitchScene(scene);
            }
        }
    }

    void OnActiveSceneChanged(Scene old, Scene next)
    {
        foreach (var root in Scenes.KeptRootsOf(next))
            if (root.IsLive) _host.Keep(root);
        lock (_pending)
        {
            for (int i = _pending.Count - 1; i >= 0; i--)
            {
                if (_pending[i].ReadyScene != next) continue;
                _pending[i].Complete();
                _pending.RemoveAt(i);
            }
        }
        _host.SceneEvents.RaiseActiveChanged(old.Name, next.Name);
    }
}
