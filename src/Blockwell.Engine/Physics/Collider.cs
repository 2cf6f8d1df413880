namespace Blockwell.Engine;

/// Base of every collider. Colliders on inactive objects or disabled take no part in physics or ray casts.
public abstract class Collider : Component
{
    /// A trigger reports contacts but does not block.
    public bool isTrigger;

    /// World-space bounds of the collider's shape.
    public abstract Bounds WorldBounds { get; }
}
