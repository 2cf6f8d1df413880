using System.Collections;
using System.Reflection;

namespace Blockwell.Engine;

/// Base of every behaviour attached to a scene object; the host calls its hooks in the documented frame order.
public abstract class Component
{
    bool _enabled = true;
    internal bool _created;       // creation hook has run
    internal bool _enabledHookOn; // enabling hook ran and disabling has not
    internal bool _started;
    internal bool _startQueued;
    internal bool _removed;
    internal readonly List<Routine> _routines = new();

    /// The scene object this component is attached to.
    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    /// Disabled components get no per-frame hooks; their routines keep running while the object is active.
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Object?._host?.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !_removed && Object.ActiveInHierarchy;
    public bool IsRemoved => _removed;

    // Life-cycle hooks, called by the host.
    /// Once, when the object first becomes active in a running host.
    protected virtual void OnCreate() { }
    /// Each time the component becomes active and enabled.
    protected virtual void OnEnable() { }
    /// Once, at the start of the first frame in which the component is active and enabled.
    protected virtual void OnStart() { }
    /// Every frame while active and enabled.
    protected virtual void OnUpdate() { }
    /// Every frame after all per-frame hooks, routines and physics.
    protected virtual void OnLateUpdate() { }
    /// When this object's body or collider starts touching another.
    protected internal virtual void OnCollisionBegin(Collision collision) { }
    /// Each time the component stops being active and enabled.
    protected virtual void OnDisable() { }
    /// Once, when the component or its object is removed.
    protected virtual void OnRemove() { }
    /// When the application loses (true) or regains (false) the foreground.
    public virtual void OnApplicationPause(bool paused) { }

    // Each hook is called inside its own try block: a delegate per call would allocate every frame.
    internal void InvokeCreate() { try { OnCreate(); } catch (Exception e) { Report(e); } }
    internal void InvokeEnable() { try { OnEnable(); } catch (Exception e) { Report(e); } }
    internal void InvokeStart() { try { OnStart(); } catch (Exception e) { Report(e); } }
    internal void InvokeUpdate() { try { OnUpdate(); } catch (Exception e) { Report(e); } }
    internal void InvokeLateUpdate() { try { OnLateUpdate(); } catch (Exception e) { Report(e); } }
    internal void InvokeDisable() { try { OnDisable(); } catch (Exception e) { Report(e); } }
    internal void InvokeRemove() { try { OnRemove(); } catch (Exception e) { Report(e); } }
    internal void InvokeCollisionBegin(Collision c) { try { OnCollisionBegin(c); } catch (Exception e) { Report(e); } }
    internal void InvokeApplicationPause(bool p) { try { OnApplicationPause(p); } catch (Exception e) { Report(e); } }

    /// Whether this component's type has its own per-frame or after-update hook (others are skipped each frame).
    internal readonly bool _hasUpdate, _hasLateUpdate;

    protected Component()
    {
        var hooks = HookTable.Of(GetType());
        _hasUpdate = hooks.Update;
        _hasLateUpdate = hooks.LateUpdate;
    }

    internal void Report(Exception e)
    {
        if (Host.Current?.RethrowHookExceptions == true) throw new HookException(this, e);
        Log.Error($"{GetType().Name} on '{Object?.Path}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // Routines.
    /// Starts a routine owned by this component; it runs until its first wait inside this call.
    public Routine StartRoutine(IEnumerator body) => StartRoutine(body, null);

    /// Starts the routine returned by the named method of this component (no arguments).
    public Routine? StartRoutine(string methodName)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            null, Type.EmptyTypes, null);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"{GetType().Name} has no routine named '{methodName}'.");
            return null;
        }
        return StartRoutine((IEnumerator)m.Invoke(this, null)!, methodName);
    }

    Routine StartRoutine(IEnumerator body, string? name)
    {
        var r = new Routine(this, body, name);
        var host = Object?._host;
        if (_removed || host == null || !Object!.ActiveInHierarchy)
        {
            // A routine cannot start on an inactive or removed object: it is created already finished.
            Log.Warning($"Routine '{name ?? body.GetType().Name}' could not start: '{Object?.Path}' is not active.");
            r.Finish();
            return r;
        }
        _routines.Add(r);
        host.Routines.Add(r);
        r.Advance(host.Clock);
        return r;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// Stops every running routine of this component that was started by this name.
    public void StopRoutine(string methodName)
    {
        foreach (var r in _routines.ToArray()) if (r.Name == methodName) r.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in _routines.ToArray()) r.Stop();
    }

    /// Calls the named method of this component after delay seconds of game time.
    public void CallLater(string methodName, float delay)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            null, Type.EmptyTypes, null);
        if (m == null) { Log.Error($"{GetType().Name} has no operation named '{methodName}'."); return; }
        StartRoutine(CallLaterBody(m, delay), "CallLater:" + methodName);
    }

    IEnumerator CallLaterBody(MethodInfo m, float delay)
    {
        yield return Wait.Seconds(delay);
        m.Invoke(this, null);
    }

    /// Cancels pending delayed calls of the named method (or all when null).
    public void CancelCalls(string? methodName = null)
    {
        foreach (var r in _routines.ToArray())
            if (r.Name != null && r.Name.StartsWith("CallLater:", StringComparison.Ordinal)
                && (methodName == null || r.Name == "CallLater:" + methodName)) r.Stop();
    }

    public bool IsCallPending(string methodName)
    {
        foreach (var r in _routines) if (r.Name == "CallLater:" + methodName && !r.IsDone) return true;
        return false;
    }

    // Lookups, as a convenience for game code.
    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name}({Object?.Path})";
}
