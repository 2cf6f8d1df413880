using System.Reflection;

namespace Blockwell.Engine;

/// Which per-frame hooks a component type overrides, found once per type, so the frame skips the rest.
internal static class HookTable
{
    internal readonly record struct Hooks(bool Update, bool LateUpdate);

    static readonly Dictionary<Type, Hooks> Cache = new();

    internal static Hooks Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var h)) return h;
            h = new Hooks(Overrides(t, "OnUpdate"), Overrides(t, "OnLateUpdate"));
            Cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
