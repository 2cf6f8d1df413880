/*
 * Builds one chunk's block grid and mesh with direct, per-cell code, as the yardstick for the
 * game's Chunk. Build runs the whole path: clear the lists, fill map from noise, plant trees, turn
 * the exposed block faces into vertex and index lists, and upload those to the mesh. Rebuild skips
 * the first two stages of generation, so an edit made directly in map survives and only the mesh
 * is renewed. Sizes, noise settings, block definitions and materials are read from the shared
 * world on each build, while the lists are reused.
 */
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game;

namespace Blockwell.Bench.World;

/// A chunk built the plain way: noise sample by sample inside the per-cell terrain loop, trees,
/// then a mesher that asks the grid about each neighbour, adds vertex by vertex and searches the
/// palette, and an upload into a mesh. Same rules and outputs as the game's chunk.
public sealed class BaselineChunk
{
    readonly Game.World _w;
    readonly Vector3 _origin;
    public int[,,] map = new int[0, 0, 0];
    public readonly List<Vector3> verts = new();
    public readonly Dictionary<int, List<int>> tris = new();
    public readonly List<Vector2> uv = new();
    public readonly List<Color32> colors = new();
    public readonly List<Vector3> normals = new();
    public readonly List<Material> materials = new();
    public readonly Mesh mesh = new("Baseline", tracked: false);

    public BaselineChunk(Game.World w, Vector3 origin) { _w = w; _origin = origin; }

    public void Build()
    {
        Reset();
        GenerateMap();
        GenerateTrees();
        GenerateMeshData();
        Upload();
    }

    /// <summary>
    /// Needs the map of an earlier Build: the initial map is empty, and the mesher would index past
    /// its end.
    /// </summary>
    public void Rebuild()
    {
        Reset();
        GenerateMeshData();
        Upload();
    }

    void Reset()
    {
        materials.Clear(); verts.Clear(); tris.Clear(); uv.Clear(); colors.Clear(); normals.Clear();
    }

    public void GenerateMap()
    {
        var s = _w.chunkSize;
        map = new int[s.x, s.y, s.z];
        // With the offset off, every origin samples the same noise and gets the same terrain
        // before trees.
        var p = _w.usePositionAsOffset ? _origin : Vector3.Zero;
        var sc = _w.noiseScale;
        var o = _w.noiseOffset;
        for (var x = 0; x < s.x; x++)
            for (var y = 0; y < s.y; y++)
                for (var z = 0; z < s.z; z++)
                {
                    map[x, y, z] = -1;
                    // World position and cell are both divided by the scale, so neighbours join
                    // up: at scale 10, cell 16 of a chunk at 0 and cell 0 of a chunk at 16 both
                    // sample 1.6 plus the offset. The last step centres the sum on 0.5, so 0.35
                    // becomes 0.75.
                    var n = BaselineNoise.Fbm(p.X / sc + (o.X + x / sc), p.Y / sc + (o.Y + y / sc), p.Z / sc + (o.Z + z / sc), _w.fractalLevel) / 1.4f + 0.5f;
                    map[x, y, z] = Chunk.TerrainCell(n, y, s.y);
                }
    }

    void GenerateTrees()
    {
        var s = _w.chunkSize;
        var bark = _w.defIndexes["OakBark"];
        var leaves = _w.defIndexes["OakLeaves"];
        for (var x = s.x - 1; x >= 0; x--)
            for (var y = s.y - 1; y >= 0 && y > _w.waterLevel; y--)
                for (var z = s.z - 1; z >= 0; z--)
                    if (Get(x, y, z) == Game.World.dirtWithGrassDef && Rng.Range(0, 100) == 50)
                    {
                        var n = Rng.Range(4, 8);
                        for (var l = 1; l <= n; l++)
                        {
                            if (l != n) Set(x, y + l, z, bark);
                            if (l <= n / 2) continue;
                            // Half-width of the leaf layer. For n = 5 the leaves start at l = 3
                            // with e = 2 (5 × 5), then e = 1 (3 × 3) at l = 4 and 5. The centre is
                            // left to the bark except in the top layer, which has no bark.
                            var e = (4 - Math.Abs(l - n / 2 - 1)) / 2;
                            for (var m = -e; m <= e; m++)
                                for (var k = -e; k <= e; k++)
                                    if (l == n || m != 0 || k != 0) Set(x + m, y + l, z + k, leaves);
                        }
                    }
    }

    bool Inside(int x, int y, int z)
    {
        var s = _w.chunkSize;
        return x >= 0 && x < s.x && y >= 0 && y < s.y && z >= 0 && z < s.z;
    }

    public int Get(int x, int y, int z) => Inside(x, y, z) ? map[x, y, z] : -1;
    /// <summary>
    /// Drops writes outside the grid, so a tree near a border is cut off there and does not grow
    /// into the next chunk.
    /// </summary>
    void Set(int x, int y, int z, int b) { if (Inside(x, y, z)) map[x, y, z] = b; }
    bool IsAir(int x, int y, int z) => !Inside(x, y, z) || map[x, y, z] == 0;

    void GenerateMeshData()
    {
        var s = _w.chunkSize;
        for (var x = 0; x < s.x; x++)
            for (var y = 0; y < s.y; y++)
                for (var z = 0; z < s.z; z++)
                {
                    var id = map[x, y, z];
                    if (id != Game.World.airDef) DrawBlock(x, y, z, id);
                }
    }

    /// <summary>
    /// Tells whether the face towards this neighbour is drawn. Cells outside the chunk count as
    /// air, so border faces are always drawn. A transparent neighbour opens the face only if it is
    /// a different block: stone shows through water, but water against water has no inner faces.
    /// </summary>
    bool Open(int x, int y, int z, int block)
    {
        if (IsAir(x, y, z)) return true;
        var n = Get(x, y, z);
        return n != block && _w.blockDefs[n].isTransparent;
    }

    void DrawBlock(int x, int y, int z, int block)
    {
        var mat = _w.materials[_w.blockDefs[block].materialIndex];
        // The submesh number is the material's place in this list, in order of first appearance. A
        // block adds its material even if all its faces are hidden, so a submesh may end up with
        // no entry in tris.
        if (!materials.Contains(mat)) materials.Add(mat);
        var sub = materials.IndexOf(mat);
        var c = new Color32(13, 13, 13, 255);
        if (Open(x, y - 1, z, block)) Face(new(x + 1, y, z), new(-1, 0, 0), new(0, 0, -1), block, 0, c, sub, new(0, -1, 0));
        if (Open(x, y + 1, z, block)) Face(new(x, y + 1, z), new(1, 0, 0), new(0, 0, -1), block, 1, c, sub, new(0, 1, 0));
        if (Open(x + 1, y, z, block)) Face(new(x + 1, y, z), new(0, 0, -1), new(0, 1, 0), block, 2, c, sub, new(1, 0, 0));
        if (Open(x - 1, y, z, block)) Face(new(x, y, z - 1), new(0, 0, 1), new(0, 1, 0), block, 3, c, sub, new(-1, 0, 0));
        if (Open(x, y, z + 1, block)) Face(new(x, y, z), new(1, 0, 0), new(0, 1, 0), block, 4, c, sub, new(0, 0, 1));
        if (Open(x, y, z - 1, block)) Face(new(x + 1, y, z - 1), new(-1, 0, 0), new(0, 1, 0), block, 5, c, sub, new(0, 0, -1));
    }

    /// <summary>
    /// Adds a quad from four new vertices. The corner is point shifted by one in z, which is why
    /// callers pass z - 1 for faces starting at z. For both triangles to wind outwards, o1 × o2
    /// must equal the normal.
    /// </summary>
    void Face(Vector3 point, Vector3 o1, Vector3 o2, int block, int tile, Color32 c, int sub, Vector3 normal)
    {
        var b = verts.Count;
        var c0 = point + new Vector3(0, 0, 1);
        verts.Add(c0); verts.Add(c0 + o1); verts.Add(c0 + o2); verts.Add(c0 + o1 + o2);
        if (!tris.TryGetValue(sub, out var list)) tris[sub] = list = new List<int>();
        list.Add(b); list.Add(b + 1); list.Add(b + 2); list.Add(b + 3); list.Add(b + 2); list.Add(b + 1);
        colors.Add(c); colors.Add(c); colors.Add(c); colors.Add(c);
        var t = _w.blockDefs[block].tiles[tile];
        // The texture is a 4 × 4 sheet of tiles: tile 7 gives column 3 and row 1 (integer
        // division), so u = 0.75 and v = 0.25.
        float u = t % 4 * 0.25f, v = t / 4 * 0.25f;
        uv.Add(new(u, v)); uv.Add(new(u + 0.25f, v)); uv.Add(new(u, v + 0.25f)); uv.Add(new(u + 0.25f, v + 0.25f));
        normals.Add(normal); normals.Add(normal); normals.Add(normal); normals.Add(normal);
    }

    void Upload()
    {
        mesh.Clear();
        mesh.SetVertices(verts);
        // Set before the indices, whose keys run below this count.
        mesh.SubMeshCount = materials.Count;
        foreach (var (k, list) in tris) mesh.SetIndices(k, list);
        mesh.SetUv(uv);
        mesh.SetColors(colors);
        mesh.RecalculateNormals();
    }
}
