using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.saves;

namespace Blockwell.Game.Tests.world.streaming;

/// An edited chunk the streaming lets go and brings back, from the memory store or from a world file: its
/// grid is the one that left, its mesh is what a full build of that grid gives, and edits made after it
/// came back (rebuilt from lists taken again, then in place) still match a full build. Frames of 1/60 s at
/// the game's chunk size.
public sealed class ReturnedChunkTests : IDisposable
{
    const float Frame = 1f / 60;
    readonly TempFolder _dir = new();
    WorldFixture? _f;
    WorldStore? _store;

    public void Dispose()
    {
        _f?.Dispose();
        _store?.Close();
        _dir.Dispose();
    }

    void Settle()
    {
        var f = _f!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; clock.Elapsed < TimeSpan.FromMinutes(1) && (f.World.StreamJobsInFlight > 0 || f.World.StreamChoresLeft > 0 || i < 2); i++)
        {
            f.Host.Step(Frame);
            if (f.World.StreamJobsInFlight > 0) Thread.Sleep(1);
        }
        Assert.Equal(0, f.World.StreamJobsInFlight);
    }

    void Fly(float dz, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _f!.Player.Transform.Position += new Vector3(0, 0, dz * Frame);
            _f.Host.Step(Frame);
        }
        Settle();
    }

    static (Vector3[] Vertices, int[][] Indices) MeshOf(Chunk c)
    {
        var m = c.t_mesh!;
        return (m.Vertices.ToArray(), Enumerable.Range(0, m.SubMeshCount).Select(k => m.GetIndices(k).ToArray()).ToArray());
    }

    // The mesh as it is, then built from scratch out of the same grid: the two must be the same.
    static void AssertAsFullBuild(Chunk c, string when)
    {
        var (vertices, indices) = MeshOf(c);
        c.ResetChunkInternal();
        c.GenerateMeshDataInternal();
        c.GenerateChunkMeshInternal();
        var (fullVertices, fullIndices) = MeshOf(c);
        Assert.True(vertices.SequenceEqual(fullVertices), $"{when}: {vertices.Length} vertices, a full build {fullVertices.Length}");
        Assert.Equal(fullIndices.Length, indices.Length);
        for (var k = 0; k < indices.Length; k++) Assert.True(indices[k].SequenceEqual(fullIndices[k]), $"{when}: sub-mesh {k} differs");
    }

    static int Top(Chunk c, int x, int z) => Enumerable.Range(0, 64).Last(y => c.GetBlockAt(x, y, z) != World.airDef);

    [Theory]
    [InlineData("memory")]
    [InlineData("world file")]
    public void An_edited_chunk_comes_back_as_it_left_and_its_rebuilds_match_a_full_build(string store)
    {
        if (store == "world file")
        {
            _store = WorldStore.Open(Path.Combine(_dir.Path, "w.db"), "W", out var notice);
            Assert.Null(notice);
        }
        // No refresh passes: every change to a grid is one this test makes.
        _f = new WorldFixture(w =>
        {
            w.StreamingThreads = 0;
            w.chunkSize = new Int3(16, 64, 16);
            w.waterLevel = 20;
            w.playerFOV = new Int3(16, 16, 16);
            w.initialFOVMultiplier = 1;
            w.ViewDistanceChunks = 2;
            w.chunckUpdateTime = 1e9f;
            w.ChunkStore = _store;
        }, new Vector3(8, 50, 8));
        _f.Start();
        Settle();
        var w = _f.World;
        var home = w.TryGetChunk(8, 0, 8)!;
        home.SetBlockAt(3, Top(home, 3, 4) + 1, 4, WorldFixture.Cooker, true);
        home.RemoveBlockAt(15, Top(home, 15, 9), 9, true);   // at the border: the neighbour's faces look in
        home.SetBlockAt(0, Top(home, 0, 0) + 1, 0, WorldFixture.Glass, true);
        _f.Host.Step(Frame);
        var left = (int[,,])home.Grid!.Clone();

        Fly(200, 120);
        Assert.Null(w.TryGetChunk(8, 0, 8));
        Fly(-200, 120);
        var back = w.TryGetChunk(8, 0, 8);
        Assert.NotNull(back);
        Assert.Equal(left, back!.Grid);
        AssertAsFullBuild(back, "back");

        // Edits after the return: the first rebuild takes lists again, the next ones are made in place.
        for (var i = 0; i < 3; i++)
        {
            var x = 4 + 3 * i;
            back.SetBlockAt(x, Top(back, x, 7) + 1, 7, WorldFixture.Cooker, true);
            _f.Host.Step(Frame);
            AssertAsFullBuild(back, $"edit {i + 1}");
            if (i > 0) Assert.True(back.LastRebuildInPlace, $"edit {i + 1} rebuilt in place");
        }
        back.RemoveBlockAt(15, Top(back, 15, 2), 2, true);
        _f.Host.Step(Frame);
        AssertAsFullBuild(back, "a border dug");
    }
}
