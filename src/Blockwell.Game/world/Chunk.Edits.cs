using System.Runtime.InteropServices;

namespace Blockwell.Game;

// The rebuild after a few edits: the mesher redoes only the rows they touch and splices them into the
// buffers of the last build; the mesh takes the buffers and the collider the faces that changed.
public partial class Chunk
{
    // What the last build by rows met, kept for the next rebuild (each copy of a template makes its own).
    MeshRecord t_meshRecord = new();

    /// Whether the last rebuild redid only the rows its edits touched.
    internal bool LastRebuildInPlace { get; private set; }

    /// False when the chunk must be built in full (no usable record of the last build, a mesh changed since,
    /// or edits the mesher does not take in place).
    bool RebuildEdited()
    {
        if (!EditMeshData(out var changed)) return false;
        if (!changed) return true;
        var before = t_mesh!.Version;
        UploadEdited();
        UpdateColliderEdited(before);
        return true;
    }

    /// Hands the mesh what the last in-place mesh-data step changed: the buffers from the first changed entry on.
    internal void UploadEdited()
    {
        var mesh = t_mesh!;
        var mesher = ChunkMesher.ForThisThread;
        var from = mesher.FirstChangedVertex;
        mesh.SetVertices(CollectionsMarshal.AsSpan(verts), from);
        foreach (var (k, list) in tris) mesh.SetIndices(k, CollectionsMarshal.AsSpan(list), mesher.FirstChangedIndex(k));
        mesh.SetUv(CollectionsMarshal.AsSpan(uv), from);
        mesh.SetColors(CollectionsMarshal.AsSpan(colors), from);
        mesh.RecalculateNormals();
        t_meshRecord.MeshVersion = mesh.Version;
    }

    /// The mesh-data step of a rebuild in place: false when the chunk must be built in full; changed tells
    /// whether any face changed.
    internal bool EditMeshData(out bool changed)
    {
        changed = false;
        var record = t_meshRecord;
        var mesh = t_mesh;
        var grid = map;
        if (!record.Valid || mesh == null || grid == null || t_meshDataFailed || mesh.Version != record.MeshVersion) return false;
        var w = World.currentWorld!;
        var s = w.chunkSize;
        if (grid.GetLength(0) != s.x || grid.GetLength(1) != s.y || grid.GetLength(2) != s.z) return false;
        var mesher = ChunkMesher.ForThisThread;
        if (!mesher.Update(grid, w.blockDefs, w.materials, World.airDef, ToColor32(c_dark), materialOverrides,
                new MeshBuffers(verts, uv, colors, tris, materials, t_spareTris), record))
        {
            record.Valid = false;
            return false;
        }
        changed = mesher.RemovedQuads.Count > 0 || mesher.AddedQuads.Count > 0;
        return true;
    }

    /// Hands the faces the last in-place mesh-data step changed to the collider (mesh at version before until the upload).
    internal void UpdateColliderEdited(int before)
    {
        var mesher = ChunkMesher.ForThisThread;
        t_meshCollider?.UpdateQuads(before, CollectionsMarshal.AsSpan(mesher.RemovedQuads), CollectionsMarshal.AsSpan(mesher.AddedQuads));
    }
}
