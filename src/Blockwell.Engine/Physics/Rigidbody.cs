using System.Numerics;

namespace Blockwell.Engine;

/// A body moved by the physics world in fixed steps: gravity, drag, and contacts with static colliders and
/// other bodies through the colliders on its own object. Its centre of mass is the object's position.
/// A body that has been still for a moment sleeps and reads a velocity of exactly zero until something wakes it.
public sealed class Rigidbody : Component
{
    /// Mass in kilograms; contacts between bodies share impulses by it.
    [ContentRange(1e-6, 1e9)] public float mass = 1f;
    /// Linear drag: the velocity shrinks by a factor 1 / (1 + drag × dt) every step.
    [ContentRange(0, 1e6)] public float drag;
    /// Angular drag: the spin shrinks by 1 / (1 + angularDrag × dt) every step.
    [ContentRange(0, 1e6)] public float angularDrag = 0.05f;
    /// Whether the world's gravity pulls the body.
    public bool useGravity = true;
    /// A kinematic body is moved only by its transform and pushes others without being pushed.
    public bool isKinematic;
    /// Keeps the body's rotation as it is: contacts never turn it.
    public bool freezeRotation;

    Vector3 _velocity;
    Vector3 _angularVelocity;
    internal BodyState _state = new();

#pragma warning disable IDE1006 // named as the game code reads them
    /// Velocity in units per second; setting a non-zero value wakes the body.
    public Vector3 velocity
    {
        get => _velocity;
        set { _velocity = value; if (value != Vector3.Zero) WakeUp(); }
    }

    /// Angular velocity in radians per second about the world axes; setting a non-zero value wakes the body.
    public Vector3 angularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; if (value != Vector3.Zero) WakeUp(); }
    }
#pragma warning restore IDE1006

    /// Whether the body is asleep (at rest, not simulated until woken).
    public bool IsSleeping => _state.Sleeping;

    /// Whether the body takes part in physics now (registered with the running world).
    public bool IsInWorld => _state.World != null;

    /// Lets a sleeping body take part in the next step again.
    public void WakeUp()
    {
        _state.Sleeping = false;
        _state.RestSteps = 0;
    }

    /// Puts the body to sleep at once, with zero velocity.
    public void Sleep()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        _state.Sleeping = true;
    }

    /// Adds a force in newtons for the next physics step.
    public void AddForce(Vector3 force)
    {
        _state.Force += force;
        WakeUp();
    }

    /// Changes the velocity at once by impulse / mass.
    public void AddImpulse(Vector3 impulse) => velocity = _velocity + impulse / MathF.Max(mass, 1e-6f);

    internal void SetMotion(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }

    protected override void OnEnable() => PhysicsWorld.Current?.Add(this);

    protected override void OnDisable() => _state.World?.Remove(this);

    protected override void OnRemove() => _state.World?.Remove(this);
}
