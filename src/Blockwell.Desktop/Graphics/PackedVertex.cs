using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;

namespace Blockwell.Desktop.Graphics;

/// One vertex of a mesh sent in its compact form (whole-number quads, see <see cref="QuadPacker"/>): the
/// position as four unsigned bytes (x, y, z and a 1) in the coordinates of the mesh's region, and the texture
/// coordinate as two half floats. Eight bytes, read by the built-in effects; light and colour come per draw.
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct PackedVertex : IVertexType
{
    public byte X, Y, Z, W;
    public Half U, V;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Byte4, VertexElementUsage.Position, 0),
        new VertexElement(4, VertexElementFormat.HalfVector2, VertexElementUsage.TextureCoordinate, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
