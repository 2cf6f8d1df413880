using System.Numerics;

namespace Blockwell.Engine;

/// Base of every collider. Colliders on inactive objects or disabled take no part in physics or ray casts.
public abstract class Collider : Component
{
    /// A trigger reports contacts but does not block.
    public bool isTrigger;

    internal ColliderState _state = new();

    /// World-space bounds of the collider's shape.
    public abstract Bounds WorldBounds { get; }

    /// Whether the collider takes part in physics now (registered with the running world).
    public bool IsInWorld => _state.World != null;

    /// The enabled rigid body on the same object, or null for a static collider.
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            var list = Object.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody b && !b.IsRemoved && b.Enabled) return b;
            return null;
        }
    }

    /// Casts a ray against this collider alone; only its front faces (the outside of solid shapes) are hit.
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!RaycastWorld(ray.Origin, ray.Direction, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(ray.Origin + ray.Direction * t, n, t, this);
        return true;
    }

    /// Nearest hit of the world-space ray o + d·t (d of unit length) with t in [0, maxT].
    internal abstract bool RaycastWorld(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal);

    /// The collider as a convex shape placed at a body pose: a box or a capsule (a sphere is a capsule of no
    /// length). Returns false for shapes that cannot move as part of a body (meshes).
    internal abstract bool ShapeAt(Vector3 position, Quaternion rotation, Vector3 scale, out BoxShape box, out CapsuleShape capsule, out bool isBox);

    /// Adds the collider's blocking surfaces that touch the world box to the set, at its current placement.
    internal virtual void AddObstacles(Bounds region, ObstacleSet set, int owner)
    {
        var t = Transform;
        if (!ShapeAt(t.Position, t.Rotation, t.LossyScale, out var box, out var cap, out bool isBox)) return;
        if (isBox)
        {
            if (box.Bounds.Intersects(region)) box.AddFaces(set.Faces, owner);
        }
        else if (cap.Bounds.Intersects(region)) set.Capsules.Add(new CapsuleObstacle(cap, owner));
    }

    /// The placement of the collider's object, recomputed only when its transform has moved.
    internal ref readonly ColliderPose Pose
    {
        get
        {
            var s = _state;
            var t = Transform;
            if (s.PoseTransform != t || s.PoseVersion != t.Version)
            {
                s.Pose = ColliderPose.Of(t);
                s.PoseTransform = t;
                s.PoseVersion = t.Version;
            }
            return ref s.Pose;
        }
    }

    protected override void OnEnable() => PhysicsWorld.Current?.Add(this);

    protected override void OnDisable() => _state.World?.Remove(this);

    protected override void OnRemove() => _state.World?.Remove(this);
}
