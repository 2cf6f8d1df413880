namespace Blockwell.Engine;

/// Wraps an exception thrown by a component hook when the host is asked to rethrow (tests).
public sealed class HookException : Exception
{
    public HookException(Component component, Exception inner)
        : base($"{component.GetType().Name} on '{component.Object?.Path}' threw: {inner.Message}", inner)
    {
        Component = component;
    }

    public Component Component { get; }
}
