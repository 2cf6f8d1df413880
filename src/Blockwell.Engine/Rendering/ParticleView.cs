using System.Numerics;

namespace Blockwell.Engine;

/// One live particle as the window draws it: a camera-facing square of size units.
public struct ParticleView
{
    public Vector3 position;
    public float size;
    public Color color;
}
