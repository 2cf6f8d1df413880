using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

// Meshing: one textured quad per visible block face, grouped into sub-meshes by material.
public partial class Chunk
{
    bool t_meshDataFailed;

    /// True when the last mesh-data step stopped at a catalogue error; the upload is then skipped.
    public bool MeshDataFailed => t_meshDataFailed;

    static readonly Vector3[] FaceNormals =
    {
        new(0, -1, 0), new(0, 1, 0), new(1, 0, 0), new(-1, 0, 0), new(0, 0, 1), new(0, 0, -1),
    };

    /// A colour of floats in 8-bit form: each channel clamped to 0..1, times 255, rounded half to even.
    internal static Color32 ToColor32(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    public void GenerateMeshDataInternal()
    {
        var w = World.currentWorld!;
        var s = w.chunkSize;
        var air = World.airDef;
        for (var x = 0; x < s.x; x++)
            for (var y = 0; y < s.y; y++)
                for (var z = 0; z < s.z; z++)
                {
                    var id = map![x, y, z];
                    if (id == air) continue;
                    if (!DrawBlock(x, y, z, id)) return;
                }
    }

    /// Appends the visible faces of one cell; false (after one error line) when the catalogue cannot draw it.
    bool DrawBlock(int x, int y, int z, int block)
    {
        var w = World.currentWorld!;
        if (!CanDraw(w, block, x, y, z, out var matIndex)) return false;
        var mat = w.materials[matIndex];
        if (!materials.Contains(mat)) materials.Add(mat);
        var meshIndex = materials.IndexOf(mat);
        Span<int> n = stackalloc int[6];
        n[0] = GetBlockAt(x, y - 1, z);
        n[1] = GetBlockAt(x, y + 1, z);
        n[2] = GetBlockAt(x + 1, y, z);
        n[3] = GetBlockAt(x - 1, y, z);
        n[4] = GetBlockAt(x, y, z + 1);
        n[5] = GetBlockAt(x, y, z - 1);
        Span<bool> open = stackalloc bool[6];
        open[0] = IsOpen(w, x, y - 1, z, n[0], block);
        open[1] = IsOpen(w, x, y + 1, z, n[1], block);
        open[2] = IsOpen(w, x + 1, y, z, n[2], block);
        open[3] = IsOpen(w, x - 1, y, z, n[3], block);
        open[4] = IsOpen(w, x, y, z + 1, n[4], block);
        open[5] = IsOpen(w, x, y, z - 1, n[5], block);
        var color = ToColor32(c_dark);
        float fx = x, fy = y, fz = z;
        if (open[0]) DrawFace(new(fx + 1, fy, fz), new(-1, 0, 0), new(0, 0, -1), block, 0, color, meshIndex);
        if (open[1]) DrawFace(new(fx, fy + 1, fz), new(1, 0, 0), new(0, 0, -1), block, 1, color, meshIndex);
        if (open[2]) DrawFace(new(fx + 1, fy, fz), new(0, 0, -1), new(0, 1, 0), block, 2, color, meshIndex);
        if (open[3]) DrawFace(new(fx, fy, fz - 1), new(0, 0, 1), new(0, 1, 0), block, 3, color, meshIndex);
        if (open[4]) DrawFace(new(fx, fy, fz), new(1, 0, 0), new(0, 1, 0), block, 4, color, meshIndex);
        if (open[5]) DrawFace(new(fx + 1, fy, fz - 1), new(-1, 0, 0), new(0, 1, 0), block, 5, color, meshIndex);
        return true;
    }

    bool IsOpen(World w, int x, int y, int z, int neighbour, int block) =>
        IsAirBlock(x, y, z) || (neighbour != block && neighbour >= 0 && neighbour < w.blockDefs.Count
                                && w.blockDefs[neighbour].isTransparent);

    /// Checks that a block can be drawn: a catalogue entry with six tiles and a material that exists.
    bool CanDraw(World w, int block, int x, int y, int z, out int matIndex)
    {
        matIndex = -1;
        string? fault = null;
        if (block < 0 || block >= w.blockDefs.Count)
            fault = $"block id {block} is not in the catalogue ({w.blockDefs.Count} entries)";
        else
        {
            var def = w.blockDefs[block];
            matIndex = materialOverrides.TryGetValue(GetFlattenedIndex(x, y, z), out var o) ? o : def.materialIndex;
            if (def.tiles == null || def.tiles.Count < 6)
                fault = $"block {block} \"{def.name}\" lists {def.tiles?.Count ?? 0} tiles where six are needed";
            else if (matIndex < 0 || matIndex >= w.materials.Count)
                fault = $"block {block} \"{def.name}\" uses material {matIndex}, outside the {w.materials.Count} materials";
        }
        if (fault == null) return true;
        t_meshDataFailed = true;
        Log.Error($"Chunk '{Object.Path}' at {Transform.Position}: cell ({x}, {y}, {z}): {fault}. "
                  + "The rebuild is abandoned; the chunk keeps its previous mesh.");
        return false;
    }

    void DrawFace(Vector3 point, Vector3 offset1, Vector3 offset2, int block, int tileIndex, Color32 color, int meshIndex)
    {
        var b = verts.Count;
        var c0 = point + new Vector3(0, 0, 1);
        var c1 = c0 + offset1;
        var c2 = c0 + offset2;
        var c3 = c1 + offset2;
        verts.Add(c0);
        verts.Add(c1);
        verts.Add(c2);
        verts.Add(c3);
        if (!tris.TryGetValue(meshIndex, out var list))
        {
            list = t_spareTris.Count > 0 ? t_spareTris.Pop() : new List<int>();
            tris[meshIndex] = list;
        }
        list.Add(b);
        list.Add(b + 1);
        list.Add(b + 2);
        list.Add(b + 3);
        list.Add(b + 2);
        list.Add(b + 1);
        colors.Add(color);
        colors.Add(color);
        colors.Add(color);
        colors.Add(color);
        var t = World.currentWorld!.blockDefs[block].tiles[tileIndex];
        var u = t % 4 * 0.25f;
        var v = t / 4 * 0.25f;
        uv.Add(new Vector2(u, v));
        uv.Add(new Vector2(u + 0.25f, v));
        uv.Add(new Vector2(u, v + 0.25f));
        uv.Add(new Vector2(u + 0.25f, v + 0.25f));
        var normal = FaceNormals[tileIndex];
        for (var i = 0; i < 4; i++) t_normals.Add(normal);
    }

    public void GenerateChunkMeshInternal()
    {
        if (t_meshDataFailed || t_mesh == null) return;
        var mesh = t_mesh;
        mesh.Clear();
        mesh.SetVertices(verts);
        mesh.SubMeshCount = materials.Count;
        foreach (var (k, list) in tris) mesh.SetIndices(k, list);
        mesh.SetUv(uv);
        mesh.SetColors(colors);
        // Every vertex belongs to one axis-aligned face, so its normal is the face's: the same
        // normals the mesh would compute from the triangles, without a scratch array per rebuild.
        mesh.SetNormals(t_normals);
        if (t_meshRenderer != null)
        {
            t_meshRenderer.materials.Clear();
            t_meshRenderer.materials.AddRange(materials);
        }
        if (t_meshCollider != null) t_meshCollider.SharedMesh = mesh;
    }
}
