using System.Numerics;
using System.Runtime.CompilerServices;

namespace Blockwell.Game;

/// One face of the face table as the meshers write it: its four corners and its two triangles.
internal static class FaceQuad
{
    /// Corner 0 = point + (0, 0, 1), corner 1 = corner 0 + offset1, corners 2 and 3 those plus offset2;
    /// then the indices b, b + 1, b + 2, b + 3, b + 2, b + 1, b being corner 0's vertex number.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Write(Span<Vector3> corners, Span<int> indices, int b, Vector3 point, Vector3 offset1, Vector3 offset2)
    {
        var c0 = point + new Vector3(0, 0, 1);
        var c1 = c0 + offset1;
        corners[0] = c0;
        corners[1] = c1;
        corners[2] = c0 + offset2;
        corners[3] = c1 + offset2;
        indices[0] = b;
        indices[1] = b + 1;
        indices[2] = b + 2;
        indices[3] = b + 3;
        indices[4] = b + 2;
        indices[5] = b + 1;
    }
}
