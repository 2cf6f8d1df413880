using System.Reflection;

namespace Blockwell.Engine;

/// Finds component types by class name over every loaded assembly that references the engine. A function of the
/// loaded assemblies alone, so one table serves every host; thread-safe.
public static class ComponentTypes
{
    static readonly object Gate = new();
    static Dictionary<string, List<Type>>? _byName;
    static int _assemblyCount;

    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, _) => { lock (Gate) _byName = null; };

    /// The component type with that class name (or full name); null when none, or when several public ones share it (ambiguity lists them).
    public static Type? Find(string name, out string? ambiguity)
    {
        ambiguity = null;
        var map = Map();
        if (name.Contains('.'))
        {
            foreach (var list in map.Values)
                foreach (var t in list)
                    if (t.FullName == name) return t;
            return null;
        }
        if (!map.TryGetValue(name, out var found)) return null;
        if (found.Count > 1)
        {
            // A public component wins over private helpers of the same name (test fixtures, nested types).
            var visible = found.Where(t => t.IsVisible).ToList();
            if (visible.Count == 1) return visible[0];
            ambiguity = string.Join(", ", found.Select(t => t.FullName).Order(StringComparer.Ordinal));
            return null;
        }
        return found[0];
    }

    static Dictionary<string, List<Type>> Map()
    {
        lock (Gate)
        {
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            if (_byName != null && assemblies.Length == _assemblyCount) return _byName;
            var engine = typeof(Component).Assembly;
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var a in assemblies)
            {
                if (a.IsDynamic) continue;
                if (a != engine && !a.GetReferencedAssemblies().Any(n => n.Name == engine.GetName().Name)) continue;
                foreach (var t in TypesOf(a))
                {
                    if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                    if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                    if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>();
                    list.Add(t);
                }
            }
            _byName = map;
            _assemblyCount = assemblies.Length;
            return map;
        }
    }

    static IEnumerable<Type> TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
