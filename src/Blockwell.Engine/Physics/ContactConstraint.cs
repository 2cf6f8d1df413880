using System.Numerics;

namespace Blockwell.Engine;

/// A contact point between solver body A and body B (or a static or moving obstacle when B is −1).
internal struct ContactConstraint
{
    public int A, B;
    public int Pair;
    public Vector3 VelB;        // velocity of an obstacle that is not a solver body
    public Vector3 Point, Normal, T1, T2, RA, RB;
    public float Separation;
    public float MassN, MassT1, MassT2;
    public float Jn, Jt1, Jt2, Jp;
    public float Bias, PushBias;
}
