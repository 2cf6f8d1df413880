using System.Numerics;

namespace Blockwell.Engine;

/// A collider's placement in world space, cached per transform version; a pure translation takes a fast path.
internal struct ColliderPose
{
    public bool TranslationOnly;
    public Vector3 Offset;
    public Matrix4x4 ToWorld, ToLocal, NormalToWorld;

    public static ColliderPose Of(Transform t)
    {
        var p = new ColliderPose { ToWorld = t.LocalToWorld };
        p.Offset = p.ToWorld.Translation;
        var m = p.ToWorld;
        p.TranslationOnly = m.M11 == 1 && m.M22 == 1 && m.M33 == 1 && m.M12 == 0 && m.M13 == 0 && m.M21 == 0
            && m.M23 == 0 && m.M31 == 0 && m.M32 == 0;
        if (!Matrix4x4.Invert(m, out p.ToLocal)) p.ToLocal = Matrix4x4.Identity;
        p.NormalToWorld = Matrix4x4.Transpose(p.ToLocal);
        return p;
    }

    public readonly Vector3 PointToWorld(Vector3 local) => TranslationOnly ? local + Offset : Vector3.Transform(local, ToWorld);

    public readonly Vector3 PointToLocal(Vector3 world) => TranslationOnly ? world - Offset : Vector3.Transform(world, ToLocal);

    /// A local direction carried into world space without normalising (so ray parameters keep their meaning).
    public readonly Vector3 VectorToLocal(Vector3 world) => TranslationOnly ? world : Vector3.TransformNormal(world, ToLocal);

    public readonly Vector3 NormalToWorldSpace(Vector3 local) =>
        TranslationOnly ? local : Vector3.Normalize(Vector3.TransformNormal(local, NormalToWorld));

    /// Local bounds that hold the given world box.
    public readonly Bounds BoundsToLocal(Vector3 min, Vector3 max) =>
        TranslationOnly ? new Bounds(min - Offset, max - Offset) : new Bounds(min, max).Transformed(ToLocal);

    public readonly Bounds BoundsToWorld(Bounds local) =>
        local.IsEmpty ? local : TranslationOnly ? new Bounds(local.Min + Offset, local.Max + Offset) : local.Transformed(ToWorld);
}
