/*
 * Turns the JSON array of an event field into EventBinding entries on an already built event
 * object, in two phases. Read checks the shape of each entry at once, then hands the rest to
 * LoadContext.Later, because a target may stand further down the file and not exist yet. When the
 * tree is complete, the queued Bind calls run in file order: each finds its target, looks the
 * operation up by reflection, converts the argument and adds the binding.
 */
using System.Reflection;
using System.Text.Json;

namespace Blockwell.Engine;

/// Reads an event's bindings, `[{ "target": path, "component": type, "call": operation, "arg": value }]`,
/// and checks once the file is built that each target and operation exist.
internal static class EventReader
{
    public static void Read(JsonElement e, object ev, string where, LoadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Error(where, $"expected an array of event bindings, got {LoadContext.Show(e)}");
        // The type of value the event carries, taken from its first type argument; null for an
        // event whose own class is not generic.
        var eventArg = ev.GetType().IsGenericType ? ev.GetType().GetGenericArguments()[0] : null;
        int i = 0;
        foreach (var b in e.EnumerateArray())
        {
            var at = $"{where}[{i++}]";
            if (b.ValueKind != JsonValueKind.Object) throw ctx.Error(at, $"expected an event binding object, got {LoadContext.Show(b)}");
            string? target = null, component = null, call = null;
            JsonElement? arg = null;
            foreach (var p in b.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "target": target = Text(p.Value, at + ".target", ctx); break;
                    case "component": component = Text(p.Value, at + ".component", ctx); break;
                    case "call": call = Text(p.Value, at + ".call", ctx); break;
                    // The clone owns its data, so the deferred Bind does not depend on how long
                    // the parsed document lives.
                    case "arg": arg = p.Value.Clone(); break;
                    default: throw ctx.Error(at, $"unexpected \"{p.Name}\" in an event binding");
                }
            }
            if (target == null) throw ctx.Error(at, "an event binding needs a \"target\"");
            if (call == null) throw ctx.Error(at, "an event binding needs a \"call\"");
            // The variables are declared inside the loop, so each queued call keeps the values of
            // its own entry.
            ctx.Later(() => Bind(ev, target, component, call, arg, eventArg, at, ctx));
        }
    }

    /// <summary>
    /// A JSON null is refused too, so an unused "component" must be left out rather than set to
    /// null.
    /// </summary>
    static string Text(JsonElement e, string where, LoadContext ctx) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw ctx.Error(where, $"expected a string, got {LoadContext.Show(e)}");

    static void Bind(object ev, string targetPath, string? componentName, string call, JsonElement? arg, Type? eventArg,
        string where, LoadContext ctx)
    {
        // Without a component name the operation is looked up on the scene object itself.
        object target = componentName == null
            ? ctx.ResolveObject(targetPath, where + ".target")
            : ValueReader.ResolveReference(targetPath, componentName, typeof(Component), where + ".component", ctx);
        var type = target.GetType();
        var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == call).ToList();
        if (methods.Count == 0) throw ctx.Error(where + ".call", $"{type.Name} has no operation \"{call}\"");
        object? argument = null;
        if (arg is { } a)
        {
            // Overloads are tried in the order reflection gives them, and the first whose single
            // parameter type can read the value wins; a content fault only moves on to the next.
            SceneFileException? last = null;
            bool bound = false;
            foreach (var m in methods)
            {
                var ps = m.GetParameters();
                if (ps.Length != 1) continue;
                try
                {
                    argument = ValueReader.Read(a, ps[0].ParameterType, where + ".arg", ctx, null);
                    bound = true;
                    break;
                }
                catch (SceneFileException x) { last = x; }
            }
            if (!bound) throw last ?? ctx.Error(where + ".call", $"{type.Name}.{call} takes no argument");
        }
        else if (!methods.Any(m => m.GetParameters().Length == 0
                     || (eventArg != null && m.GetParameters().Length == 1 && m.GetParameters()[0].ParameterType.IsAssignableFrom(eventArg))))
        {
            // For an event carrying an int, a method taking int or object passes without "arg";
            // one taking only a string ends here.
            throw ctx.Error(where + ".call", $"{type.Name}.{call} needs an argument (\"arg\")");
        }
        var binding = new EventBinding(target, call, argument);
        switch (ev)
        {
            case SceneEvent plain: plain.AddBinding(binding); break;
            // Other event types are not known at compile time, so each must have a public
            // AddBinding that reflection can find by name.
            default: ev.GetType().GetMethod(nameof(SceneEvent.AddBinding))!.Invoke(ev, new object[] { binding }); break;
        }
    }
}
