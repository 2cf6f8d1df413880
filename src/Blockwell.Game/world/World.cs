using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game;

/// The world manager: configuration, block catalogue, and the terrain and cloud chunks it builds and streams around the player.
public sealed partial class World : Component
{
    public bool randomize;
    public bool disableClouds;
    public SceneObject? chunkPrefab;
    public SceneObject? cloudsChunkPrefab;
    public SceneObject? particlesPrefab;
    public SceneObject? gravityBlockPrefab;
    public int initialFOVMultiplier = 2;
    public Int3 playerFOV = new(32, 32, 32);
    public Int3 chunkSize = new(16, 16, 16);
    public int cloudsHeight = 64;
    public float waterLevel = 40;
    public float cloudsCoverage = 0.7f;
    public bool usePositionAsOffset = true;
    public bool randomNoise = true;
    public int fractalLevel = 5;
    public float noiseScale = 10;
    public Vector3 noiseOffset = Vector3.Zero;
    public float chunckUpdateTime = 1.0f;
    public bool dontHideFarChunks;
    public int grassGrowProb = 10;
    public int grassDeathProb = 10;
    public Material? cloudsMaterial;
    public List<Material> materials = new();
    public List<BlockDef> blockDefs = new();
    public Dictionary<string, int> defIndexes = new();
    float t_chunckUpdateTime;
    [SceneField] SceneObject? player;
    readonly List<Chunk> chunkMap = new();
    readonly List<CloudsChunk> cloudsChunkMap = new();

    public World() => WatchMoves();

    protected override void OnCreate() => InitWorld();

    protected override void OnStart()
    {
        InitWorld();
        GenerateWorldAroundPlayer();
        StartRoutine(WaitForWorldLoad());
    }

    protected override void OnUpdate()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        ResetRebuildCounts();
        Step();
        LastStepMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// How long the last per-frame step took, in milliseconds (read by the frame-time recorder and benchmarks).
    public double LastStepMs { get; private set; }

    protected override void OnRemove() => StopStreaming();

    /// The player object that centres the world (set by the scene or found at start-up).
    public SceneObject? Player { get => player; set => player = value; }

    /// Every terrain chunk created, in creation order.
    public IReadOnlyList<Chunk> ChunkMap => chunkMap;

    /// Every cloud chunk created, in creation order.
    public IReadOnlyList<CloudsChunk> CloudsChunkMap => cloudsChunkMap;

    /// Seconds accumulated since the last refresh tick.
    internal float ChunckUpdateTimer => t_chunckUpdateTime;
}
