using System.Collections.Concurrent;
using System.Reflection;

namespace Blockwell.Engine;

/// A field or property that content files may set: public fields, [SceneField] fields, public settable properties.
internal sealed class SettableMember
{
    // A function of the type alone, so one table serves every host; each type's members are never changed once found.
    static readonly ConcurrentDictionary<Type, Dictionary<string, SettableMember>> Cache = new();

    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    SettableMember(FieldInfo f)
    {
        _field = f; Name = f.Name; Type = f.FieldType; ReadOnly = f.IsInitOnly;
        Range = f.GetCustomAttribute<ContentRangeAttribute>();
        NamesScene = f.GetCustomAttribute<SceneNameAttribute>() != null;
    }

    SettableMember(PropertyInfo p)
    {
        _property = p; Name = p.Name; Type = p.PropertyType;
        Range = p.GetCustomAttribute<ContentRangeAttribute>();
        NamesScene = p.GetCustomAttribute<SceneNameAttribute>() != null;
    }

    public string Name { get; }
    public Type Type { get; }
    /// A readonly field: only values filled in place (events) can be given.
    public bool ReadOnly { get; }
    /// The values a file may give it, when declared.
    public ContentRangeAttribute? Range { get; }
    /// The value names a scene.
    public bool NamesScene { get; }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    /// Finds a member by its exact name, else by a unique case-insensitive match.
    public static SettableMember? Find(Type type, string name)
    {
        var members = MembersOf(type);
        if (members.TryGetValue(name, out var m)) return m;
        SettableMember? found = null;
        foreach (var (key, value) in members)
        {
            if (!string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (found != null) return null;
            found = value;
        }
        return found;
    }

    static Dictionary<string, SettableMember> MembersOf(Type type) => Cache.GetOrAdd(type, static type =>
    {
        var map = new Dictionary<string, SettableMember>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Most derived first, so a member hiding a base member wins.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsLiteral || f.Name.Contains('<')) continue;
                if (!f.IsPublic && f.GetCustomAttribute<SceneFieldAttribute>() == null) continue;
                map.TryAdd(f.Name, new SettableMember(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is not { IsPublic: true } || p.GetMethod is not { IsPublic: true }) continue;
                map.TryAdd(p.Name, new SettableMember(p));
            }
        }
        return map;
    });
}
