namespace Blockwell.Engine;

/// What copying a value of static type T may have to do beyond sharing it.
internal static class CopyRules
{
    /// Whether a value of this static type can be something the copy maps or copies
    /// (a tree reference, a copy-aware value, an array or a list).
    internal static bool MayChange(Type t)
    {
        if (t.IsPointer || t.IsFunctionPointer) return false;
        if (t.IsValueType)
        {
            var inner = Nullable.GetUnderlyingType(t) ?? t;
            return typeof(ICopyAware).IsAssignableFrom(inner);
        }
        if (t == typeof(string)) return false;
        // A sealed class is exactly itself: only the types the copy knows can change.
        if (t.IsSealed && !t.IsArray)
            return t == typeof(SceneObject) || t == typeof(Transform) || typeof(ICopyAware).IsAssignableFrom(t)
                   || typeof(Component).IsAssignableFrom(t);
        return true;
    }
}

/// Per item type: whether list and array items may be mapped or copied (otherwise they are shared as they are).
internal static class CopyRules<T>
{
    internal static readonly bool ItemsMap = CopyRules.MayChange(typeof(T));
}
