using System.Numerics;
using System.Runtime.CompilerServices;
using Blockwell.Engine;

namespace Blockwell.Game;

// Meshing of the cloud layer: unit boxes, top and bottom always drawn, sides toward open cells.
public sealed partial class CloudsChunk
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void GenerateMeshDataInternal()
    {
        var s = World.currentWorld!.chunkSize;
        var air = World.airDef;
        // Count the faces first, so the buffers grow once to their size instead of doubling.
        var faces = 0;
        for (var x = 0; x < s.x; x++)
            for (var z = 0; z < s.z; z++)
            {
                var value = map![x, z];
                if (value == air) continue;
                faces += 2;
                if (IsOpen(x + 1, z, value)) faces++;
                if (IsOpen(x - 1, z, value)) faces++;
                if (IsOpen(x, z + 1, value)) faces++;
                if (IsOpen(x, z - 1, value)) faces++;
            }
        verts.EnsureCapacity(verts.Count + 4 * faces);
        tris.EnsureCapacity(tris.Count + 6 * faces);
        for (var x = 0; x < s.x; x++)
            for (var z = 0; z < s.z; z++)
            {
                var value = map![x, z];
                if (value != air) DrawBlock(x, z, value);
            }
    }

    void DrawBlock(int x, int z, int block)
    {
        float fx = x, fz = z;
        DrawFace(new(fx + 1, 0, fz), new(-1, 0, 0), new(0, 0, -1));
        DrawFace(new(fx, 1, fz), new(1, 0, 0), new(0, 0, -1));
        if (IsOpen(x + 1, z, block)) DrawFace(new(fx + 1, 0, fz), new(0, 0, -1), new(0, 1, 0));
        if (IsOpen(x - 1, z, block)) DrawFace(new(fx, 0, fz - 1), new(0, 0, 1), new(0, 1, 0));
        if (IsOpen(x, z + 1, block)) DrawFace(new(fx, 0, fz), new(1, 0, 0), new(0, 1, 0));
        if (IsOpen(x, z - 1, block)) DrawFace(new(fx + 1, 0, fz - 1), new(-1, 0, 0), new(0, 1, 0));
    }

    bool IsOpen(int x, int z, int block)
    {
        if (IsAirBlock(x, 0, z)) return true;
        var n = GetBlockAt(x, z);
        var defs = World.currentWorld!.blockDefs;
        return n != block && n >= 0 && n < defs.Count && defs[n].isTransparent;
    }

    void DrawFace(Vector3 point, Vector3 offset1, Vector3 offset2)
    {
        var b = verts.Count;
        var c0 = point + new Vector3(0, 0, 1);
        var c1 = c0 + offset1;
        verts.Add(c0);
        verts.Add(c1);
        verts.Add(c0 + offset2);
        verts.Add(c1 + offset2);
        tris.Add(b);
        tris.Add(b + 1);
        tris.Add(b + 2);
        tris.Add(b + 3);
        tris.Add(b + 2);
        tris.Add(b + 1);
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
