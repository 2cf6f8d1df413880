using System.Numerics;

namespace Blockwell.Engine;

/// Two colliders in contact during a step, with what the collision-begin hooks are told.
internal struct ContactPair
{
    public Collider A, B;         // A belongs to the body that found the contact
    public Rigidbody? BodyA, BodyB;
    public Vector3 Point, Normal; // normal from B toward A
    public Vector3 RelativeVelocity;
    public float MinSeparation;   // smallest gap after the step
    public bool Trigger;
}
