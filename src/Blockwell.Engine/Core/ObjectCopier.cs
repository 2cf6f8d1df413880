using System.Collections.Concurrent;
using System.Reflection;

namespace Blockwell.Engine;

/// Copies an object tree with its components; references inside the tree point into the copy.
internal static class ObjectCopier
{
    // A function of the type alone, so one table serves every host.
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    internal static SceneObject CopyDetached(SceneObject source)
    {
        var map = new CopyMap();
        SceneObject root;
        using (Host.Detached()) root = CopyTree(source, null, map);
        // Fields last: every object and component of the copy exists by now, so references can be mapped.
        foreach (var (from, to) in map.Pairs)
            ComponentCopier.For(from.GetType()).CopyFields(from, to, map);
        return root;
    }

    static SceneObject CopyTree(SceneObject src, SceneObject? parent, CopyMap map)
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
        map.Objects[src] = dst;
        foreach (var c in src.Components)
        {
            if (c.IsRemoved) continue;
            var copy = ComponentCopier.For(c.GetType()).Make();
            copy.Enabled = c.Enabled;
            dst.AddComponent(copy);
            map.Components[c] = copy;
            map.Pairs.Add((c, copy));
        }
        for (int i = 0; i < src.ChildCount; i++) CopyTree(src.GetChild(i), dst, map);
        return dst;
    }

    /// Instance fields declared below Component in the type's hierarchy.
    internal static FieldInfo[] FieldsOf(Type t) => FieldCache.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var k = type; k != null && k != typeof(Component); k = k.BaseType)
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return list.ToArray();
    });
}
