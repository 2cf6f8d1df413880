using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Desktop.Tests.Window;

/// Ground chunks laid out as the game's mesher lays out a chunk: one quad per open face of a solid cell
/// (a chunk's border faces always drawn, as its mesher sees nothing beyond it), corners in the mesher's
/// order, indices b, b+1, b+2, b+3, b+2, b+1, texture coordinates of one atlas tile, face normals.
public static class GroundChunks
{
    static readonly (Int3 Neighbour, Vector3[] Corners)[] FaceTable =
    {
        (new Int3(0, -1, 0), new[] { V(1, 0, 1), V(0, 0, 1), V(1, 0, 0), V(0, 0, 0) }),
        (new Int3(0, 1, 0), new[] { V(0, 1, 1), V(1, 1, 1), V(0, 1, 0), V(1, 1, 0) }),
        (new Int3(1, 0, 0), new[] { V(1, 0, 1), V(1, 0, 0), V(1, 1, 1), V(1, 1, 0) }),
        (new Int3(-1, 0, 0), new[] { V(0, 0, 0), V(0, 0, 1), V(0, 1, 0), V(0, 1, 1) }),
        (new Int3(0, 0, 1), new[] { V(0, 0, 1), V(1, 0, 1), V(0, 1, 1), V(1, 1, 1) }),
        (new Int3(0, 0, -1), new[] { V(1, 0, 0), V(0, 0, 0), V(1, 1, 0), V(0, 1, 0) }),
    };

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// A chunk of size cells whose cells below height are solid; faces of the top get tile top, the others tile side
    /// (tiles of a 2 x 1 atlas: 0 the left half, 1 the right).
    public static Mesh Build(Int3 size, int height, int top = 0, int side = 1)
    {
        var verts = new List<Vector3>();
        var uv = new List<Vector2>();
        var tris = new List<int>();
        bool Solid(int x, int y, int z) => x >= 0 && y >= 0 && z >= 0 && x < size.x && y < size.y && z < size.z && y < height;
        for (int x = 0; x < size.x; x++)
        for (int y = 0; y < size.y; y++)
        for (int z = 0; z < size.z; z++)
        {
            if (!Solid(x, y, z)) continue;
            foreach (var (n, corners) in FaceTable)
            {
                if (Solid(x + n.x, y + n.y, z + n.z)) continue;
                int b = verts.Count;
                float u = (n.y == 1 ? top : side) * 0.5f;
                foreach (var c in corners)
                {
                    verts.Add(new Vector3(x, y, z) + c);
                    // Texture u across the face, v up it (or along z on top and bottom faces).
                    var along = n.x != 0 ? c.Z : c.X;
                    var up = n.y != 0 ? c.Z : c.Y;
                    uv.Add(new Vector2(u + along * 0.5f, up));
                }
                tris.AddRange(new[] { b, b + 1, b + 2, b + 3, b + 2, b + 1 });
            }
        }
        var mesh = new Mesh("Ground chunk");
        mesh.SetVertices(verts);
        mesh.SetIndices(0, tris);
        mesh.SetUv(uv);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// A scene object drawing mesh with material at position.
    public static MeshRenderer Place(string name, Vector3 position, Mesh mesh, Material material)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.Material = material;
        return r;
    }
}
