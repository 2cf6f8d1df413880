using Blockwell.Engine;

namespace Blockwell.Game;

// A chunk set aside by the streaming, far from the player and hidden: it gives up its mesh, its buffers
// and its collision data and keeps its grid packed; the grid comes back whenever something reads it.
public partial class Chunk
{
    byte[]? t_packed;

    /// True while the chunk holds only its packed grid (no mesh, no collision data).
    internal bool IsCompact => t_packed != null;

    /// Bytes the packed grid takes.
    internal int PackedBytes => t_packed?.Length ?? 0;

    /// After a build whose mesh is uploaded: hands the build lists (a copy of what the mesh holds) to the
    /// spares, so a shown chunk keeps one copy of its geometry. The next build takes lists from the spares.
    internal void GiveUpBuildLists()
    {
        t_meshRecord.GiveUp();
        // Lists without room are kept: handed over, they would stand on the shelf in front of lists with room.
        if (verts.Capacity > 0) { ChunkSpares.Give(verts); verts = new List<System.Numerics.Vector3>(); }
        if (uv.Capacity > 0) { ChunkSpares.Give(uv); uv = new List<System.Numerics.Vector2>(); }
        if (colors.Capacity > 0) { ChunkSpares.Give(colors); colors = new List<Color32>(); }
        if (tris.Count == 0 && t_spareTris.Count == 0) return;
        foreach (var list in tris.Values) GiveIndexList(list);
        foreach (var list in t_spareTris) GiveIndexList(list);
        tris = new Dictionary<int, List<int>>();
        t_spareTris.Clear();
    }

    /// Whether the chunk holds build lists with room (a copy of the geometry its mesh holds).
    internal bool HoldsBuildLists => verts.Capacity > 0 || uv.Capacity > 0 || colors.Capacity > 0 || tris.Count > 0 || t_spareTris.Count > 0;

    static void GiveIndexList(List<int> list)
    {
        if (list.Capacity > 0) ChunkSpares.Give(list);
    }

    /// Before a build: lists with room from the spares, where the chunk gave its own up (room for as many
    /// vertices as the mesh has: a rebuild after a few changes has about as many).
    internal void TakeBuildLists()
    {
        var room = t_mesh?.VertexCount ?? 0;
        if (verts.Capacity == 0) verts = ChunkSpares.List<System.Numerics.Vector3>(room);
        if (uv.Capacity == 0) uv = ChunkSpares.List<System.Numerics.Vector2>(room);
        if (colors.Capacity == 0) colors = ChunkSpares.List<Color32>(room);
    }

    /// Gives up everything but the grid, which is packed. Main thread, on a hidden chunk that runs no routine.
    internal void Compact(SpareMeshes? spareMeshes = null)
    {
        if (map == null || t_packed != null) return;
        t_packed = GridPacking.Pack(map);
        ChunkSpares.Give(map);
        map = null;
        if (t_freshMap != null) ChunkSpares.Give(t_freshMap);
        t_freshMap = null;
        if (t_noise != null) NoiseFieldPool.Return(t_noise);
        t_noise = null;
        GiveUpBuildLists();
        materials.Clear();
        t_meshCollider?.GiveUpBuffers();
        var mesh = TakeMesh();
        if (mesh != null && !(spareMeshes?.TryPush(mesh) ?? false)) mesh.Release();
    }

    /// Takes the mesh away from the chunk (it draws and collides with nothing until it gets one again).
    Mesh? TakeMesh()
    {
        var mesh = t_mesh;
        if (mesh == null) return null;
        if (t_meshFilter != null) t_meshFilter.mesh = null;
        if (t_meshCollider != null && t_meshCollider.SharedMesh == mesh) t_meshCollider.SharedMesh = null;
        t_mesh = null;
        mesh.Clear();
        return mesh;
    }

    /// Gives a chunk without a mesh one made before (with the room its buffers had).
    internal void AdoptMesh(Mesh mesh)
    {
        if (t_mesh != null) return;
        t_mesh = mesh;
        if (t_meshFilter != null) t_meshFilter.mesh = mesh;
        if (t_meshCollider != null) t_meshCollider.SharedMesh = mesh;
    }

    /// Set while the streaming's workers build this chunk's mesh: nothing shows, hides or refreshes it meanwhile.
    internal bool StreamBusy;

    /// Hands over the packed grid of a compact chunk (being let go); the chunk holds no grid afterwards.
    internal byte[] TakePacked()
    {
        var packed = t_packed!;
        t_packed = null;
        return packed;
    }

    /// Makes a chunk let go by the streaming ready to stand at another origin: compact, inactive, with no grid,
    /// no overrides and no edits counted.
    internal void ClearForReuse(SpareMeshes? spareMeshes)
    {
        Compact(spareMeshes);
        t_packed = null;
        map = null;
        materialOverrides.Clear();
        EditVersion = 0;
        ForgetGridHolder();
        CoroutinesRunning = 0;
        StreamBusy = false;
        t_meshDataFailed = false;
    }

    /// The grid, unpacked first when the chunk is compact.
    internal int[,,]? Grid
    {
        get
        {
            if (map == null && t_packed != null) Expand();
            return map;
        }
    }

    void Expand()
    {
        var s = World.currentWorld!.chunkSize;
        var grid = ChunkSpares.Grid(s.x, s.y, s.z);
        if (!GridPacking.Unpack(t_packed, grid))
        {
            Log.Error($"Chunk '{Object.Path}' at {Transform.Position}: its packed grid does not fit a chunk of {s}; the chunk holds air.");
            Array.Clear(grid);
        }
        map = grid;
        t_packed = null;
    }
}
