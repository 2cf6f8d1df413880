using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Blockwell.Engine;

/// Per component type, a compiled maker of blank instances and a compiled copier of its fields
/// (every instance field declared below Component, private, inherited and read-only ones included).
internal sealed class ComponentCopier
{
    static readonly ConcurrentDictionary<Type, ComponentCopier> Cache = new();

    readonly Func<Component>? _make;
    readonly Type _type;
    /// Copies the fields of the first component into the second, mapping through the copy's maps.
    internal readonly Action<Component, Component, CopyMap> CopyFields;

    ComponentCopier(Type t)
    {
        _type = t;
        _make = BuildMaker(t);
        CopyFields = BuildFieldCopier(t);
    }

    internal static ComponentCopier For(Type t) => Cache.GetOrAdd(t, static k => new ComponentCopier(k));

    /// A new instance made by its public parameterless constructor, failing as reflection's activation does.
    internal Component Make()
    {
        if (_make == null) return (Component)Activator.CreateInstance(_type)!;
        try { return _make(); }
        catch (Exception e) { throw new TargetInvocationException(e); }
    }

    static Func<Component>? BuildMaker(Type t)
    {
        if (t.IsAbstract || t.ContainsGenericParameters) return null;
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (ctor == null) return null;
        var dm = new DynamicMethod("Make_" + t.Name, typeof(Component), Type.EmptyTypes, typeof(ComponentCopier).Module, true);
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Newobj, ctor);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Func<Component>>();
    }

    static Action<Component, Component, CopyMap> BuildFieldCopier(Type t)
    {
        var dm = new DynamicMethod("Copy_" + t.Name, typeof(void), new[] { typeof(Component), typeof(Component), typeof(CopyMap) },
            typeof(ComponentCopier).Module, true);
        var il = dm.GetILGenerator();
        var from = il.DeclareLocal(t);
        var to = il.DeclareLocal(t);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, t);
        il.Emit(OpCodes.Stloc, to);
        foreach (var f in ObjectCopier.FieldsOf(t))
        {
            il.Emit(OpCodes.Ldloc, to);
            il.Emit(OpCodes.Ldloc, from);
            il.Emit(OpCodes.Ldfld, f);
            EmitValueRule(il, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<Action<Component, Component, CopyMap>>();
    }

    // With the field's value on the stack, leaves the value the copy gets.
    static void EmitValueRule(ILGenerator il, Type d)
    {
        if (!CopyRules.MayChange(d)) return;
        MethodInfo rule;
        if (d == typeof(SceneObject)) rule = Rule(nameof(CopyMap.MapObject));
        else if (d == typeof(Transform)) rule = Rule(nameof(CopyMap.MapTransform));
        else if (d.IsValueType && Nullable.GetUnderlyingType(d) == null) rule = Rule(nameof(CopyMap.Aware)).MakeGenericMethod(d);
        else if (d.IsSZArray) rule = Rule(nameof(CopyMap.CopyArray)).MakeGenericMethod(d.GetElementType()!);
        else if (d.IsGenericType && d.GetGenericTypeDefinition() == typeof(List<>))
            rule = Rule(nameof(CopyMap.CopyList)).MakeGenericMethod(d.GetGenericArguments()[0]);
        else
        {
            // Anything else goes through the general rule: box a nullable first, and narrow the result back.
            if (d.IsValueType) il.Emit(OpCodes.Box, d);
            il.Emit(OpCodes.Ldarg_2);
            il.Emit(OpCodes.Call, Rule(nameof(CopyMap.Value)));
            il.Emit(d.IsValueType ? OpCodes.Unbox_Any : OpCodes.Castclass, d);
            return;
        }
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Call, rule);
    }

    static MethodInfo Rule(string name) => typeof(CopyMap).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!;
}
