using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Blockwell.Desktop.Graphics;

/// One vertex of an uploaded mesh: position, normal, colour and texture coordinate, as the built-in effects read them.
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct MeshVertex : IVertexType
{
    public Vector3 Position;
    public Vector3 Normal;
    public Color Color;
    public Vector2 TextureCoordinate;

    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0),
        new VertexElement(28, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;

    /// The vertices of mesh into to (at least as long as the mesh's vertices): colours premultiplied (white where
    /// vertexColors is off or the mesh has none), texture coordinates flipped in v and with the texture scale and
    /// offset (x, y, offset x, offset y) of each sub-mesh applied to the vertices it uses.
    public static void Fill(Blockwell.Engine.Mesh mesh, ReadOnlySpan<System.Numerics.Vector4> uvTransforms, bool vertexColors, MeshVertex[] to)
    {
        int n = mesh.VertexCount;
        var pos = mesh.Vertices; var nor = mesh.Normals; var uv = mesh.Uv; var col = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            ref var v = ref to[i];
            var p = i < pos.Length ? pos[i] : System.Numerics.Vector3.Zero;
            v.Position = new Vector3(p.X, p.Y, p.Z);
            var q = i < nor.Length ? nor[i] : System.Numerics.Vector3.UnitY;
            v.Normal = new Vector3(q.X, q.Y, q.Z);
            var c = vertexColors && i < col.Length ? col[i] : Blockwell.Engine.Color32.White;
            // Vertex colours are premultiplied like everything else the window blends.
            v.Color = new Color(c.r * c.a / 255, c.g * c.a / 255, c.b * c.a / 255, c.a);
            var t = i < uv.Length ? uv[i] : System.Numerics.Vector2.Zero;
            v.TextureCoordinate = new Vector2(t.X, 1f - t.Y);
        }
        for (int s = 0; s < mesh.SubMeshCount && s < uvTransforms.Length; s++)
        {
            var tr = uvTransforms[s];
            if (tr == new System.Numerics.Vector4(1, 1, 0, 0)) continue;
            // The texture scale and offset go into the uploaded coordinates (the built-in effects have no texture matrix).
            foreach (int k in mesh.GetIndices(s))
            {
                if ((uint)k >= (uint)n) continue;
                var raw = k < uv.Length ? uv[k] : System.Numerics.Vector2.Zero;
                to[k].TextureCoordinate = new Vector2(raw.X * tr.X + tr.Z, 1f - (raw.Y * tr.Y + tr.W));
            }
        }
    }
}
