using System.Collections;

namespace Blockwell.Engine;

/// One copy's originals-to-copies maps and the value rules the compiled field copiers call.
internal sealed class CopyMap
{
    internal readonly Dictionary<SceneObject, SceneObject> Objects = new();
    internal readonly Dictionary<Component, Component> Components = new();
    internal readonly List<(Component From, Component To)> Pairs = new();

    /// The map handed to copy-aware values: a reference into the original tree becomes the copy's, anything else stays.
    internal readonly Func<object?, object?> Map;

    internal CopyMap() => Map = MapValue;

    internal object? MapValue(object? v) => v switch
    {
        SceneObject o when Objects.TryGetValue(o, out var m) => m,
        Component c when Components.TryGetValue(c, out var m) => m,
        Transform t when Objects.TryGetValue(t.Object, out var m) => m.Transform,
        _ => v,
    };

    internal static SceneObject? MapObject(SceneObject? o, CopyMap m) =>
        o != null && m.Objects.TryGetValue(o, out var copy) ? copy : o;

    internal static Transform? MapTransform(Transform? t, CopyMap m) =>
        t != null && m.Objects.TryGetValue(t.Object, out var copy) ? copy.Transform : t;

    /// A field value of a type that may hold anything: copy-aware values copy themselves, arrays and lists
    /// are copied with their items mapped, everything else is mapped.
    internal static object? Value(object? v, CopyMap m)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case ICopyAware aware: return aware.CopyWith(m.Map);
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(m.MapValue(arr.GetValue(i)), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(item is ICopyAware a ? a.CopyWith(m.Map) : m.MapValue(item));
                return copy;
            }
            default: return m.MapValue(v);
        }
    }

    /// A value-type field that copies itself.
    internal static T Aware<T>(T v, CopyMap m) where T : struct, ICopyAware => (T)v.CopyWith(m.Map);

    /// An array field: a new array of the same element type with its items mapped.
    internal static T[]? CopyArray<T>(T[]? v, CopyMap m)
    {
        if (v == null) return null;
        var copy = (T[])v.Clone();
        if (CopyRules<T>.ItemsMap)
            for (int i = 0; i < copy.Length; i++) copy[i] = (T)m.MapValue(copy[i])!;
        return copy;
    }

    /// A list field: a new list with its items mapped; copy-aware items copy themselves.
    internal static List<T>? CopyList<T>(List<T>? v, CopyMap m)
    {
        if (v == null) return null;
        if (v.GetType() != typeof(List<T>)) return (List<T>?)Value(v, m);
        if (!CopyRules<T>.ItemsMap) return new List<T>(v);
        var copy = new List<T>(v.Count);
        foreach (var item in v) copy.Add(item is ICopyAware a ? (T)a.CopyWith(m.Map) : (T)m.MapValue(item)!);
        return copy;
    }
}
