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

    /// Gives up everything but the grid, which is packed. Main thread, on a hidden chunk that runs no routine.
    internal void Compact()
    {
        if (map == null || t_packed != null) return;
        t_packed = GridPacking.Pack(map);
        ChunkSpares.Give(map);
        map = null;
        if (t_freshMap != null) ChunkSpares.Give(t_freshMap);
        t_freshMap = null;
        if (t_noise != null) NoiseFieldPool.Return(t_noise);
        t_noise = null;
        ChunkSpares.Give(verts);
        ChunkSpares.Give(uv);
        ChunkSpares.Give(colors);
        foreach (var list in tris.Values) ChunkSpares.Give(list);
        foreach (var list in t_spareTris) ChunkSpares.Give(list);
        verts = new List<System.Numerics.Vector3>();
        uv = new List<System.Numerics.Vector2>();
        colors = new List<Color32>();
        tris = new Dictionary<int, List<int>>();
        t_spareTris.Clear();
        materials.Clear();
        t_meshCollider?.GiveUpBuffers();
        if (t_mesh != null)
        {
            if (t_meshFilter != null) t_meshFilter.mesh = null;
            t_mesh.Release();
            t_mesh = null;
        }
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
        // The lists given up hold nothing; new ones come from the spares.
        if (verts.Count == 0) verts = ChunkSpares.List<System.Numerics.Vector3>();
        if (uv.Count == 0) uv = ChunkSpares.List<System.Numerics.Vector2>();
        if (colors.Count == 0) colors = ChunkSpares.List<Color32>();
    }
}
