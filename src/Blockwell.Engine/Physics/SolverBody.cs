using System.Numerics;

namespace Blockwell.Engine;

/// One awake dynamic body as the contact solver sees it during a step.
internal struct SolverBody
{
    public Rigidbody Body;
    public Vector3 X;
    public Quaternion Q;
    public Vector3 Scale;
    public Vector3 V, W;        // velocity
    public Vector3 StartV;      // velocity as the step found it, before gravity and forces
    public Vector3 Vp, Wp;      // push-out velocity, used for this step's motion only
    public float InvMass;
    public Vector3 InvInertia;  // about the body's own axes

    /// The inverse inertia applied to a world-space vector.
    public readonly Vector3 ApplyInvInertia(Vector3 v)
    {
        if (InvInertia == Vector3.Zero) return Vector3.Zero;
        var local = Vector3.Transform(v, Quaternion.Conjugate(Q));
        return Vector3.Transform(local * InvInertia, Q);
    }
}
