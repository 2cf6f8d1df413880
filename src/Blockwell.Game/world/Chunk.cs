using System.Collections;
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// One terrain chunk: its block grid, the mesh built from it with renderer and collider, and its build pipeline.
public partial class Chunk : Component, IChunkCell
{
    public int CoroutinesRunning;
    public List<Vector3> verts = new();
    public Dictionary<int, List<int>> tris = new() { [0] = new List<int>() };
    public List<Vector2> uv = new();
    public List<Color32> colors = new();
    public List<Material> materials = new();
    public Color c_light = new(1, 1, 1, 1);
    public Color c_dark = new(0.05f, 0.05f, 0.05f, 1);
    public int[,,]? map;
    public Dictionary<int, int> materialOverrides = new();
    public Mesh? t_mesh;
    public MeshFilter? t_meshFilter;
    public MeshRenderer? t_meshRenderer;
    public MeshCollider? t_meshCollider;

    // Spare index lists, so a rebuild whose sub-mesh numbers change allocates nothing.
    Stack<List<int>> t_spareTris = new();
    bool t_started;

    /// Raised by <see cref="DrawGizmos"/> with the chunk's bounds (minimum, maximum) and the colour, for the
    /// listeners of the host running on this thread (adding one with no host running throws).
    public static event Action<Vector3, Vector3, Color>? GizmoBox
    {
        add => WorldHostState.ForCurrent().GizmoBox += value;
        remove
        {
            if (WorldHostState.OfCurrent() is { } state) state.GizmoBox -= value;
        }
    }

    protected override void OnCreate()
    {
        // A copy of the template shares the template's maps until it takes its own here.
        var oldTris = tris;
        tris = new Dictionary<int, List<int>>();
        foreach (var (k, list) in oldTris) tris[k] = new List<int>(list);
        materialOverrides = new Dictionary<int, int>(materialOverrides);
        t_spareTris = new Stack<List<int>>();
        t_meshRecord = new MeshRecord();
        // Storage left by removed chunks, when the template gave empty lists.
        if (verts.Count == 0) verts = ChunkSpares.List<Vector3>();
        if (uv.Count == 0) uv = ChunkSpares.List<Vector2>();
        if (colors.Count == 0) colors = ChunkSpares.List<Color32>();
    }

    // A removed chunk hands its storage to the chunks made after it and keeps empty lists.
    void GiveUpStorage()
    {
        // A worker may still be writing this chunk's buffers (the world went away mid-build): they are
        // left to the collector rather than handed to other chunks.
        if (StreamBusy)
        {
            verts = new List<Vector3>();
            uv = new List<Vector2>();
            colors = new List<Color32>();
            tris = new Dictionary<int, List<int>>();
            t_spareTris.Clear();
            map = t_freshMap = null;
            t_noise = null;
            return;
        }
        GiveUpBuildLists();
        if (map != null) ChunkSpares.Give(map);
        if (t_freshMap != null) ChunkSpares.Give(t_freshMap);
        map = t_freshMap = null;
        if (t_noise != null) NoiseFieldPool.Return(t_noise);
        t_noise = null;
    }

    protected override void OnStart()
    {
        t_started = true;
        InitComponents();
        // A chunk the streaming built on its workers arrives whole.
        if (!StreamedIn) StartOwnRoutine(GenerateChunk());
    }

    /// Set by the world's streaming on a chunk it builds on its workers before the chunk is first shown.
    internal bool StreamedIn;

    public void InitComponents() => InitComponents(null);

    /// As <see cref="InitComponents()"/>; a chunk without a mesh takes spare (one set aside, with its buffers) when given.
    internal void InitComponents(Mesh? spare)
    {
        t_meshRenderer = Object.GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        t_meshCollider = Object.GetComponent<MeshCollider>() ?? Object.AddComponent<MeshCollider>();
        t_meshFilter = Object.GetComponent<MeshFilter>() ?? Object.AddComponent<MeshFilter>();
        if (t_mesh == null)
        {
            t_mesh = spare ?? new Mesh();
            if (spare == null) t_mesh.Name = $"Chunk {t_mesh.InstanceId}";
            // The collider keeps its own data and every rebuild sets the mesh anew from the grid: once drawn,
            // the window may keep the only copy on the GPU.
            t_mesh.DiscardDataAfterUpload = true;
            t_meshFilter.mesh = t_mesh;
            t_meshCollider.SharedMesh = t_mesh;
        }
        // Faces added anywhere in the chunk later fit the collider's data as it is.
        var size = World.currentWorld?.chunkSize;
        if (size is { } s) t_meshCollider.LatticeCover = new Bounds(Vector3.Zero, s.ToVector3());
    }

    /// Builds everything at once: components, terrain, trees and mesh.
    public void GenerateChunkSync()
    {
        InitComponents();
        ResetChunkInternal();
        GenerateMapInternal();
        GenerateTreesInternal();
        GenerateMeshDataInternal();
        GenerateChunkMeshInternal();
    }

    public virtual IEnumerator GenerateChunk()
    {
        CoroutinesRunning++;
        try
        {
            ResetChunkInternal();
            GenerateMapInternal();
            GenerateTreesInternal();
            GenerateMeshDataInternal();
            GenerateChunkMeshInternal();
        }
        finally { CoroutinesRunning--; }
        yield break;
    }

    /// Rebuilds the mesh from the current grid.
    public IEnumerator RegenerateChunk()
    {
        CoroutinesRunning++;
        try
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            if (!t_meshRecord.Valid) World.currentWorld?.CountRebuildWithoutRecord();
            LastRebuildInPlace = RebuildEdited();
            if (!LastRebuildInPlace)
            {
                ResetChunkInternal();
                GenerateMeshDataInternal();
                GenerateChunkMeshInternal();
            }
            World.currentWorld?.CountRebuild(LastRebuildInPlace, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        finally { CoroutinesRunning--; }
        yield break;
    }

    public IEnumerator ResetChunk() { ResetChunkInternal(); yield break; }

    public IEnumerator GenerateLightMap() { GenerateLightMapInternal(); yield break; }

    public IEnumerator GenerateMeshData() { GenerateMeshDataInternal(); yield break; }

    public IEnumerator GenerateChunkMesh() { GenerateChunkMeshInternal(); yield break; }

    public void GenerateLightMapInternal() { }

    public void ResetChunkInternal()
    {
        TakeBuildLists();
        ResetBuild();
    }

    /// Empties the build lists and the materials for a new build, without taking lists from the spares.
    internal void ResetBuild()
    {
        materials.Clear();
        verts.Clear();
        foreach (var list in tris.Values)
        {
            list.Clear();
            t_spareTris.Push(list);
        }
        tris.Clear();
        uv.Clear();
        colors.Clear();
        t_meshDataFailed = false;
    }

    /// Starts a routine of this chunk; on a hidden chunk, where no routine can run, the body runs to its end at once.
    internal Routine? StartOwnRoutine(IEnumerator body)
    {
        if (Object.ActiveInHierarchy && !IsRemoved) return StartRoutine(body);
        while (body.MoveNext()) { }
        return null;
    }

    public void DrawGizmos(Color color)
    {
        var w = World.currentWorld;
        if (w == null) return;
        var min = Transform.Position;
        WorldHostState.OfCurrent()?.GizmoBox?.Invoke(min, min + w.chunkSize.ToVector3(), color);
    }

    // Origin cache: chunks do not move, but a moved one is noticed through the transform's version.
    Vector3 t_origin;
    int t_originVersion = -1;

    public Vector3 Origin
    {
        get
        {
            var v = Transform.Version;
            if (v != t_originVersion) { t_origin = Transform.Position; t_originVersion = v; }
            return t_origin;
        }
    }

    int IChunkCell.OriginVersion => Transform.Version;

    /// True once the chunk or its object has been removed.
    public bool IsGone => IsRemoved || Object.IsRemoved;

    /// Raised once when the chunk (or its object) is removed.
    public event Action? Removed;

    protected override void OnRemove()
    {
        Removed?.Invoke();
        GiveUpStorage();
        t_mesh?.Release();
    }
}
