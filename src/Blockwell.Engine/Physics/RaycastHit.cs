using System.Numerics;

namespace Blockwell.Engine;

/// What a ray cast hit: the point, the surface normal there, the distance from the origin and the collider.
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point; Normal = normal; Distance = distance; Collider = collider;
    }

    /// World point where the ray met the surface.
    public Vector3 Point { get; }
    /// Unit normal of the surface at the point, on the side the ray came from.
    public Vector3 Normal { get; }
    /// Distance from the ray's origin to the point.
    public float Distance { get; }
    public Collider Collider { get; }
    /// The scene object of the collider that was hit.
    public SceneObject Object => Collider.Object;
    public Transform Transform => Collider.Transform;
    /// The rigid body of the hit collider, if it has one.
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
