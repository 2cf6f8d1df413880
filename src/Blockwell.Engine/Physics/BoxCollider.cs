using System.Numerics;

namespace Blockwell.Engine;

/// A box collider: a box of the given size around a centre, in the object's own space.
public sealed class BoxCollider : Collider
{
    /// Centre of the box in the object's space.
    [ContentRange(-1e6, 1e6)] public Vector3 center;
    /// Edge lengths of the box in the object's space.
    [ContentRange(0, 1e6)] public Vector3 size = Vector3.One;

    public override Bounds WorldBounds => WorldBox.Bounds;

    internal BoxShape WorldBox
    {
        get
        {
            var t = Transform;
            ShapeAt(t.Position, t.Rotation, t.LossyScale, out var box, out _, out _);
            return box;
        }
    }

    internal override bool ShapeAt(Vector3 position, Quaternion rotation, Vector3 scale, out BoxShape box, out CapsuleShape capsule, out bool isBox)
    {
        box = new BoxShape(position + Vector3.Transform(center * scale, rotation), rotation, size * scale * 0.5f);
        capsule = default;
        isBox = true;
        return true;
    }

    internal override bool RaycastWorld(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal) =>
        Geometry.RayBox(o, d, WorldBox, maxT, out t, out normal);
}
