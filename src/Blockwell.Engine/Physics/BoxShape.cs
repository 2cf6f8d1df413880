using System.Numerics;

namespace Blockwell.Engine;

/// An oriented box in world space: centre, three unit axes and the half extent along each.
internal struct BoxShape
{
    public Vector3 Center;
    public Vector3 X, Y, Z;
    public Vector3 Half;

    public BoxShape(Vector3 center, Quaternion rotation, Vector3 half)
    {
        Center = center;
        X = Vector3.Transform(Vector3.UnitX, rotation);
        Y = Vector3.Transform(Vector3.UnitY, rotation);
        Z = Vector3.Transform(Vector3.UnitZ, rotation);
        Half = Vector3.Abs(half);
    }

    public readonly Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;

    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    /// Half the length of the box's shadow on a unit direction.
    public readonly float ProjectedRadius(Vector3 n) =>
        Half.X * MathF.Abs(Vector3.Dot(X, n)) + Half.Y * MathF.Abs(Vector3.Dot(Y, n)) + Half.Z * MathF.Abs(Vector3.Dot(Z, n));

    /// World corner i (bit 0: +x, bit 1: +y, bit 2: +z).
    public readonly Vector3 Corner(int i) =>
        Center + X * ((i & 1) != 0 ? Half.X : -Half.X) + Y * ((i & 2) != 0 ? Half.Y : -Half.Y) + Z * ((i & 4) != 0 ? Half.Z : -Half.Z);

    public readonly Bounds Bounds
    {
        get
        {
            var e = new Vector3(ProjectedRadius(Vector3.UnitX), ProjectedRadius(Vector3.UnitY), ProjectedRadius(Vector3.UnitZ));
            return new Bounds(Center - e, Center + e);
        }
    }

    /// The point of the box nearest to p; inside is true when p lies in the box (the point is then p).
    public readonly Vector3 ClosestPoint(Vector3 p, out bool inside)
    {
        var d = p - Center;
        float x = Vector3.Dot(d, X), y = Vector3.Dot(d, Y), z = Vector3.Dot(d, Z);
        inside = MathF.Abs(x) <= Half.X && MathF.Abs(y) <= Half.Y && MathF.Abs(z) <= Half.Z;
        x = Math.Clamp(x, -Half.X, Half.X);
        y = Math.Clamp(y, -Half.Y, Half.Y);
        z = Math.Clamp(z, -Half.Z, Half.Z);
        return Center + X * x + Y * y + Z * z;
    }

    /// Writes the six faces of the box, each facing outward, into faces.
    public readonly void AddFaces(List<Face> faces, int owner)
    {
        bool aligned = X == Vector3.UnitX && Y == Vector3.UnitY && Z == Vector3.UnitZ;
        for (int axis = 0; axis < 3; axis++)
        {
            var n = Axis(axis);
            var u = Axis((axis + 1) % 3) * HalfOf((axis + 1) % 3);
            var v = Axis((axis + 2) % 3) * HalfOf((axis + 2) % 3);
            for (int s = -1; s <= 1; s += 2)
            {
                var c = Center + n * (s * HalfOf(axis));
                faces.Add(aligned ? Face.AxisRectangle(c - u - v, c + u - v, c + u + v, c - u + v, n * s, axis, owner)
                    : new Face(c - u - v, c + u - v, c + u + v, c - u + v, n * s, owner));
            }
        }
    }
}
