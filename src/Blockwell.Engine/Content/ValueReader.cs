/*
 * Converts parsed JSON into typed values for the fields of components and records. FillRecord
 * finds the member each JSON property names and hands it to SetMember, which calls Read; Read
 * picks a reader by the field's type and recurses for arrays, lists, dictionaries and nested
 * records. A reference may name an object that is not built yet, so unless the context is already
 * resolving, it is checked for shape at once, left null, and looked up in a callback queued with
 * ctx.Later. No state is kept here: the LoadContext carries it, and the where path grows with each
 * level so that an error names the exact field.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Blockwell.Engine;

/// Turns a JSON value into a value of a field's type: numbers, enums, vectors, colours, lists, records,
/// references, assets and events. A reference is set through <c>setLater</c> once the whole file is built.
internal static class ValueReader
{
    /// <summary>
    /// The order of the tests matters: Vector3 and List&lt;&gt; would also pass IsRecordType, so
    /// the types with a JSON form of their own come before the record branch. A null setLater means
    /// that the target cannot be written after this call returns.
    /// </summary>
    public static object? Read(JsonElement e, Type t, string where, LoadContext ctx, Action<object?>? setLater)
    {
        var inner = Nullable.GetUnderlyingType(t);
        if (inner != null) return e.ValueKind == JsonValueKind.Null ? null : Read(e, inner, where, ctx, setLater);
        // A JSON null clears a field of a reference type here, before that type's own reader sees
        // it. For a value type it falls through, so null for an int is reported as "expected an
        // integer".
        if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return null;

        if (t == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected(ctx, where, "a string", e);
        if (t == typeof(bool))
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(ctx, where, "true or false", e),
            };
        if (t.IsEnum) return ReadEnum(e, t, where, ctx);
        if (IsInteger(t)) return ReadInteger(e, t, where, ctx);
        if (t == typeof(float)) return ReadFloat(e, where, ctx);
        if (t == typeof(double)) return ReadNumber(e, where, ctx);
        if (t == typeof(Vector2)) { var v = Numbers(e, 2, where, ctx); return new Vector2(v[0], v[1]); }
        if (t == typeof(Vector3)) { var v = Numbers(e, 3, where, ctx); return new Vector3(v[0], v[1], v[2]); }
        if (t == typeof(Vector4)) { var v = Numbers(e, 4, where, ctx); return new Vector4(v[0], v[1], v[2], v[3]); }
        // A rotation is written as three angles, not four quaternion components, so the message is
        // replaced to say so.
        if (t == typeof(Quaternion)) { var v = Numbers(e, 3, where, ctx, "an array of 3 numbers (Euler degrees)"); return Angles.Euler(v[0], v[1], v[2]); }
        if (t == typeof(Int3)) return ReadInt3(e, where, ctx);
        if (t == typeof(Color)) return ReadColor(e, where, ctx);
        if (t == typeof(Color32))
        {
            var c = ReadColor(e, where, ctx);
            return new Color32(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
        }
        if (t == typeof(SceneEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SceneEvent<>)))
        {
            // SetMember fills event fields in place without coming here. This branch makes a new
            // event for the other cases, such as an event that is an element of a list.
            var ev = Activator.CreateInstance(t)!;
            EventReader.Read(e, ev, where, ctx);
            return ev;
        }
        if (t == typeof(SceneObject)) return ReadObjectValue(e, where, ctx, setLater);
        if (t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)) return ReadReference(e, t, where, ctx, setLater);
        if (Assets.IsAssetType(t)) return ReadAsset(e, t, where, ctx);
        if (t.IsArray) return ReadArray(e, t.GetElementType()!, where, ctx);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, t, where, ctx);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
            return ReadDictionary(e, t, where, ctx);
        if (IsRecordType(t))
        {
            // An "asset" property makes the object a path to load rather than inline fields, so
            // this test must come before the record is created and filled.
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out _)) return ReadAsset(e, t, where, ctx);
            if (e.ValueKind != JsonValueKind.Object) throw Expected(ctx, where, $"an object of {t.Name} fields", e);
            // A struct is boxed here. FillRecord writes into that same box, which is then
            // returned, so the values are not lost in a copy.
            var record = Activator.CreateInstance(t)!;
            FillRecord(e, record, where, ctx);
            return record;
        }
        // Reached by types that no reader handles, such as interfaces, delegates and classes
        // without a public parameterless constructor.
        throw ctx.Error(where, $"a field of type {t.Name} cannot be set from a file");
    }

    /// A plain class or struct with a parameterless constructor whose public members a file can fill.
    public static bool IsRecordType(Type t) =>
        !t.IsPrimitive && !t.IsEnum && !t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t)
        && t != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    /// Sets the members of record named by the JSON object.
    public static void FillRecord(JsonElement e, object record, string where, LoadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(ctx, where, $"an object of {record.GetType().Name} fields", e);
        var type = record.GetType();
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var at = where.Length == 0 ? p.Name : where + "." + p.Name;
            // EnumerateObject yields a repeated name each time it occurs, so without this set the
            // last value would silently win.
            if (!given.Add(p.Name)) throw ctx.Error(at, "the field is given twice");
            var m = SettableMember.Find(type, p.Name) ?? throw ctx.Error(at, $"unknown field of {type.Name}");
            SetMember(p.Value, record, m, at, ctx);
        }
        // Runs after the given members are stored, though references queued above may still be
        // null at this point.
        ctx.CheckLater(record, where);
    }

    /// Sets one member of a component or record from its JSON value.
    public static void SetMember(JsonElement value, object target, SettableMember m, string where, LoadContext ctx)
    {
        // Events are filled in place rather than replaced, which is why a readonly event field can
        // still be given, as long as it already holds an event.
        if (IsEvent(m.Type))
        {
            var ev = m.Get(target);
            if (ev == null)
            {
                if (m.ReadOnly) throw ctx.Error(where, "the event field is read-only and empty");
                ev = Activator.CreateInstance(m.Type)!;
                m.Set(target, ev);
            }
            EventReader.Read(value, ev, where, ctx);
            return;
        }
        if (m.ReadOnly) throw ctx.Error(where, "the field is read-only");
        // A struct target is a boxed copy that its caller stores elsewhere afterwards, so a late
        // write would change only the box. Passing null makes ReadReference refuse instead of
        // losing the value.
        Action<object?>? later = target.GetType().IsValueType ? null : v => m.Set(target, v);
        var result = Read(value, m.Type, where, ctx, later);
        // Both checks come before Set, so a value they reject by throwing never reaches the
        // target.
        if (m.Range is { } range) MemberChecks.Range(result, value, range, where, ctx);
        if (m.NamesScene && result is string { Length: > 0 } scene) MemberChecks.Scene(scene, where, ctx);
        // For a queued reference the result is null, so the member loses any default it had and
        // stays null until the callback runs.
        m.Set(target, result);
    }

    static bool IsEvent(Type t) => t == typeof(SceneEvent) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SceneEvent<>));

    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong);

    static object ReadInteger(JsonElement e, Type t, string where, LoadContext ctx)
    {
        // Decimal holds every 64-bit integer exactly, where a double starts rounding above 2^53.
        // The test is on the value and not the spelling, so 5.0 is accepted as 5 and 2.5 is
        // refused.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var d) && decimal.Truncate(d) == d)
        {
            // ChangeType checks the range of the target type: 300 for a byte overflows and is
            // reported as out of range, rather than wrapping to 44.
            try { return Convert.ChangeType(d, t, CultureInfo.InvariantCulture); }
            catch (OverflowException) { throw ctx.Error(where, $"{LoadContext.Show(e)} is out of range for {t.Name}"); }
        }
        throw Expected(ctx, where, "an integer", e);
    }

    static double ReadNumber(JsonElement e, string where, LoadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Expected(ctx, where, "a number", e);
        var d = e.GetDouble();
        // A literal such as 1e999 is valid JSON but becomes infinity as a double.
        return double.IsFinite(d) ? d : throw Expected(ctx, where, "a finite number", e);
    }

    /// A number that fits a float: one too large for it would become infinite.
    static float ReadFloat(JsonElement e, string where, LoadContext ctx, JsonElement? whole = null, string? what = null)
    {
        // Numbers passes whole and what, so that a bad element is reported against the entire
        // array and its expected shape.
        if (e.ValueKind != JsonValueKind.Number) throw Expected(ctx, where, what ?? "a number", whole ?? e);
        // The test must follow the cast: 1e39 is a finite double but an infinite float.
        var f = (float)e.GetDouble();
        return float.IsFinite(f) ? f : throw Expected(ctx, where, $"{(what == null ? "a number" : "numbers")} within ±{float.MaxValue.ToString("G3", CultureInfo.InvariantCulture)}", whole ?? e);
    }

    static object ReadEnum(JsonElement e, Type t, string where, LoadContext ctx)
    {
        var names = Enum.GetNames(t);
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // Only an exact, case-sensitive name gets through. Enum.Parse alone would also accept
            // a numeric string or a comma-separated list of names.
            foreach (var n in names) if (n == s) return Enum.Parse(t, n);
        }
        throw Expected(ctx, where, $"one of {string.Join(", ", names)}", e);
    }

    static float[] Numbers(JsonElement e, int n, string where, LoadContext ctx, string? what = null)
    {
        what ??= $"an array of {n} numbers";
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n) throw Expected(ctx, where, what, e);
        var v = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray()) v[i++] = ReadFloat(x, where, ctx, e, what);
        return v;
    }

    static Int3 ReadInt3(JsonElement e, string where, LoadContext ctx)
    {
        const string what = "an array of 3 integers";
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Expected(ctx, where, what, e);
        var v = new int[3];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // The kind is tested first because TryGetInt32 throws on anything that is not a
            // number. Unlike ReadInteger, this refuses 2.0.
            if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out v[i++])) throw Expected(ctx, where, what, e);
        }
        return new Int3(v[0], v[1], v[2]);
    }

    static Color ReadColor(JsonElement e, string where, LoadContext ctx)
    {
        const string what = "a colour ([r, g, b], [r, g, b, a] or \"#RRGGBB[AA]\")";
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            var v = Numbers(e, e.GetArrayLength(), where, ctx, what);
            // Array components are used as written, with no scaling or clamping, and a missing
            // alpha means opaque.
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }
        if (e.ValueKind == JsonValueKind.String && TryParseHex(e.GetString()!, out var c)) return c;
        throw Expected(ctx, where, what, e);
    }

    /// Parses "#RRGGBB" or "#RRGGBBAA".
    public static bool TryParseHex(string s, out Color c)
    {
        c = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Adding an opaque alpha byte gives both forms the same layout. "#FF8000" becomes
        // 0xFF8000FF, which unpacks to red 1, green 128/255, blue 0 and alpha 1.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Rounding, not truncating, lets a byte that came from a hex string survive the trip through
    /// float. Values outside 0 to 1 are clamped, so 1.2 gives 306 and then 255.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0, 255);

    static object? ReadObjectValue(JsonElement e, string where, LoadContext ctx, Action<object?>? setLater)
    {
        // "asset" is tested first, so an object with both keys goes to ReadAsset, which rejects
        // "ref" as unexpected.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out _)) return ReadAsset(e, typeof(SceneObject), where, ctx);
        return ReadReference(e, typeof(SceneObject), where, ctx, setLater);
    }

    static object? ReadReference(JsonElement e, Type t, string where, LoadContext ctx, Action<object?>? setLater)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var refValue) || refValue.ValueKind != JsonValueKind.String)
            throw Expected(ctx, where, t == typeof(SceneObject) ? "{\"ref\": path} or {\"asset\": template}" : "{\"ref\": path}", e);
        string? componentName = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "ref") continue;
            if (p.Name == "component" && p.Value.ValueKind == JsonValueKind.String) { componentName = p.Value.GetString(); continue; }
            // Also catches a "component" whose value is not a string.
            throw ctx.Error(where, $"unexpected \"{p.Name}\" in a reference");
        }
        var path = refValue.GetString()!;
        // While resolving, the objects can be looked up now, so the value is returned directly and
        // setLater may be null.
        if (ctx.Resolving) return ResolveReference(path, componentName, t, where, ctx);
        if (setLater == null) throw ctx.Error(where, "a reference cannot be set inside a struct value");
        // Only the lookup waits. A missing object or component is therefore reported when the
        // queue runs, still with this field's where.
        ctx.Later(() => setLater(ResolveReference(path, componentName, t, where, ctx)));
        return null;
    }

    /// The object, transform or component a reference names, checked against the field's type.
    public static object ResolveReference(string path, string? componentName, Type t, string where, LoadContext ctx)
    {
        var obj = ctx.ResolveObject(path, where);
        if (componentName == null)
        {
            if (t == typeof(SceneObject) || t == typeof(object)) return obj;
            if (t == typeof(Transform)) return obj.Transform;
            // With no component named, the first one in the object's order that fits the field's
            // type is taken.
            foreach (var c in obj.Components)
                if (t.IsInstanceOfType(c)) return c;
            throw ctx.Error(where, $"object \"{path}\" has no {t.Name} component");
        }
        var type = ComponentType(componentName, where, ctx);
        // Checked before the search, so a component of the wrong type is reported as a mismatch
        // with the field even if the object has one.
        if (!t.IsAssignableFrom(type) && t != typeof(object))
            throw ctx.Error(where, $"a {type.Name} component cannot be set into a field of type {t.Name}");
        foreach (var c in obj.Components)
            if (type.IsInstanceOfType(c)) return c;
        throw ctx.Error(where, $"object \"{path}\" has no {componentName} component");
    }

    public static Type ComponentType(string name, string where, LoadContext ctx)
    {
        var type = ComponentTypes.Find(name, out var ambiguity);
        // Tested before the null check, so that a name matching several types is not reported as
        // unknown.
        if (ambiguity != null) throw ctx.Error(where, $"component type \"{name}\" is ambiguous: {ambiguity}");
        return type ?? throw ctx.Error(where, $"unknown component type \"{name}\"");
    }

    /// An asset value: {"asset": path, ...}; a plain path string where allowPath is set (and for texture, sprite, font, sound, material).
    public static object ReadAsset(JsonElement e, Type t, string where, LoadContext ctx, bool allowPath = false)
    {
        // Missing assets and bad requests are rethrown through ctx.Error, so the message names the
        // field that asked for them.
        try
        {
            if (e.ValueKind == JsonValueKind.String && (allowPath || Assets.IsAssetType(t)))
                return Assets.LoadFor(t, e.GetString()!, null);
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out var pathValue) || pathValue.ValueKind != JsonValueKind.String)
                throw Expected(ctx, where, "{\"asset\": path}", e);
            // Only a sprite takes options beside its path; for other types an extra key is an
            // error rather than being ignored.
            foreach (var p in e.EnumerateObject())
                if (p.Name != "asset" && !(t == typeof(Sprite) && p.Name is "border" or "rect" or "pixelsPerUnit"))
                    throw ctx.Error(where, $"unexpected \"{p.Name}\" in an asset of type {t.Name}");
            return Assets.LoadFor(t, pathValue.GetString()!, e);
        }
        catch (AssetMissingException m) { throw ctx.Error(where, m.Message); }
        catch (AssetRequestException s) { throw ctx.Error(where, s.Message); }
        catch (SceneFileException inner) when (inner.File != ctx.File && !inner.Problem.Contains(" (asset of ", StringComparison.Ordinal))
        {
            // A fault in another content file keeps its own file and place and gains the field
            // that led there. The filter adds this note once: if A uses B and B uses C, a fault in
            // C names the field in B, and A passes it on unchanged.
            throw new SceneFileException(inner.File, inner.Where, $"{inner.Problem} (asset of {ctx.File}: {where})");
        }
    }

    static Array ReadArray(JsonElement e, Type elementType, string where, LoadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(ctx, where, "an array", e);
        var arr = Array.CreateInstance(elementType, e.GetArrayLength());
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            // The callback may run after the loop has moved on, so it needs its own copy of the
            // index. It writes into the same array that is returned, so the owner sees the late
            // value.
            int index = i++;
            arr.SetValue(Read(x, elementType, $"{where}[{index}]", ctx, v => arr.SetValue(v, index)), index);
        }
        return arr;
    }

    static IList ReadList(JsonElement e, Type listType, string where, LoadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(ctx, where, "an array", e);
        var elementType = listType.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(listType, e.GetArrayLength())!;
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            int index = i++;
            // The slot must exist before it can be assigned by index, now or by the callback.
            // Adding null to a list of non-nullable structs would throw, so those get a default
            // value first.
            list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
            list[index] = Read(x, elementType, $"{where}[{index}]", ctx, v => list[index] = v);
        }
        return list;
    }

    static IDictionary ReadDictionary(JsonElement e, Type t, string where, LoadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Expected(ctx, where, "an object", e);
        var valueType = t.GetGenericArguments()[1];
        var dict = (IDictionary)Activator.CreateInstance(t)!;
        foreach (var p in e.EnumerateObject())
        {
            var key = p.Name;
            // A queued reference puts null under its key, and the callback later replaces it in
            // this same dictionary.
            dict[key] = Read(p.Value, valueType, $"{where}.{key}", ctx, v => dict[key] = v);
        }
        return dict;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside an
    /// expression and the compiler sees that the path ends there.
    /// </summary>
    static SceneFileException Expected(LoadContext ctx, string where, string what, JsonElement got) =>
        ctx.Error(where, $"expected {what}, got {LoadContext.Show(got)}");
}
