namespace Blockwell.Engine;

/// A capsule or sphere that blocks, with the index of its owner in the obstacle set.
internal readonly struct CapsuleObstacle
{
    public CapsuleObstacle(CapsuleShape shape, int owner) { Shape = shape; Owner = owner; }

    public CapsuleShape Shape { get; }
    public int Owner { get; }
}
