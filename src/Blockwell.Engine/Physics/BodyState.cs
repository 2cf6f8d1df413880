using System.Numerics;

namespace Blockwell.Engine;

/// A rigid body's run-time bookkeeping; a copied body starts with a fresh state of its own.
internal sealed class BodyState : ICopyAware
{
    public PhysicsWorld? World;
    public bool Sleeping;
    public int RestSteps;
    /// The transform and its version right after the world last placed the body: anything else is a teleport.
    public Transform? WrittenTransform;
    public int WrittenVersion = -1;
    public Vector3 KinematicPrevious;
    public Vector3 KinematicVelocity;
    public Vector3 Force;
    /// Position of the body in this step's solver arrays, or −1.
    public int SolverIndex = -1;
    public readonly List<Collider> Colliders = new();
    public int CollidersVersion = -1;

    public object CopyWith(Func<object?, object?> map) => new BodyState();
}
