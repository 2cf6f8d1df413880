using System.Numerics;

namespace Blockwell.Engine.Tests.Physics;

/// Collision data built ahead (MeshCollider.BuildShapeAhead) and taken by the next assignment of the mesh.
[Collection(SharedStateCollection.Name)]
public sealed class MeshColliderAheadTests : IDisposable
{
    readonly Host _host = new() { RethrowHookExceptions = true };

    public void Dispose() => _host.Dispose();

    static readonly Vector3 At = new(16, 0, -32);

    static bool Cave(int x, int y, int z) => y < 3 || ((x * 73856093) ^ (y * 19349663) ^ (z * 83492791)) % 5 == 0;

    /// A chunk's ground with a tilted sheet of triangles above it, off the lattice.
    static Mesh GroundAndSheet()
    {
        var ground = ChunkMeshes.Ground(3);
        var verts = ground.Vertices.ToArray().ToList();
        var idx = ground.GetIndices(0).ToArray().ToList();
        for (int i = 0; i < 6; i++)
        {
            int b = verts.Count;
            float x = 2 + i * 1.5f;
            verts.AddRange(new[] { new Vector3(x, 6, 2), new Vector3(x, 6.4f, 9), new Vector3(x + 1.5f, 6.2f, 2) });
            idx.AddRange(new[] { b, b + 1, b + 2 });
        }
        var mesh = new Mesh("Ground and sheet", tracked: false);
        mesh.SetVertices(verts);
        mesh.SetIndices(0, idx);
        return mesh;
    }

    static readonly Dictionary<string, Func<Mesh>> MeshCases = new()
    {
        ["ground with a tower"] = () => ChunkMeshes.Ground(4, new Int3(3, 4, 3), new Int3(3, 5, 3)),
        ["caves"] = () => ChunkMeshes.Build(Cave),
        ["ground and a tilted sheet"] = GroundAndSheet,
        ["no faces"] = () => new Mesh("Empty", tracked: false),
    };

    public static TheoryData<string> Meshes() => new(MeshCases.Keys);

    static MeshCollider Bare(string name, Vector3 at)
    {
        var o = new SceneObject(name) { Tag = "Chunk" };
        o.Transform.Position = at;
        return o.AddComponent<MeshCollider>();
    }

    /// What the collider answers: the hits of a fan of rays over and beside it, then the faces it offers a box.
    static List<string> Answers(MeshCollider c)
    {
        var answers = new List<string>();
        var directions = new[] { -Vector3.UnitY, Vector3.Normalize(new Vector3(1, -1, 0.3f)), Vector3.UnitX, -Vector3.UnitZ };
        for (float x = -1.3f; x < 18; x += 1.7f)
            for (float z = -1.1f; z < 18; z += 1.9f)
                foreach (var d in directions)
                {
                    var origin = At + new Vector3(x, d.Y < 0 ? 20 : 2.5f, z) - d * (d.Y < 0 ? 0 : 5);
                    answers.Add(c.Raycast(new Ray(origin, d), out var hit, 60) ? $"{hit.Point} {hit.Normal} {hit.Distance}" : "miss");
                }
        var set = new ObstacleSet();
        c.AddObstacles(new Bounds(At + new Vector3(2.5f, 1.5f, 3.5f), At + new Vector3(7.2f, 6.5f, 9.1f)), set, 0);
        answers.AddRange(set.Faces.Select(f => $"{f.A} {f.B} {f.C} {f.D} {f.Count} {f.Normal}"));
        return answers;
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Data_built_ahead_answers_as_a_plain_build_does(string name)
    {
        var mesh = MeshCases[name]();
        var plain = ChunkMeshes.Chunk("Plain", At, mesh);
        var ahead = Bare("Ahead", At);
        ahead.BuildShapeAhead(mesh);
        Assert.Equal(0, ahead.BuildCount);
        ahead.SharedMesh = mesh;
        Assert.True(ahead.LastBuildWasAhead);
        Assert.False(plain.LastBuildWasAhead);
        Assert.Equal(1, ahead.BuildCount);
        Assert.Equal(plain.LatticeTriangleCount, ahead.LatticeTriangleCount);
        Assert.Equal(plain.GeneralTriangleCount, ahead.GeneralTriangleCount);
        Assert.Equal(plain.WorldBounds, ahead.WorldBounds);
        Assert.Equal(Answers(plain), Answers(ahead));
    }

    static float? HeightBelow(float x, float z) =>
        Blockwell.Engine.Physics.Raycast(new Vector3(x, 50, z), -Vector3.UnitY, out var hit, 100) ? hit.Point.Y : null;

    [Theory]
    [InlineData("changed in place")]
    [InlineData("another mesh")]
    [InlineData("no mesh")]
    public void An_assignment_that_does_not_match_the_data_built_ahead_builds_afresh_and_drops_it(string change)
    {
        var mesh = ChunkMeshes.Ground(4);
        var chunk = ChunkMeshes.Chunk("A", Vector3.Zero, mesh);
        chunk.BuildShapeAhead(mesh);
        var other = ChunkMeshes.Ground(6);
        switch (change)
        {
            case "changed in place":
                var taller = ChunkMeshes.Ground(7);
                mesh.Clear();
                mesh.SetVertices(taller.Vertices);
                mesh.SetIndices(0, taller.GetIndices(0));
                chunk.SharedMesh = mesh;
                Assert.Equal(7, HeightBelow(3.5f, 3.5f));
                break;
            case "another mesh":
                chunk.SharedMesh = other;
                Assert.Equal(6, HeightBelow(3.5f, 3.5f));
                break;
            default:
                chunk.SharedMesh = null;
                Assert.Null(HeightBelow(3.5f, 3.5f));
                break;
        }
        Assert.False(chunk.LastBuildWasAhead);
        Assert.Equal(2, chunk.BuildCount);

        // The data built ahead was dropped: the mesh it was built from, assigned again, is built anew too.
        chunk.SharedMesh = change == "changed in place" ? other : mesh;
        Assert.False(chunk.LastBuildWasAhead);
        Assert.Equal(change == "changed in place" ? 6 : 4, HeightBelow(3.5f, 3.5f));
    }

    [Fact]
    public void Data_built_ahead_stays_out_of_sight_until_the_mesh_is_assigned()
    {
        var chunk = ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4));
        var dug = ChunkMeshes.Ground(2);
        chunk.BuildShapeAhead(dug);
        Assert.Equal(4, HeightBelow(3.5f, 3.5f));
        Assert.Equal(1, chunk.BuildCount);

        // Assigned again before the dug mesh, the first mesh builds as usual; the dug one then builds anew.
        chunk.SharedMesh = chunk.SharedMesh;
        Assert.False(chunk.LastBuildWasAhead);
        chunk.SharedMesh = dug;
        Assert.False(chunk.LastBuildWasAhead);
        Assert.Equal(2, HeightBelow(3.5f, 3.5f));
    }

    [Fact]
    public void Collision_data_built_on_worker_threads_is_taken_on_this_one()
    {
        // As the start-up area does: several chunks' data built at once on the thread pool, then assigned here.
        var meshes = Enumerable.Range(0, 8).Select(k => k % 2 == 0 ? ChunkMeshes.Ground(2 + k) : ChunkMeshes.Build(Cave)).ToArray();
        var chunks = meshes.Select((m, k) => Bare($"Chunk {k}", new Vector3(16 * k, 0, 0))).ToArray();
        int here = Environment.CurrentManagedThreadId;
        var builders = new int[chunks.Length];
        var builds = chunks.Select((c, k) => Task.Run(() => { builders[k] = Environment.CurrentManagedThreadId; c.BuildShapeAhead(meshes[k]); }));
        // Waiting on the whole (not on each task, which could then run inline here); the assignments below must
        // run on this thread, once the workers are done.
#pragma warning disable xUnit1031
        Task.WhenAll(builds.ToArray()).Wait();
#pragma warning restore xUnit1031
        Assert.DoesNotContain(here, builders);
        for (int k = 0; k < chunks.Length; k++)
        {
            chunks[k].SharedMesh = meshes[k];
            Assert.True(chunks[k].LastBuildWasAhead, $"chunk {k}");
        }
        for (int k = 0; k < chunks.Length; k += 2) Assert.Equal(2 + k, HeightBelow(16 * k + 5.5f, 7.5f));
        var plain = ChunkMeshes.Chunk("Plain", new Vector3(16, 0, 0), meshes[1]);
        Assert.Equal(Answers(plain), Answers(chunks[1]));
    }

    [Fact]
    public void Taking_data_built_ahead_wakes_the_bodies_resting_on_the_old_surface()
    {
        var chunk = ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4));
        var block = new SceneObject("Falling");
        block.Transform.Position = new Vector3(5.5f, 7, 5.5f);
        block.AddComponent<BoxCollider>();
        var body = block.AddComponent<Rigidbody>();
        body.freezeRotation = true;
        for (int i = 0; i < 200; i++) _host.Step();
        Assert.True(body.IsSleeping);
        Assert.Equal(4.5f, block.Transform.Position.Y, 0.02f);

        var dug = ChunkMeshes.Ground(2);
        chunk.BuildShapeAhead(dug);
        for (int i = 0; i < 20; i++) _host.Step();
        Assert.True(body.IsSleeping);   // nothing has changed yet

        chunk.SharedMesh = dug;
        Assert.True(chunk.LastBuildWasAhead);
        Assert.False(body.IsSleeping);
        for (int i = 0; i < 200; i++) _host.Step();
        Assert.Equal(2.5f, block.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void Rays_and_bodies_meet_the_data_taken_ahead_where_it_reaches_past_the_old_data()
    {
        // A lone pillar in a corner, then ground over the whole chunk: a ray and a body far from the pillar meet it.
        var chunk = ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Build((x, y, z) => x < 2 && z < 2 && y < 3));
        Assert.Equal(3, HeightBelow(0.5f, 0.5f));
        Assert.Null(HeightBelow(10.5f, 10.5f));
        var ground = ChunkMeshes.Ground(4);
        chunk.BuildShapeAhead(ground);
        chunk.SharedMesh = ground;
        Assert.True(chunk.LastBuildWasAhead);
        Assert.Equal(4, HeightBelow(10.5f, 10.5f));
        var block = new SceneObject("Falling");
        block.Transform.Position = new Vector3(10.5f, 8, 10.5f);
        block.AddComponent<BoxCollider>();
        block.AddComponent<Rigidbody>().freezeRotation = true;
        for (int i = 0; i < 200; i++) _host.Step();
        Assert.Equal(4.5f, block.Transform.Position.Y, 0.02f);
    }

    [Fact]
    public void A_copy_of_a_collider_does_not_share_its_data_built_ahead()
    {
        var original = ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4));
        var taller = ChunkMeshes.Ground(7);
        original.BuildShapeAhead(taller);
        var copy = Scene.Copy(original.Object, new Vector3(32, 0, 0), Quaternion.Identity).GetComponent<MeshCollider>()!;

        copy.SharedMesh = taller;
        Assert.False(copy.LastBuildWasAhead);
        original.SharedMesh = taller;
        Assert.True(original.LastBuildWasAhead);
        Assert.Equal(7, HeightBelow(3.5f, 3.5f));
        Assert.Equal(7, HeightBelow(35.5f, 3.5f));

        // Rebuilding either one leaves the other alone.
        copy.SharedMesh = ChunkMeshes.Ground(9);
        Assert.Equal(9, HeightBelow(35.5f, 3.5f));
        Assert.Equal(7, HeightBelow(3.5f, 3.5f));
        original.BuildShapeAhead(ChunkMeshes.Ground(3));
        original.SharedMesh = ChunkMeshes.Ground(5);
        Assert.Equal(5, HeightBelow(3.5f, 3.5f));
        Assert.Equal(9, HeightBelow(35.5f, 3.5f));
    }

    [Fact]
    public void Warm_rebuilds_allocate_nothing_whether_built_ahead_or_not()
    {
        var meshes = new[] { ChunkMeshes.Build(Cave), GroundAndSheet() };
        var chunk = ChunkMeshes.Chunk("A", Vector3.Zero, meshes[0]);
        BufferPool<byte>.Clear();   // a pool filled by earlier tests keeps nothing, so every build would allocate
        // Warm up past the runtime's tiering threshold, so no first-call work lands in the measured loop.
        for (int i = 0; i < 40; i++)
        {
            chunk.BuildShapeAhead(meshes[i % 2]);
            chunk.SharedMesh = meshes[i % 2];
            chunk.SharedMesh = meshes[(i + 1) % 2];
        }
        // The runtime itself now and then allocates on this thread (a method moving up a tier in the middle of a
        // round), so the best of a few rounds is measured: a build that allocates shows in every round.
        long least = long.MaxValue;
        for (int round = 0; round < 3 && least != 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                chunk.BuildShapeAhead(meshes[i % 2]);
                chunk.SharedMesh = meshes[i % 2];
                Assert.True(chunk.LastBuildWasAhead);
                chunk.SharedMesh = meshes[(i + 1) % 2];
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
