using Blockwell.Engine;

namespace Blockwell.Game;

// The chunk's two mesh steps: the mesh-data step hands the grid to the mesher (world/meshing/), the
// upload step gives the buffers to the mesh, the renderer and the collider.
public partial class Chunk
{
    bool t_meshDataFailed;

    /// True when the last mesh-data step stopped at a catalogue error; the upload is then skipped.
    public bool MeshDataFailed => t_meshDataFailed;

    /// A colour of floats in 8-bit form: each channel clamped to 0..1, times 255, rounded half to even.
    internal static Color32 ToColor32(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// Appends every visible face of the grid to the buffers (expected empty), through this thread's mesher.
    public void GenerateMeshDataInternal()
    {
        var w = World.currentWorld!;
        if (!GridFits(w.chunkSize)) return;
        var mesher = ChunkMesher.ForThisThread;
        mesher.VectorRows = w.VectorRows;
        if (mesher.Build(map!, w.blockDefs, w.materials, World.airDef, ToColor32(c_dark), materialOverrides,
                new MeshBuffers(verts, uv, colors, tris, materials, t_spareTris), t_listsLent ? null : t_meshRecord))
        {
            if (t_listsLent) t_meshRecord.Valid = false;
            return;
        }
        t_meshDataFailed = true;
        ReportMeshFault($"{mesher.Fault}");
    }

    void ReportMeshFault(string fault)
    {
        var line = $"Chunk '{Object.Path}' at {Transform.Position}: {fault}. The rebuild is abandoned; the chunk keeps its previous mesh.";
        if (t_deferErrors) t_deferredError = line;
        else Log.Error(line);
    }

    /// Whether the grid holds every cell of the chunk size; the mesher reads the grid as a flat array, so a
    /// grid smaller than the chunk size along any axis is refused (one error line, the previous mesh stays).
    bool GridFits(Int3 s)
    {
        var grid = Grid;
        if (grid != null && grid.GetLength(0) == s.x && grid.GetLength(1) == s.y && grid.GetLength(2) == s.z) return true;
        t_meshDataFailed = true;
        var has = grid == null ? "no grid" : $"a grid of {grid.GetLength(0)} x {grid.GetLength(1)} x {grid.GetLength(2)}";
        ReportMeshFault($"{has} where the chunk size is {s.x} x {s.y} x {s.z}");
        return false;
    }

    public void GenerateChunkMeshInternal()
    {
        if (UploadMeshData()) AttachCollider();
    }

    /// Hands the buffers to the mesh and the materials to the renderer; false when the mesh-data step failed.
    internal bool UploadMeshData()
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
        t_meshRecord.MeshVersion = mesh.Version;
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
    bool t_listsLent;

    /// The mesh steps that touch only this chunk's data and its collider's spare shape (any thread).
    internal void MeshOffMainThread() => MeshOffMainThread(lentLists: false);

    /// As <see cref="MeshOffMainThread()"/>; with lentLists the build writes into this thread's lists instead
    /// of the chunk's, which stay empty: the mesh holds the geometry afterwards, so the chunk keeps no copy
    /// and the lists serve the next build on this thread.
    internal void MeshOffMainThread(bool lentLists)
    {
        t_deferErrors = true;
        var own = (verts, uv, colors, tris, t_spareTris);
        if (lentLists)
        {
            var lists = ChunkMesher.ForThisThread.Lists;
            lists.Reset();
            (verts, uv, colors, tris, t_spareTris) = (lists.Verts, lists.Uv, lists.Colors, lists.Tris, lists.SpareTris);
        }
        try
        {
            // Lists that go back to this thread keep no record of the build.
            t_listsLent = lentLists;
            GenerateMeshDataInternal();
            t_uploaded = UploadMeshData();
            // The collision data too; assigning the mesh on the main thread then only swaps it in.
            if (t_uploaded && t_meshCollider != null && t_mesh != null) t_meshCollider.BuildShapeAhead(t_mesh);
        }
        finally
        {
            t_deferErrors = false;
            t_listsLent = false;
            if (lentLists) (verts, uv, colors, tris, t_spareTris) = own;
        }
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
