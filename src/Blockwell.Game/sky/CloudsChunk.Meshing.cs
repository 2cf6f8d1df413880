using System.Numerics;
using System.Runtime.CompilerServices;

namespace Blockwell.Game;

// Meshing of the cloud layer: unit boxes, top and bottom always drawn, sides toward open cells,
// written straight into the buffers' storage.
public sealed partial class CloudsChunk
{
    // Open sides of one cell, as bits: +X, −X, +Z, −Z (the order they are drawn in).
    const int OpenPosX = 1, OpenNegX = 2, OpenPosZ = 4, OpenNegZ = 8;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void GenerateMeshDataInternal()
    {
        var s = World.currentWorld!.chunkSize;
        var air = World.airDef;
        var cells = MemoryMarshalGrid.Cells(map!);
        // Cells are walked over the chunk size and found through the grid's own row length.
        int sx = s.x, sz = s.z, gz = map!.GetLength(1);
        // First each cell's open sides and the face count, so the buffers are sized once; then the faces,
        // in the same x-then-z order as the cell-by-cell walk.
        var open = sx * sz <= 1024 ? stackalloc byte[sx * sz] : new byte[sx * sz];
        var faces = 0;
        for (int x = 0, i = 0; x < sx; x++)
            for (var z = 0; z < sz; z++, i++)
            {
                var value = cells[x * gz + z];
                if (value == air) continue;
                var bits = 0;
                if (IsOpen(cells, x + 1, z, sx, sz, gz, value)) bits |= OpenPosX;
                if (IsOpen(cells, x - 1, z, sx, sz, gz, value)) bits |= OpenNegX;
                if (IsOpen(cells, x, z + 1, sx, sz, gz, value)) bits |= OpenPosZ;
                if (IsOpen(cells, x, z - 1, sx, sz, gz, value)) bits |= OpenNegZ;
                open[i] = (byte)bits;
                faces += 2 + BitOperations.PopCount((uint)bits);
            }
        var b = verts.Count;
        var v = ListRoom.Grow(verts, 4 * faces);
        var t = ListRoom.Grow(tris, 6 * faces);
        int f = 0;
        for (int x = 0, i = 0; x < sx; x++)
            for (var z = 0; z < sz; z++, i++)
            {
                if (cells[x * gz + z] != air) DrawBlock(v, t, ref f, b, x, z, open[i]);
            }
    }

    /// The faces of one cloud cell in their order: bottom and top always, then each open side.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void DrawBlock(Span<Vector3> v, Span<int> t, ref int f, int b, int x, int z, int open)
    {
        float fx = x, fz = z;
        DrawFace(v, t, ref f, b, new(fx + 1, 0, fz), new(-1, 0, 0), new(0, 0, -1));
        DrawFace(v, t, ref f, b, new(fx, 1, fz), new(1, 0, 0), new(0, 0, -1));
        if ((open & OpenPosX) != 0) DrawFace(v, t, ref f, b, new(fx + 1, 0, fz), new(0, 0, -1), new(0, 1, 0));
        if ((open & OpenNegX) != 0) DrawFace(v, t, ref f, b, new(fx, 0, fz - 1), new(0, 0, 1), new(0, 1, 0));
        if ((open & OpenPosZ) != 0) DrawFace(v, t, ref f, b, new(fx, 0, fz), new(1, 0, 0), new(0, 1, 0));
        if ((open & OpenNegZ) != 0) DrawFace(v, t, ref f, b, new(fx + 1, 0, fz - 1), new(-1, 0, 0), new(0, 1, 0));
    }

    /// The open-side test over the flat grid: outside it, clear (0), or another block that is transparent.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool IsOpen(Span<int> cells, int x, int z, int sx, int sz, int gz, int block)
    {
        if ((uint)x >= (uint)sx || (uint)z >= (uint)sz) return true;
        var n = cells[x * gz + z];
        if (n == 0) return true;
        if (n == block) return false;
        var defs = World.currentWorld!.blockDefs;
        return n >= 0 && n < defs.Count && defs[n].isTransparent;
    }

    /// Face number f of the build, after the base vertex b.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void DrawFace(Span<Vector3> v, Span<int> t, ref int f, int b, Vector3 point, Vector3 offset1, Vector3 offset2)
    {
        FaceQuad.Write(v.Slice(4 * f, 4), t.Slice(6 * f, 6), b + 4 * f, point, offset1, offset2);
        f++;
    }

    void GenerateChunkMeshInternal()
    {
        if (t_mesh == null) return;
        t_mesh.Clear();
        t_mesh.SetVertices(verts);
        t_mesh.SetIndices(0, tris);
        t_mesh.RecalculateNormals();
        if (t_meshRenderer != null)
        {
            t_meshRenderer.materials.Clear();
            var m = World.currentWorld!.cloudsMaterial;
            if (m != null) t_meshRenderer.materials.Add(m);
        }
    }
}
