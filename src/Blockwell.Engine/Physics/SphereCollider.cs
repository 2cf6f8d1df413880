using System.Numerics;

namespace Blockwell.Engine;

/// A sphere collider around a centre in the object's space; the radius grows with the object's largest scale.
public sealed class SphereCollider : Collider
{
    /// Centre of the sphere in the object's space.
    [ContentRange(-1e6, 1e6)] public Vector3 center;
    /// Radius before scaling.
    [ContentRange(0, 1e6)] public float radius = 0.5f;

    public override Bounds WorldBounds => WorldSphere.Bounds;

    CapsuleShape WorldSphere
    {
        get
        {
            var t = Transform;
            ShapeAt(t.Position, t.Rotation, t.LossyScale, out _, out var c, out _);
            return c;
        }
    }

    internal override bool ShapeAt(Vector3 position, Quaternion rotation, Vector3 scale, out BoxShape box, out CapsuleShape capsule, out bool isBox)
    {
        var a = Vector3.Abs(scale);
        var c = position + Vector3.Transform(center * scale, rotation);
        capsule = new CapsuleShape(c, c, MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        box = default;
        isBox = false;
        return true;
    }

    internal override bool RaycastWorld(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        var s = WorldSphere;
        normal = default;
        if (!Geometry.RaySphere(o, d, s.P0, s.Radius, maxT, out t)) return false;
        normal = Vector3.Normalize(o + d * t - s.P0);
        return true;
    }
}
