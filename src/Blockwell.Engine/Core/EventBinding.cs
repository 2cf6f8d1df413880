using System.Reflection;

namespace Blockwell.Engine;

/// A call set in a scene file: an operation of a target object or component, with an optional argument.
public sealed class EventBinding
{
    public EventBinding(object target, string operation, object? argument = null)
    {
        Target = target; Operation = operation; Argument = argument;
    }

    /// A component or a scene object.
    public object Target { get; }
    public string Operation { get; }
    public object? Argument { get; }

    /// Finds the operation on the target: a method with no parameter, or one whose parameter takes the argument.
    public static MethodInfo? Resolve(Type targetType, string operation, Type? argumentType)
    {
        foreach (var m in targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != operation) continue;
            var ps = m.GetParameters();
            if (argumentType == null && ps.Length == 0) return m;
            if (argumentType != null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(argumentType)) return m;
        }
        return null;
    }

    internal void Invoke(object? eventArgument)
    {
        if (Target is SceneObject o && o.IsRemoved) return;
        if (Target is Component c && c.IsRemoved) return;
        var arg = Argument ?? eventArgument;
        var m = Resolve(Target.GetType(), Operation, arg?.GetType());
        if (m == null && arg != null) m = Resolve(Target.GetType(), Operation, null);
        if (m == null)
        {
            Log.Error($"Event binding: {Target.GetType().Name} has no operation '{Operation}'.");
            return;
        }
        try { m.Invoke(Target, m.GetParameters().Length == 0 ? null : new[] { arg }); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            if (Host.Current?.RethrowHookExceptions == true) throw e.InnerException;
            Log.Error($"Event binding {Target.GetType().Name}.{Operation} failed: {e.InnerException}");
        }
    }

    internal EventBinding CopyWith(Func<object?, object?> map) => new(map(Target) ?? Target, Operation, Argument);
}
