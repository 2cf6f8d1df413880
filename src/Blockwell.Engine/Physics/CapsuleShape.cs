using System.Numerics;

namespace Blockwell.Engine;

/// A segment swept by a sphere, in world space; a sphere is a capsule whose segment has no length.
internal struct CapsuleShape
{
    public Vector3 P0, P1;
    public float Radius;

    public CapsuleShape(Vector3 p0, Vector3 p1, float radius) { P0 = p0; P1 = p1; Radius = radius; }

    public readonly Bounds Bounds
    {
        get
        {
            var r = new Vector3(Radius);
            return new Bounds(Vector3.Min(P0, P1) - r, Vector3.Max(P0, P1) + r);
        }
    }
}
