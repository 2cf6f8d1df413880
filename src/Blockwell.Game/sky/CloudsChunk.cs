using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Blockwell.Engine;

namespace Blockwell.Game;

/// One chunk of the cloud layer: a flat grid of cloud cells drawn as unit boxes with the clouds material.
public sealed partial class CloudsChunk : Component, IChunkCell
{
    public int CoroutinesRunning;
    public List<Vector3> verts = new();
    public List<int> tris = new();
    public int[,]? map;
    public Mesh? t_mesh;
    public MeshFilter? t_meshFilter;
    public MeshRenderer? t_meshRenderer;

    // The settings the map was last made from; the same settings give the same map.
    CloudsKey t_mapKey;
    bool t_hasMap;

    protected override void OnCreate()
    {
        // Storage left by removed chunks, when the template gave empty lists.
        if (verts.Count == 0) verts = ChunkSpares.List<Vector3>();
        if (tris.Count == 0) tris = ChunkSpares.List<int>();
    }

    protected override void OnStart()
    {
        InitComponents();
        // A cloud chunk the streaming built on its workers arrives whole.
        if (!StreamedIn) StartRoutine(GenerateChunk());
    }

    /// Set by the world's streaming on a cloud chunk it builds on its workers before the chunk is first shown.
    internal bool StreamedIn;

    public void InitComponents()
    {
        t_meshRenderer = Object.GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        t_meshFilter = Object.GetComponent<MeshFilter>() ?? Object.AddComponent<MeshFilter>();
        if (t_mesh == null)
        {
            t_mesh = new Mesh();
            t_mesh.Name = $"Chunk {t_mesh.InstanceId}";
            t_meshFilter.mesh = t_mesh;
        }
    }

    public void GenerateChunkSync()
    {
        InitComponents();
        BuildSteps();
    }

    /// The four build steps; they touch only this chunk's data, so the start-up batch may run them on any thread.
    internal void BuildSteps()
    {
        ResetChunkInternal();
        GenerateMapInternal();
        GenerateMeshDataInternal();
        GenerateChunkMeshInternal();
    }

    /// The build steps writing into this thread's build lists instead of the chunk's, which are left empty (lists
    /// with room go to the spares): the mesh holds the geometry afterwards, and the lists serve the next build on
    /// this thread (the streaming's workers).
    internal void BuildStepsThroughThreadLists()
    {
        if (verts.Capacity > 0) { ChunkSpares.Give(verts); verts = new List<Vector3>(); }
        if (tris.Capacity > 0) { ChunkSpares.Give(tris); tris = new List<int>(); }
        var lists = ChunkMesher.ForThisThread.Lists;
        lists.Reset();
        var own = (verts, tris);
        var indices = lists.SpareTris.TryPop(out var spare) ? spare : new List<int>();
        (verts, tris) = (lists.Verts, indices);
        try { BuildSteps(); }
        finally
        {
            (verts, tris) = own;
            lists.Verts.Clear();
            indices.Clear();
            lists.SpareTris.Push(indices);
        }
    }

    public IEnumerator GenerateChunk()
    {
        CoroutinesRunning++;
        try { BuildSteps(); }
        finally { CoroutinesRunning--; }
        yield break;
    }

    void ResetChunkInternal()
    {
        verts.Clear();
        tris.Clear();
    }

    internal CloudsKey MapKey()
    {
        var w = World.currentWorld!;
        var p = Transform.Position;
        float px = w.usePositionAsOffset ? p.X : 0, pz = w.usePositionAsOffset ? p.Z : 0;
        return new CloudsKey(px, pz, w.chunkSize, w.noiseScale, w.noiseOffset, w.fractalLevel, w.cloudsCoverage, World.airDef);
    }

    void GenerateMapInternal()
    {
        var key = MapKey();
        var fits = map != null && map.GetLength(0) == key.Size.x && map.GetLength(1) == key.Size.z;
        // When nothing the map depends on changed it holds what it held; a grid of the right size is filled
        // again in place (a cloud chunk the streaming moves to a new origin keeps its grid).
        if (t_hasMap && key == t_mapKey && fits) return;
        if (!fits) map = new int[key.Size.x, key.Size.z];
        FillMap(map!, key);
        t_mapKey = key;
        t_hasMap = true;
    }

    /// Makes the map for key ahead of the build (any thread); the build then finds it ready.
    internal void PrepareMap(CloudsKey key)
    {
        var grid = new int[key.Size.x, key.Size.z];
        FillMap(grid, key);
        map = grid;
        t_mapKey = key;
        t_hasMap = true;
    }

    /// The cloud rule over every cell: cloud where the noise value reaches 1 − coverage.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void FillMap(int[,] grid, CloudsKey key)
    {
        var cells = MemoryMarshalGrid.Cells(grid);
        var field = NoiseFieldPool.Rent(cells.Length);
        NoiseField.Clouds(field, key.Px, key.Pz, key.Size, key.Scale, key.Offset, key.Octaves);
        var threshold = 1 - key.Coverage;
        for (var i = 0; i < cells.Length; i++) cells[i] = field[i] >= threshold ? 1 : key.Air;
        NoiseFieldPool.Return(field);
    }

    public int GetBlockAt(int x, int z) => IndexExists(x, z) ? map![x, z] : -1;

    public bool IsAirBlock(int x, int y, int z) => !IndexExists(x, z) || map![x, z] == 0;

    public bool IndexExists(int x, int z)
    {
        var s = World.currentWorld!.chunkSize;
        return x >= 0 && x < s.x && z >= 0 && z < s.z;
    }

    // Origin cache, as for terrain chunks.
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

    public bool IsGone => IsRemoved || Object.IsRemoved;

    /// Raised once when the chunk (or its object) is removed.
    public event Action? Removed;

    protected override void OnRemove()
    {
        Removed?.Invoke();
        // Handed to the chunks made after this one; a removed chunk keeps empty lists.
        ChunkSpares.Give(verts);
        ChunkSpares.Give(tris);
        verts = new List<Vector3>();
        tris = new List<int>();
        t_mesh?.Release();
    }
}
