namespace Blockwell.Engine;

/// A collider's run-time bookkeeping: the world it is registered with and its cached placement.
/// A copied collider starts with a fresh state of its own.
internal sealed class ColliderState : ICopyAware
{
    public PhysicsWorld? World;
    public int Id;
    /// Position in the world's collider table.
    public int Index = -1;
    public Transform? PoseTransform;
    public int PoseVersion = -1;
    public ColliderPose Pose;

    public object CopyWith(Func<object?, object?> map) => new ColliderState();
}
