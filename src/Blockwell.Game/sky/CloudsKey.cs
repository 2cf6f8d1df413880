using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// Everything a cloud chunk's map depends on.
internal readonly record struct CloudsKey(float Px, float Pz, Int3 Size, float Scale, Vector3 Offset, int Octaves,
    float Coverage, int Air);
