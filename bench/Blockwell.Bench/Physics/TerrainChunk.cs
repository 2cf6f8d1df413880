using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Bench.Physics;

/// A typical 16 x 16 x 16 terrain chunk: a rolling height map of unit cubes, meshed as the game's mesher
/// does (one quad per visible face, culled against the chunk's own cells, border faces always drawn).
internal sealed class TerrainChunk
{
    public const int Size = 16;

    static readonly (int X, int Y, int Z, Vector3[] Corners)[] Faces =
    {
        (0, -1, 0, new[] { new Vector3(1, 0, 1), new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 0, 0) }),
        (0, 1, 0, new[] { new Vector3(0, 1, 1), new Vector3(1, 1, 1), new Vector3(0, 1, 0), new Vector3(1, 1, 0) }),
        (1, 0, 0, new[] { new Vector3(1, 0, 1), new Vector3(1, 0, 0), new Vector3(1, 1, 1), new Vector3(1, 1, 0) }),
        (-1, 0, 0, new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0), new Vector3(0, 1, 1) }),
        (0, 0, 1, new[] { new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(0, 1, 1), new Vector3(1, 1, 1) }),
        (0, 0, -1, new[] { new Vector3(1, 0, 0), new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0) }),
    };

    readonly bool[,,] _solid = new bool[Size, Size, Size];
    readonly List<Vector3> _verts = new();
    readonly List<int> _tris = new();

    public TerrainChunk(int originX, int originZ)
    {
        for (int x = 0; x < Size; x++)
            for (int z = 0; z < Size; z++)
            {
                int h = Height(originX + x, originZ + z);
                for (int y = 0; y < h; y++) _solid[x, y, z] = true;
            }
    }

    /// Ground height of a world column: rough hills between 3 and 13 blocks.
    public static int Height(int x, int z) =>
        8 + (int)MathF.Round(3f * MathF.Sin(x * 1.3f) + 2.5f * MathF.Cos(z * 1.1f + x * 0.4f));

    public int FaceCount => _verts.Count / 4;

    bool Solid(int x, int y, int z) => x >= 0 && y >= 0 && z >= 0 && x < Size && y < Size && z < Size && _solid[x, y, z];

    /// Walks the cells and uploads the faces into the mesh (the buffers are reused).
    public void MeshInto(Mesh mesh)
    {
        _verts.Clear();
        _tris.Clear();
        for (int x = 0; x < Size; x++)
        for (int y = 0; y < Size; y++)
        for (int z = 0; z < Size; z++)
        {
            if (!_solid[x, y, z]) continue;
            var cell = new Vector3(x, y, z);
            foreach (var f in Faces)
            {
                if (Solid(x + f.X, y + f.Y, z + f.Z)) continue;
                int b = _verts.Count;
                _verts.Add(cell + f.Corners[0]); _verts.Add(cell + f.Corners[1]);
                _verts.Add(cell + f.Corners[2]); _verts.Add(cell + f.Corners[3]);
                _tris.Add(b); _tris.Add(b + 1); _tris.Add(b + 2); _tris.Add(b + 3); _tris.Add(b + 2); _tris.Add(b + 1);
            }
        }
        mesh.Clear();
        mesh.SetVertices(_verts);
        mesh.SetIndices(0, _tris);
    }
}
