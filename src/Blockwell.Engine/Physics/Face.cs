using System.Numerics;

namespace Blockwell.Engine;

/// A convex planar polygon of three or four corners in cyclic order, in world space. It blocks only
/// what lies on the side its normal points to (its front).
internal struct Face
{
    public Vector3 A, B, C, D;   // D is used only when Count is 4
    public int Count;
    public Vector3 Normal;
    public Vector3 Min, Max;
    /// Index of the obstacle owner (collider and body) in the set that holds the face.
    public int Owner;
    /// For a rectangle lying along the world axes (its bounds are the rectangle): the axis of its normal; else −1.
    public int Axis;

    public Face(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, int owner)
    {
        // Corners run positively about the normal, so edge tests need no winding check.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0) (b, c) = (c, b);
        A = a; B = b; C = c; D = c; Count = 3; Normal = normal; Owner = owner; Axis = -1;
        Min = Vector3.Min(a, Vector3.Min(b, c));
        Max = Vector3.Max(a, Vector3.Max(b, c));
    }

    public Face(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, int owner)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0) (b, d) = (d, b);
        A = a; B = b; C = c; D = d; Count = 4; Normal = normal; Owner = owner; Axis = -1;
        Min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d));
        Max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d));
    }

    /// A rectangle along the world axes, from its bounds and the axis its normal runs along.
    public static Face AxisRectangle(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, int axis, int owner) =>
        new(a, b, c, d, normal, owner) { Axis = axis };

    public readonly Vector3 this[int i] => i switch { 0 => A, 1 => B, 2 => C, _ => D };

    public readonly Vector3 Centroid => Count == 4 ? (A + B + C + D) * 0.25f : (A + B + C) * (1f / 3f);

    /// Signed distance of p from the face's plane, positive in front.
    public readonly float PlaneDistance(Vector3 p) => Vector3.Dot(p - A, Normal);

    public readonly bool Overlaps(Vector3 min, Vector3 max) =>
        Min.X <= max.X && Max.X >= min.X && Min.Y <= max.Y && Max.Y >= min.Y && Min.Z <= max.Z && Max.Z >= min.Z;
}
