/*
 * Takes object trees through their life in a running host, from registration to removal, and
 * answers lookups over the live ones. MakeLive lists a tree, then PropagateActivation compares
 * each object's activity with _wasActive and runs the create, enable or disable hooks; enabled
 * components land in _startQueue, which RunStarts serves in a frame. Removals are only queued
 * here, and EndOfFrame carries them out through Destroy and DestroyComponent. Those set _removed
 * but leave the entries in _objects and _components until EndOfFrame purges them, so lookups must
 * test the flag.
 */
using System.Numerics;

namespace Blockwell.Engine;

// Live objects: adoption, activation, removal, lookups and copies.
public sealed partial class Host
{
    internal void Adopt(SceneObject obj, Scene scene) => MakeLive(obj, scene, null);

    /// Makes a detached object tree live: every object and component is registered before any hook runs.
    internal void MakeLive(SceneObject root, Scene scene, SceneObject? parent)
    {
        // Hooks run only from PropagateActivation below, so a create hook can already look up
        // components anywhere in its own tree.
        foreach (var o in root.SelfAndDescendants())
        {
            o._host = this;
            o._scene = scene;
            _objects.Add(o);
            foreach (var c in o.Components) _components.Add(c);
        }
        if (parent != null) root.Transform.SetParent(parent.Transform, keepWorld: false);
        else if (root.Parent == null) scene._roots.Add(root);
        PropagateActivation(root);
    }

    internal void OnComponentAdded(Component c)
    {
        // On an inactive object the component is just listed; its create hook waits until
        // PropagateActivation sees the object become active.
        _components.Add(c);
        if (c.Object.ActiveInHierarchy) Activate(c);
    }

    internal void OnReparented(SceneObject obj)
    {
        // A parentless object with no scene, such as a former child of a kept object, falls to the
        // active scene.
        var scene = obj.Parent?._scene ?? obj._scene ?? ActiveScene;
        if (obj.Parent == null) { if (!scene._roots.Contains(obj)) scene._roots.Add(obj); }
        else
        {
            // Must precede the loop that rewrites _scene, because the old scene is still needed to
            // find the list holding this object.
            obj._scene?._roots.Remove(obj);
            _kept._roots.Remove(obj);
        }
        foreach (var o in obj.SelfAndDescendants()) o._scene = obj.Parent == null ? scene : obj.Parent._scene;
        PropagateActivation(obj);
    }

    internal void PropagateActivation(SceneObject obj)
    {
        if (obj._host == null) return;
        bool now = obj.ActiveInHierarchy;
        if (now != obj._wasActive)
        {
            obj._wasActive = now;
            // A snapshot, since hooks may add or remove components; one removed by an earlier hook
            // is skipped.
            foreach (var c in obj.Components.ToArray())
            {
                if (c._removed) continue;
                if (now) Activate(c); else Deactivate(c);
            }
        }
        // Children are visited even if this object did not change, as a newly attached child can
        // carry an outdated _wasActive.
        for (int i = 0; i < obj.ChildCount; i++) PropagateActivation(obj.GetChild(i));
    }

    /// <summary>
    /// The create hook runs once, on first activation, even for a disabled component; enabling
    /// follows only if Enabled is set.
    /// </summary>
    void Activate(Component c)
    {
        if (!c._created)
        {
            c._created = true;
            c.InvokeCreate();
        }
        // Checked after the create hook, which may itself have disabled or removed the component.
        // The flag is set before the enable hook so that a nested call cannot run it twice.
        if (c.Enabled && !c._enabledHookOn && !c._removed && c.Object.ActiveInHierarchy)
        {
            c._enabledHookOn = true;
            c.InvokeEnable();
            QueueStart(c);
        }
    }

    void Deactivate(Component c)
    {
        if (c._enabledHookOn)
        {
            c._enabledHookOn = false;
            c.InvokeDisable();
        }
        c.StopAllRoutines();   // an inactive object runs no routines
    }

    void QueueStart(Component c)
    {
        // RunStarts drops the entry of a component that is inactive at its turn, and the next
        // Activate queues it again.
        if (c._started || c._startQueued) return;
        c._startQueued = true;
        _startQueue.Add(c);
    }

    /// <summary>
    /// Disabling only the component leaves its routines running, unlike Deactivate, which stops
    /// them.
    /// </summary>
    internal void OnComponentEnabledChanged(Component c)
    {
        if (c._removed || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled) Activate(c);
        else if (c._enabledHookOn)
        {
            c._enabledHookOn = false;
            c.InvokeDisable();
        }
    }

    internal void QueueRemoval(SceneObject obj, float delay)
    {
        if (obj._removed || obj._host != this) return;
        if (delay <= 0)
        {
            if (obj._removalQueued) return;
            obj._removalQueued = true;
            // Due times are in game time: a delay of 0.5 asked for at 2.0 is served in the first
            // frame whose GameTime reaches 2.5, and a time scale of 0 holds it back.
            _frameRemovals.Add(obj);
        }
        else _timedRemovals.Add((obj, Clock.GameTime + delay));
    }

    internal void QueueRemoval(Component c)
    {
        if (!c._removed && !_componentRemovals.Contains(c)) _componentRemovals.Add(c);
    }

    void Destroy(SceneObject obj)
    {
        // The same object can be queued twice, or have gone earlier with its parent, so repeats
        // end here.
        if (obj._removed) return;
        // Disabling hooks first, top down, while the tree is still whole.
        foreach (var o in obj.SelfAndDescendants().ToArray())
            foreach (var c in o.Components.ToArray())
                if (c._enabledHookOn) { c._enabledHookOn = false; c.InvokeDisable(); }
        foreach (var o in obj.SelfAndDescendants().ToArray())
        {
            foreach (var c in o.Components.ToArray())
            {
                c.StopAllRoutines();
                // A component that was never activated had no create hook and so gets no removal
                // hook.
                if (c._created && !c._removed) c.InvokeRemove();
                c._removed = true;
            }
            o._removed = true;
        }
        // Unlinks through the fields directly, so no activation pass runs on a removed tree.
        obj.Transform._parent?._children.Remove(obj.Transform);
        obj.Transform._parent = null;
        obj._scene?._roots.Remove(obj);
        _kept._roots.Remove(obj);
    }

    void DestroyComponent(Component c)
    {
        if (c._removed) return;
        if (c._enabledHookOn) { c._enabledHookOn = false; c.InvokeDisable(); }
        c.StopAllRoutines();
        if (c._created) c.InvokeRemove();
        c._removed = true;
        c.Object.RemoveComponentEntry(c);
    }

    internal void Keep(SceneObject obj)
    {
        if (obj._host != this || obj._removed) return;
        if (obj.Parent != null) obj.Transform.SetParent(null, keepWorld: true);
        // Follows the unparenting because OnReparented lists a parentless object among its scene's
        // roots. SwitchNow destroys just the old scene's roots, so leaving that list is what lets
        // the object survive.
        obj._scene?._roots.Remove(obj);
        foreach (var o in obj.SelfAndDescendants()) o._scene = null;
        if (!_kept._roots.Contains(obj)) _kept._roots.Add(obj);
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._removed && (includeInactive || c.Object.ActiveInHierarchy)) return t;
        return null;
    }

    internal List<T> FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c._removed && (includeInactive || c.Object.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    internal void FindAll<T>(List<T> into, bool includeInactive) where T : class
    {
        into.Clear();
        foreach (var c in _components)
            if (c is T t && !c._removed && (includeInactive || c.Object.ActiveInHierarchy)) into.Add(t);
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (!o._removed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    internal SceneObject? FindByPath(string path)
    {
        // Splits off the root name only: "World/Props/Lamp" gives "World" and "Props/Lamp", and
        // the rest is searched below that root. If it is not found there, the next root of the
        // same name is tried.
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var list in new[] { ActiveScene._roots, _kept._roots })
            foreach (var root in list)
            {
                if (root.Name != parts[0] || !root.ActiveInHierarchy) continue;
                if (parts.Length == 1) return root;
                var found = root.Find(parts[1]);
                if (found != null) return found;
            }
        return null;
    }

    /// Every live top-level object: the active scene's, then the kept ones.
    public IEnumerable<SceneObject> AllRoots() => ActiveScene._roots.Concat(_kept._roots);

    internal SceneObject Copy(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent)
    {
        var copy = ObjectCopier.CopyDetached(template);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        var scene = parent?._scene ?? ActiveScene;
        if (parent != null)
        {
            // Linked by hand while still detached, so the pose is final before MakeLive runs any
            // hook.
            copy.Transform._parent = parent.Transform;
            parent.Transform._children.Add(copy.Transform);
            // Position and rotation are world values: turn them into the parent's space.
            copy.Transform.Position = position;
            copy.Transform.Rotation = rotation;
        }
        // The parent argument is null because the link already exists; MakeLive adds the copy to
        // the scene's roots only when it has no parent.
        MakeLive(copy, scene, null);
        return copy;
    }
}
