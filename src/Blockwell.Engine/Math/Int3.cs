/*
 * Provides whole-number vector arithmetic and exact equality, with conversions to and from float
 * vectors. FloorOf rounds down, so -0.5 gives -1 and not 0, which keeps cells the same size on
 * both sides of zero.
 */
using System.Numerics;

namespace Blockwell.Engine;

/// A 3-vector of ints: cell coordinates, chunk sizes, extents.
public struct Int3 : IEquatable<Int3>
{
    public int x, y, z;

    public Int3(int x, int y, int z) { this.x = x; this.y = y; this.z = z; }

    public static readonly Int3 Zero = new(0, 0, 0);
    public static readonly Int3 One = new(1, 1, 1);

    /// Floors each coordinate (not truncation toward zero).
    public static Int3 FloorOf(Vector3 v) =>
        new((int)MathF.Floor(v.X), (int)MathF.Floor(v.Y), (int)MathF.Floor(v.Z));

    public readonly Vector3 ToVector3() => new(x, y, z);
    /// <summary>
    /// For (1, 2, 2) the squares sum to 9, giving 3.
    /// </summary>
    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);

    public static Int3 operator +(Int3 a, Int3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Int3 operator -(Int3 a, Int3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static bool operator ==(Int3 a, Int3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Int3 a, Int3 b) => !(a == b);
    /// <summary>
    /// Implicit, so an Int3 can be passed where a Vector3 is wanted; coordinates beyond 16,777,216
    /// may be rounded, as floats cannot hold each int there.
    /// </summary>
    public static implicit operator Vector3(Int3 v) => v.ToVector3();

    public readonly bool Equals(Int3 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Int3 o && this == o;
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => $"({x}, {y}, {z})";
}
