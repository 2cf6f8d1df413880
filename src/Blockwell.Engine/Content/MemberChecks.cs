using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Blockwell.Engine;

/// The checks a member's declaration asks for once its value is read: a declared range for its numbers
/// and, for a field that names a scene, a scene of that name.
internal static class MemberChecks
{
    public static void Scene(string name, string where, LoadContext ctx)
    {
        IReadOnlyList<string> list;
        try { list = Scenes.List; }
        catch (SceneFileException) { return; }   // the scene list's own fault is reported where the list is read
        if (!Scenes.Exists(name)) throw ctx.Error(where, $"no scene named \"{name}\" (scenes: {string.Join(", ", list)})");
    }

    /// The number, or each number of a vector, list or array, must lie in the member's declared range.
    public static void Range(object? value, JsonElement e, ContentRangeAttribute range, string where, LoadContext ctx)
    {
        switch (value)
        {
            case null: return;
            case IList list:
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is { } item && !HoldsAll(item, range))
                        throw ctx.Error($"{where}[{i}]", $"expected a number {range}, got {LoadContext.Show(e[i])}");
                return;
            default:
                if (!HoldsAll(value, range))
                    throw ctx.Error(where, $"expected {(IsScalar(value) ? "a number" : "numbers each")} {range}, got {LoadContext.Show(e)}");
                return;
        }
    }

    static bool IsScalar(object v) => v is IConvertible;

    static bool HoldsAll(object v, ContentRangeAttribute r) => v switch
    {
        Vector2 a => r.Holds(a.X) && r.Holds(a.Y),
        Vector3 a => r.Holds(a.X) && r.Holds(a.Y) && r.Holds(a.Z),
        Vector4 a => r.Holds(a.X) && r.Holds(a.Y) && r.Holds(a.Z) && r.Holds(a.W),
        Int3 a => r.Holds(a.x) && r.Holds(a.y) && r.Holds(a.z),
        IConvertible c when c is not (string or bool or Enum) => r.Holds(c.ToDouble(CultureInfo.InvariantCulture)),
        _ => throw new InvalidOperationException($"a range cannot be declared on a field of type {v.GetType().Name}"),
    };
}
