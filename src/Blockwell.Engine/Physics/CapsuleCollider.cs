using System.Numerics;

namespace Blockwell.Engine;

/// A capsule collider: a cylinder with round ends along one of the object's axes, height counting the ends.
public sealed class CapsuleCollider : Collider
{
    /// Centre of the capsule in the object's space.
    [ContentRange(-1e6, 1e6)] public Vector3 center;
    [ContentRange(0, 1e6)] public float radius = 0.5f;
    /// Length along its axis, round ends included.
    [ContentRange(0, 1e6)] public float height = 2f;
    /// The axis the capsule runs along: 0 for x, 1 for y, 2 for z.
    [ContentRange(0, 2)] public int direction = 1;

    public override Bounds WorldBounds => WorldCapsule.Bounds;

    CapsuleShape WorldCapsule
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
        int axis = Math.Clamp(direction, 0, 2);
        float along = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
        float across = axis == 0 ? MathF.Max(a.Y, a.Z) : axis == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        float r = MathF.Abs(radius) * across;
        float half = MathF.Max(0, MathF.Abs(height) * along * 0.5f - r);
        var dir = Vector3.Transform(axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ, rotation);
        var c = position + Vector3.Transform(center * scale, rotation);
        capsule = new CapsuleShape(c - dir * half, c + dir * half, r);
        box = default;
        isBox = false;
        return true;
    }

    internal override bool RaycastWorld(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal) =>
        Geometry.RayCapsule(o, d, WorldCapsule, maxT, out t, out normal);
}
