/*
 * Turns a parsed content file into a tree of scene objects, which joins a Scene only after
 * everything in it has resolved. BuildScene and BuildTemplate both rely on BuildObject, which
 * works depth first: it checks the keys, creates the object or copies a template, attaches it to
 * its parent, applies the settings, adds components and then recurses into the children. One
 * LoadContext travels through the build, holding the top-level objects and the deferred work.
 * Objects must be in its Roots before ResolveAll runs, because reference paths start there. A
 * content fault throws, so no partly built tree is returned.
 */
using System.Numerics;
using System.Text.Json;

namespace Blockwell.Engine;

/// Builds detached object trees from scene and template files (no hooks run); references and event
/// bindings are resolved once the whole file is built.
internal static class SceneBuilder
{
    /// <summary>
    /// A closed, case-sensitive list: a new key must be added here as well as read in BuildObject,
    /// or files using it are refused.
    /// </summary>
    static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    { "name", "tag", "active", "position", "rotation", "scale", "keep", "components", "children", "template" };

    /// A scene file's objects as a scene that is not running yet, with the top-level objects marked "keep"; progress gets the share built (0..1).
    public static (Scene Scene, List<SceneObject> Kept) BuildScene(string name, string relative, int buildIndex, Action<float>? progress)
    {
        // The document stays open until the method returns, so the work that ResolveAll runs can
        // still read its elements.
        using var doc = ContentJson.Parse(relative);
        var root = doc.RootElement;
        var label = ContentRoot.Label(relative);
        if (root.ValueKind != JsonValueKind.Object) throw new SceneFileException(label, "", "a scene file is a JSON object with \"objects\"");
        // A missing "objects" leaves this undefined, which the array test below reports like a
        // value of the wrong kind.
        JsonElement objects = default;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "objects") objects = p.Value;
            else throw new SceneFileException(label, p.Name, "unknown key of a scene file");
        }
        if (objects.ValueKind != JsonValueKind.Array) throw new SceneFileException(label, "objects", "expected an array of objects");

        int total = Math.Max(1, Count(objects)), built = 0;
        // With 4 objects progress gets 0.25, 0.5, 0.75 and 1. The 1 comes before references are
        // resolved, so the load can still fail after it.
        var ctx = new LoadContext(relative) { ObjectBuilt = progress == null ? null : () => progress((float)++built / total) };
        var kept = new List<SceneObject>();
        int i = 0;
        foreach (var o in objects.EnumerateArray())
        {
            var obj = BuildObject(o, null, $"objects[{i++}]", ctx, out bool keep);
            ctx.Roots.Add(obj);
            if (keep) kept.Add(obj);
        }
        // Runs before the Scene is made, so a bad reference or failed value check leaves no scene
        // behind.
        ctx.ResolveAll();
        var scene = new Scene(name) { BuildIndex = buildIndex };
        foreach (var r in ctx.Roots) scene.AddRoot(r);
        return (scene, kept);
    }

    /// A template file's one object (the file is the object, or a scene-shaped file with one object).
    public static SceneObject BuildTemplate(string relative)
    {
        using var doc = ContentJson.Parse(relative);
        var e = doc.RootElement;
        var label = ContentRoot.Label(relative);
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("objects", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != 1)
                throw new SceneFileException(label, "objects", "a template holds exactly one top-level object");
            e = list[0];
        }
        var ctx = new LoadContext(relative);
        var obj = BuildObject(e, null, "", ctx, out bool keep);
        // BuildObject accepts "keep" on an object without a parent, which a template's object also
        // is, so it has to be refused here.
        if (keep) throw ctx.Error(obj.Name + ".keep", "a template cannot be kept; mark its copy in the scene");
        ctx.Roots.Add(obj);
        ctx.ResolveAll();
        return obj;
    }

    /// <summary>
    /// Counts the objects and their descendants: two top-level objects, one with three children,
    /// give 5. It runs before validation, so it passes over malformed entries without throwing and
    /// leaves BuildObject to report them.
    /// </summary>
    static int Count(JsonElement objects)
    {
        int n = 0;
        foreach (var o in objects.EnumerateArray())
        {
            n++;
            if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty("children", out var c) && c.ValueKind == JsonValueKind.Array) n += Count(c);
        }
        return n;
    }

    /// <summary>
    /// Builds one object and its subtree. The slot, such as "children[2]", stands in for the name
    /// in messages until one is known; keep can come back true only for an object without a parent.
    /// </summary>
    static SceneObject BuildObject(JsonElement e, SceneObject? parent, string slot, LoadContext ctx, out bool keep)
    {
        keep = false;
        var fallback = parent == null ? slot : parent.Path + "/" + slot;
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error(fallback, $"expected an object, got {LoadContext.Show(e)}");
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!ObjectKeys.Contains(p.Name)) throw ctx.Error(NameOr(e, parent, fallback) + "." + p.Name, "unknown key of an object");
            // TryGetProperty returns the last of several equal keys, so without this test an
            // earlier value would be dropped silently.
            if (!keys.Add(p.Name)) throw ctx.Error(NameOr(e, parent, fallback) + "." + p.Name, "the key is given twice");
        }

        SceneObject obj;
        string? name = null;
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
                throw ctx.Error(fallback + ".name", $"expected a non-empty string, got {LoadContext.Show(n)}");
            name = n.GetString()!;
        }
        if (e.TryGetProperty("template", out var t))
        {
            var where = (name == null ? fallback : PathOf(parent, name)) + ".template";
            var template = (SceneObject)ValueReader.ReadAsset(t, typeof(SceneObject), where, ctx, allowPath: true);
            // The steps below work on the copy, adding to or overriding what the template brought;
            // without a "name" the copy keeps the one it came with.
            obj = ObjectCopier.CopyDetached(template);
            if (name != null) obj.Name = name;
        }
        else
        {
            if (name == null) throw ctx.Error(fallback, "an object needs a \"name\"");
            obj = SceneObject.CreateDetached(name);
        }
        // Must come before the path is read, so that messages about a nested object name its
        // parents as well.
        if (parent != null) obj.SetParent(parent, keepWorld: false);
        var path = obj.Path;

        // Without the key the tag is left alone, so a template's tag survives; a value read as
        // null becomes "Untagged".
        if (e.TryGetProperty("tag", out var tag)) obj.Tag = (string?)ValueReader.Read(tag, typeof(string), path + ".tag", ctx, null) ?? "Untagged";
        if (e.TryGetProperty("active", out var active) && !(bool)ValueReader.Read(active, typeof(bool), path + ".active", ctx, null)!)
            obj.SetActive(false);
        if (e.TryGetProperty("position", out var pos))
            obj.Transform.LocalPosition = Placement(pos, path + ".position", ctx);
        if (e.TryGetProperty("rotation", out var rot))
            obj.Transform.LocalRotation = (Quaternion)ValueReader.Read(rot, typeof(Quaternion), path + ".rotation", ctx, null)!;
        if (e.TryGetProperty("scale", out var scale))
            obj.Transform.LocalScale = Placement(scale, path + ".scale", ctx);
        if (e.TryGetProperty("keep", out var k))
        {
            keep = (bool)ValueReader.Read(k, typeof(bool), path + ".keep", ctx, null)!;
            if (keep && parent != null) throw ctx.Error(path + ".keep", "only top-level objects can be kept");
        }
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw ctx.Error(path + ".components", $"expected an array, got {LoadContext.Show(comps)}");
            int i = 0;
            foreach (var c in comps.EnumerateArray()) AddComponent(c, obj, $"{path}.components[{i++}]", ctx);
        }
        // Called before the children are built, so a parent counts ahead of its descendants.
        ctx.ObjectBuilt?.Invoke();
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw ctx.Error(path + ".children", $"expected an array, got {LoadContext.Show(children)}");
            int i = 0;
            foreach (var c in children.EnumerateArray())
            {
                // The returned object is not needed, since the call has already attached it to
                // obj.
                BuildObject(c, obj, $"children[{i++}]", ctx, out bool childKeep);
                if (childKeep) throw ctx.Error(path, "only top-level objects can be kept");
            }
        }
        return obj;
    }

    /// A position or scale: beyond a million units floats lose the precision that stepping through the
    /// world by whole cells needs (a step of 1 no longer moves the value at 2^24).
    static Vector3 Placement(JsonElement e, string where, LoadContext ctx)
    {
        var v = (Vector3)ValueReader.Read(e, typeof(Vector3), where, ctx, null)!;
        if (MathF.Abs(v.X) > MaxPlacement || MathF.Abs(v.Y) > MaxPlacement || MathF.Abs(v.Z) > MaxPlacement)
            throw ctx.Error(where, $"expected numbers each {ContentCheck.RangeText(-MaxPlacement, MaxPlacement)}, got {LoadContext.Show(e)}");
        return v;
    }

    /// <summary>
    /// Well below the 2^24 (16,777,216) limit: near one million, neighbouring floats are 0.0625
    /// apart, so fractions of a cell still register.
    /// </summary>
    const float MaxPlacement = 1_000_000f;

    static string PathOf(SceneObject? parent, string name) => parent == null ? name : parent.Path + "/" + name;

    /// <summary>
    /// The place to name in a fault found before the object exists: its path if the JSON gives a
    /// string name, else the slot.
    /// </summary>
    static string NameOr(JsonElement e, SceneObject? parent, string fallback) =>
        e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? PathOf(parent, n.GetString()!) : fallback;

    /// <summary>
    /// Creates the component first and then sets its fields in file order, so a field the file
    /// omits keeps what the constructor gave it.
    /// </summary>
    static void AddComponent(JsonElement c, SceneObject obj, string slot, LoadContext ctx)
    {
        if (c.ValueKind != JsonValueKind.Object) throw ctx.Error(slot, $"expected a component object, got {LoadContext.Show(c)}");
        if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            throw ctx.Error(slot, "a component needs a \"type\"");
        var name = typeName.GetString()!;
        var type = ValueReader.ComponentType(name, obj.Path, ctx);
        Component component;
        try { component = obj.AddComponent(type); }
        catch (Exception x) when (x is System.Reflection.TargetInvocationException { InnerException: not null })
        {
            // Reflection wraps an exception thrown by the constructor, so the inner one holds the
            // message worth showing.
            throw ctx.Error(obj.Path + "/" + type.Name, $"constructing {type.Name} failed: {x.InnerException!.Message}");
        }
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in c.EnumerateObject())
        {
            var where = $"{obj.Path}/{type.Name}.{p.Name}";
            if (!given.Add(p.Name)) throw ctx.Error(where, "the field is given twice");
            // Skipped only after being recorded in given, so a second "type" is still reported as
            // a duplicate.
            if (p.Name == "type") continue;
            // Handled ahead of the member lookup, so "enabled" in a file means the component's own
            // switch whatever fields its type has.
            if (p.Name == "enabled")
            {
                component.Enabled = (bool)ValueReader.Read(p.Value, typeof(bool), where, ctx, null)!;
                continue;
            }
            var m = SettableMember.Find(type, p.Name) ?? throw ctx.Error(where, $"unknown field of {type.Name}");
            ValueReader.SetMember(p.Value, component, m, where, ctx);
        }
        // Only queued here: references to objects further down the file may still be unset, and a
        // check must see the final values.
        ctx.CheckLater(component, $"{obj.Path}/{type.Name}");
    }
}
