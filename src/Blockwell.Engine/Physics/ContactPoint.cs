using System.Numerics;

namespace Blockwell.Engine;

/// One point of contact: where, the unit normal from the obstacle toward the moving shape, and the gap
/// between the surfaces along it (negative when they overlap).
internal readonly struct ContactPoint
{
    public ContactPoint(Vector3 point, Vector3 normal, float separation) { Point = point; Normal = normal; Separation = separation; }

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Separation { get; }
}
