using System.Numerics;

namespace Blockwell.Engine;

/// What a collision-begin hook is told: the other collider, its object and tag, and the contact.
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
    }

    public Collider Collider { get; }
    public SceneObject Object => Collider.Object;
    public string Tag => Collider.Object.Tag;
    public Vector3 Point { get; }
    /// Contact normal pointing from the other collider toward this object.
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
}
