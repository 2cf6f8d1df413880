using System.Numerics;

namespace Blockwell.Engine.Tests.Physics;

/// Builds chunk-style meshes the way the game's mesher lays them out: one quad per visible face of a solid
/// cell (culled against the given cells only, so a chunk's border faces are always drawn), corners in the
/// mesher's order, indices b, b+1, b+2, b+3, b+2, b+1.
internal static class ChunkMeshes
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

    public static Mesh Build(Func<int, int, int, bool> solid, int sx = 16, int sy = 16, int sz = 16)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        bool Solid(int x, int y, int z) => x >= 0 && y >= 0 && z >= 0 && x < sx && y < sy && z < sz && solid(x, y, z);
        for (int x = 0; x < sx; x++)
        for (int y = 0; y < sy; y++)
        for (int z = 0; z < sz; z++)
        {
            if (!Solid(x, y, z)) continue;
            foreach (var (n, corners) in FaceTable)
            {
                if (Solid(x + n.x, y + n.y, z + n.z)) continue;
                int b = verts.Count;
                foreach (var c in corners) verts.Add(new Vector3(x, y, z) + c);
                tris.AddRange(new[] { b, b + 1, b + 2, b + 3, b + 2, b + 1 });
            }
        }
        var mesh = new Mesh("Chunk", tracked: false);
        mesh.SetVertices(verts);
        mesh.SetIndices(0, tris);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// Ground of the given height over the whole chunk, with extra solid cells.
    public static Mesh Ground(int height, params Int3[] extra) =>
        Build((x, y, z) => y < height || Array.IndexOf(extra, new Int3(x, y, z)) >= 0);

    /// A scene object tagged "Chunk" at the position, colliding through the mesh.
    public static MeshCollider Chunk(string name, Vector3 position, Mesh mesh)
    {
        var o = new SceneObject(name) { Tag = "Chunk" };
        o.Transform.Position = position;
        var c = o.AddComponent<MeshCollider>();
        c.SharedMesh = mesh;
        return c;
    }
}
