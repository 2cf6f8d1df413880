using System.Collections.Concurrent;
using System.Reflection;

namespace Blockwell.Engine;

/// Which per-frame hooks a component type overrides, found once per type, so the frame skips the rest. A function
/// of the type alone, so one table serves every host; thread-safe.
internal static class HookTable
{
    internal readonly record struct Hooks(bool Update, bool LateUpdate);

    static readonly ConcurrentDictionary<Type, Hooks> Cache = new();

    internal static Hooks Of(Type t) =>
        Cache.GetOrAdd(t, static k => new Hooks(Overrides(k, "OnUpdate"), Overrides(k, "OnLateUpdate")));

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
