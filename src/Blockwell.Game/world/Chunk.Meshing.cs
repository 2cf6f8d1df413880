using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Blockwell.Engine;

namespace Blockwell.Game;

// Meshing: one textured quad per visible block face, grouped into sub-meshes by material.
// The grid is read as a flat array (z fastest) and the catalogue through a per-build table; the first
// pass works on rows of bit masks where it can (Chunk.MeshRows.cs and the files beside it) and cell by
// cell where it cannot (Chunk.MeshPasses.cs); faces are written straight into the buffers' storage.
public partial class Chunk
{
    bool t_meshDataFailed;

    /// True when the last mesh-data step stopped at a catalogue error; the upload is then skipped.
    public bool MeshDataFailed => t_meshDataFailed;

    // Per-build view of the grid and the catalogue, set up by GenerateMeshDataInternal.
    int t_sx, t_sy, t_sz;
    int[] t_flags = Array.Empty<int>();          // per block id: bit 0 transparent, bit 1 has six tiles
    int[] t_blockMaterial = Array.Empty<int>();  // per block id: its materialIndex
    Vector2[] t_tileUv = Array.Empty<Vector2>(); // per block id and face: the tile's (U, V)
    int[] t_palette = Array.Empty<int>();        // per world material index: its sub-mesh, or −1
    Color32 t_color;

    const int Transparent = 1, SixTiles = 2;

    /// A colour of floats in 8-bit form: each channel clamped to 0..1, times 255, rounded half to even.
    internal static Color32 ToColor32(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    // Scratch of the two-pass mesh-data step: per cell its open faces and sub-mesh; faces per sub-mesh.
    int[] t_open = Array.Empty<int>();       // shared per thread (MeshScratch), held for one step
    int[] t_cellMesh = Array.Empty<int>();
    int[] t_subFaces = new int[8];

    /// Walks the grid in x, y, z order and appends every visible face. The first pass decides each
    /// cell's faces and sub-mesh (in order, so palette entries and errors come as the plain walk has
    /// them), by rows of bit masks where it can and cell by cell where it cannot; the second writes
    /// the faces, in the same order, into buffers sized once.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void GenerateMeshDataInternal()
    {
        var w = World.currentWorld!;
        var s = w.chunkSize;
        t_sx = s.x;
        t_sy = s.y;
        t_sz = s.z;
        if (!GridFits(s)) return;
        PrepareCatalogue(w);
        t_color = ToColor32(c_dark);
        var cells = MemoryMarshalGrid.Cells(map!);
        if (t_subFaces.Length < w.materials.Count) t_subFaces = new int[w.materials.Count];
        Array.Clear(t_subFaces);
        t_transBits = 0;
        for (var id = 0; id < t_flags.Length && id < 32; id++)
            if ((t_flags[id] & Transparent) != 0) t_transBits |= 1u << id;
        int faces;
        if (RowsApply())
        {
            PrepareFaceUv();
            if (!DecideRows(cells, out faces)) return;
            WriteRows(cells, faces);
        }
        else
        {
            if (!DecideCells(cells, out faces)) return;
            WriteFaces(cells, faces);
        }
    }


    /// Whether the grid holds every cell of the chunk size; the mesher reads the grid as a flat array, so a
    /// grid smaller than the chunk size along any axis is refused (one error line, the previous mesh stays).
    bool GridFits(Int3 s)
    {
        var grid = Grid;
        if (grid != null && grid.GetLength(0) == s.x && grid.GetLength(1) == s.y && grid.GetLength(2) == s.z) return true;
        t_meshDataFailed = true;
        var has = grid == null ? "no grid" : $"a grid of {grid.GetLength(0)} x {grid.GetLength(1)} x {grid.GetLength(2)}";
        var line = $"Chunk '{Object.Path}' at {Transform.Position}: {has} where the chunk size is {s.x} x {s.y} x {s.z}. "
                   + "The rebuild is abandoned; the chunk keeps its previous mesh.";
        if (t_deferErrors) t_deferredError = line;
        else Log.Error(line);
        return false;
    }

    /// Appends the visible faces of one cell; false (after one error line) when the catalogue cannot draw it.
    bool DrawBlock(int x, int y, int z, int block)
    {
        var cells = MemoryMarshalGrid.Cells(map!);
        var i = z + t_sz * (y + t_sy * x);
        var open = DecideCell(cells, i, x, y, z, block, out var meshIndex);
        if (open < 0) return false;
        for (var f = 0; f < 6; f++)
            if ((open & (1 << f)) != 0) DrawFace(x, y, z, f, block, t_color, meshIndex);
        return true;
    }

    List<int>[] t_subLists = Array.Empty<List<int>>();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 FacePoint(int f, float x, float y, float z) => f switch
    {
        0 => new Vector3(x + 1, y, z),
        1 => new Vector3(x, y + 1, z),
        2 => new Vector3(x + 1, y, z),
        3 => new Vector3(x, y, z - 1),
        4 => new Vector3(x, y, z),
        _ => new Vector3(x + 1, y, z - 1),
    };

    static readonly Vector3[] FaceOffset1 = { new(-1, 0, 0), new(1, 0, 0), new(0, 0, -1), new(0, 0, 1), new(1, 0, 0), new(-1, 0, 0) };
    static readonly Vector3[] FaceOffset2 = { new(0, 0, -1), new(0, 0, -1), new(0, 1, 0), new(0, 1, 0), new(0, 1, 0), new(0, 1, 0) };

    // Corners 0..3 of each face relative to its cell: point + (0, 0, 1), then + offset1, + offset2, + both.
    // All whole numbers, so adding them to the cell gives the same floats as the face table's sums.
    static readonly Vector3[] FaceCorners = BuildCorners();

    /// Appends one face of the face table for the cell (x, y, z).
    void DrawFace(int x, int y, int z, int f, int block, Color32 color, int meshIndex) =>
        DrawFace(FacePoint(f, x, y, z), FaceOffset1[f], FaceOffset2[f], block, f, color, meshIndex);

    void PrepareCatalogue(World w)
    {
        var defs = w.blockDefs;
        if (t_flags.Length != defs.Count)
        {
            t_flags = new int[defs.Count];
            t_blockMaterial = new int[defs.Count];
            t_tileUv = new Vector2[defs.Count * 6];
        }
        for (var id = 0; id < defs.Count; id++)
        {
            var def = defs[id];
            var flags = def.isTransparent ? Transparent : 0;
            if (def.tiles != null && def.tiles.Count >= 6)
            {
                flags |= SixTiles;
                for (var f = 0; f < 6; f++)
                {
                    var t = def.tiles[f];
                    t_tileUv[id * 6 + f] = new Vector2(t % 4 * 0.25f, t / 4 * 0.25f);
                }
            }
            t_flags[id] = flags;
            t_blockMaterial[id] = def.materialIndex;
        }
        if (t_palette.Length != w.materials.Count) t_palette = new int[w.materials.Count];
        Array.Fill(t_palette, -1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Opens(int neighbour, int block, int[] flags) =>
        neighbour == 0 || (neighbour != block && (uint)neighbour < (uint)flags.Length && (flags[neighbour] & Transparent) != 0);

    int PaletteSlot(Material mat)
    {
        var at = materials.IndexOf(mat);
        if (at >= 0) return at;
        materials.Add(mat);
        return materials.Count - 1;
    }

    bool CatalogueFault(int block, int x, int y, int z, int matIndex)
    {
        var w = World.currentWorld!;
        string fault;
        if (block < 0 || block >= w.blockDefs.Count)
            fault = $"block id {block} is not in the catalogue ({w.blockDefs.Count} entries)";
        else if (matIndex == -1 && (w.blockDefs[block].tiles?.Count ?? 0) < 6)
            fault = $"block {block} \"{w.blockDefs[block].name}\" lists {w.blockDefs[block].tiles?.Count ?? 0} tiles where six are needed";
        else
            fault = $"block {block} \"{w.blockDefs[block].name}\" uses material {matIndex}, outside the {w.materials.Count} materials";
        t_meshDataFailed = true;
        var line = $"Chunk '{Object.Path}' at {Transform.Position}: cell ({x}, {y}, {z}): {fault}. "
                   + "The rebuild is abandoned; the chunk keeps its previous mesh.";
        if (t_deferErrors) t_deferredError = line;
        else Log.Error(line);
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void DrawFace(Vector3 point, Vector3 offset1, Vector3 offset2, int block, int tileIndex, Color32 color, int meshIndex)
    {
        var b = verts.Count;
        if (!tris.TryGetValue(meshIndex, out var list))
        {
            list = SpareTris();
            tris[meshIndex] = list;
        }
        FaceQuad.Write(ListRoom.Grow(verts, 4), ListRoom.Grow(list, 6), b, point, offset1, offset2);
        var c = ListRoom.Grow(colors, 4);
        c[0] = c[1] = c[2] = c[3] = color;
        var tile = t_tileUv[block * 6 + tileIndex];
        var uvs = ListRoom.Grow(uv, 4);
        uvs[0] = tile;
        uvs[1] = new Vector2(tile.X + 0.25f, tile.Y);
        uvs[2] = new Vector2(tile.X, tile.Y + 0.25f);
        uvs[3] = new Vector2(tile.X + 0.25f, tile.Y + 0.25f);
    }

    public void GenerateChunkMeshInternal()
    {
        if (UploadMeshData()) AttachCollider();
    }

    /// Hands the buffers to the mesh and the materials to the renderer; false when the mesh-data step failed.
    bool UploadMeshData()
    {
        if (t_meshDataFailed || t_mesh == null) return false;
        var mesh = t_mesh;
        mesh.Clear();
        mesh.SetVertices(verts);
        mesh.SubMeshCount = materials.Count;
        foreach (var (k, list) in tris) mesh.SetIndices(k, list);
        mesh.SetUv(uv);
        mesh.SetColors(colors);
        mesh.RecalculateNormals();
        if (t_meshRenderer != null)
        {
            t_meshRenderer.materials.Clear();
            t_meshRenderer.materials.AddRange(materials);
        }
        return true;
    }

    /// Assigns the mesh to the collider again, which rebuilds the collision shape.
    void AttachCollider()
    {
        if (t_meshCollider != null) t_meshCollider.SharedMesh = t_mesh;
    }

    // The start-up batch runs the mesh-data and upload steps of many chunks on worker threads; an
    // error line waits until the main thread finishes the chunk, in creation order.
    bool t_deferErrors;
    string? t_deferredError;
    bool t_uploaded;

    /// The mesh steps that touch only this chunk's data and its collider's spare shape (any thread).
    internal void MeshOffMainThread()
    {
        t_deferErrors = true;
        try
        {
            GenerateMeshDataInternal();
            t_uploaded = UploadMeshData();
            // The collision data too; assigning the mesh on the main thread then only swaps it in.
            if (t_uploaded && t_meshCollider != null && t_mesh != null) t_meshCollider.BuildShapeAhead(t_mesh);
        }
        finally { t_deferErrors = false; }
    }

    /// The rest of the upload on the main thread: the deferred error line or the collider.
    internal void FinishMeshOnMainThread()
    {
        if (t_deferredError != null)
        {
            Log.Error(t_deferredError);
            t_deferredError = null;
        }
        if (t_uploaded) AttachCollider();
        t_uploaded = false;
    }
}
