using System.Collections;
using System.Reflection;

namespace Blockwell.Engine;

/// Copies an object tree with its components; references inside the tree point into the copy.
internal static class ObjectCopier
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    internal static SceneObject CopyDetached(SceneObject source)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        SceneObject root;
        using (Host.Detached()) root = CopyTree(source, null, objects, components);

        object? Map(object? v) => v switch
        {
            SceneObject o when objects.TryGetValue(o, out var m) => m,
            Component c when components.TryGetValue(c, out var m) => m,
            Transform t when objects.TryGetValue(t.Object, out var m) => m.Transform,
            _ => v,
        };

        foreach (var (from, to) in components)
            foreach (var f in FieldsOf(from.GetType()))
                f.SetValue(to, CopyValue(f.GetValue(from), Map));
        return root;
    }

    static SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (parent != null)
        {
            dst.Transform._parent = parent.Transform;
            parent.Transform._children.Add(dst.Transform);
        }
        objects[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.IsRemoved) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Enabled = c.Enabled;
            dst.AddComponent(copy);
            components[c] = copy;
        }
        for (int i = 0; i < src.ChildCount; i++) CopyTree(src.GetChild(i), dst, objects, components);
        return dst;
    }

    static object? CopyValue(object? v, Func<object?, object?> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case ICopyAware aware: return aware.CopyWith(map);
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(map(arr.GetValue(i)), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(item is ICopyAware a ? a.CopyWith(map) : map(item));
                return copy;
            }
            default: return map(v);
        }
    }

    /// Instance fields declared below Component in the type's hierarchy.
    internal static FieldInfo[] FieldsOf(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
                list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
);
            var arr = list.ToArray();
            FieldCache[t] = arr;
            return arr;
        }
    }
}
