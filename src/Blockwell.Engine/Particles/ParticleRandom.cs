using System.Numerics;

namespace Blockwell.Engine;

/// The particles' own generator (xorshift32), one per host, so bursts do not shift the numbers the game draws
/// from the shared one.
internal sealed class ParticleRandom
{
    uint _seed = 0x9E3779B9u;

    /// A float in [0, 1].
    public float Next01()
    {
        uint x = _seed;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _seed = x;
        return (x >> 8) / 16777215f;
    }

    /// A point in the unit ball, evenly spread.
    public Vector3 InBall()
    {
        while (true)
        {
            var v = new Vector3(Next01() * 2 - 1, Next01() * 2 - 1, Next01() * 2 - 1);
            if (v.LengthSquared() <= 1) return v;
        }
    }

    /// A unit direction spread evenly over the cap of the cone around axis.
    public Vector3 InCone(Vector3 axis, float cosSpread)
    {
        float z = 1 - Next01() * (1 - cosSpread);
        float phi = Next01() * MathF.PI * 2;
        float s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        var local = new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
        var u = MathF.Abs(axis.Z) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitZ)) : Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitX));
        var w = Vector3.Cross(axis, u);
        return u * local.X + w * local.Y + axis * local.Z;
    }
}
