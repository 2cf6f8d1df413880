/*
 * Checks cloud chunks from noise to uploaded mesh: which cells become cloud, which faces they
 * produce, and what a rebuild reuses. Most tests go through Clouds, which initialises the world
 * and builds a chunk synchronously at a given origin, so noise and coverage settings must be on
 * the world before that call. Mesh then swaps in a hand-placed grid and reruns the meshing step
 * alone. ReferenceMesh states the face rules independently, for comparison with random grids. The
 * world fixture is shared by the helpers of one test and disposed after it.
 */
using System.Numerics;
using Blockwell.Engine;
using Blockwell.Game.Tests.world;

namespace Blockwell.Game.Tests.sky;

[Collection(SharedStateCollection.Name)]
public sealed class CloudsTests : IDisposable
{
    readonly WorldFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The origin is set before the build because the noise is sampled at the chunk's world
    /// position; moving the chunk afterwards leaves the old pattern until it is built again.
    /// </summary>
    CloudsChunk Clouds(Vector3 origin)
    {
        _f.World.InitWorld();
        var o = new SceneObject("Clouds");
        o.Transform.Position = origin;
        var c = o.AddComponent<CloudsChunk>();
        c.GenerateChunkSync();
        return c;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.7f)]
    [InlineData(1f)]
    public void A_cell_is_cloud_exactly_where_the_noise_midpoint_reaches_one_minus_coverage(float coverage)
    {
        var w = _f.World;
        w.cloudsCoverage = coverage;
        w.noiseScale = 12;
        // The expected values below use the x and z offsets and leave out y, so the 100 would show
        // up as a mismatch if it leaked into the sampling.
        w.noiseOffset = new Vector3(5.5f, 100, -3.25f);
        var c = Clouds(new Vector3(-32, 64, 48));
        var clouds = 0;
        for (var x = 0; x < 16; x++)
            for (var z = 0; z < 16; z++)
            {
                // World origin and local cell are both divided by the scale. For x = 4 this is
                // -2.667 + (5.5 + 0.333) = 3.167, and for z = 0 it is 4 - 3.25 = 0.75. The
                // grouping matters, since another order of float additions can round differently
                // and tip a cell that lies on the threshold.
                float nx = -32 / 12f + (5.5f + x / 12f), nz = 48 / 12f + (-3.25f + z / 12f);
                var a = Perlin.Fbm(nx, nz, 5) / 1.4f + 0.5f;
                // The second sample swaps the axes, and v is the point halfway between the two
                // samples.
                var b = Perlin.Fbm(nz, nx, 3) / 1.4f + 0.5f;
                var v = a + (b - a) * 0.5f;
                Assert.Equal(v >= 1 - coverage ? 1 : 0, c.GetBlockAt(x, z));
                clouds += c.GetBlockAt(x, z);
            }
        // At the ends the threshold is 1 or 0, so the sky must be entirely clear or entirely
        // cloud. These totals catch an inverted comparison without relying on the noise formula.
        if (coverage == 0f) Assert.Equal(0, clouds);
        if (coverage == 1f) Assert.Equal(256, clouds);
    }

    /// <summary>
    /// Meshing appends to the buffers, so both are cleared first to drop anything left by the build
    /// in Clouds. The step is not public, hence the reflection; renaming it makes the lookup return
    /// null and the invoke throw.
    /// </summary>
    void Mesh(CloudsChunk c, params (int X, int Z)[] cells)
    {
        c.map = new int[16, 16];
        foreach (var (x, z) in cells) c.map[x, z] = 1;
        var mesh = typeof(CloudsChunk).GetMethod("GenerateMeshDataInternal", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        c.verts.Clear();
        c.tris.Clear();
        mesh.Invoke(c, null);
    }

    /// <summary>
    /// The cells are flat x, z pairs. One cell has 6 faces; two neighbours lose the two sides they
    /// share, 12 - 2 = 10; two diagonal cells share no side and keep 12. The corners 0,0 and 15,15
    /// still give 6, because beyond the grid counts as open.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { 5, 5 })]
    [InlineData(10, new[] { 5, 5, 6, 5 })]
    [InlineData(10, new[] { 5, 5, 5, 6 })]
    [InlineData(12, new[] { 5, 5, 6, 6 })]
    [InlineData(6, new[] { 0, 0 })]
    [InlineData(6, new[] { 15, 15 })]
    [InlineData(0, new int[0])]
    public void Cloud_cells_draw_top_and_bottom_always_and_sides_toward_open_cells(int faces, int[] cells)
    {
        var c = Clouds(Vector3.Zero);
        Mesh(c, Enumerable.Range(0, cells.Length / 2).Select(i => (cells[2 * i], cells[2 * i + 1])).ToArray());
        // A face has four vertices of its own and two triangles, so 10 faces make 40 vertices and
        // 60 indices.
        Assert.Equal(faces * 4, c.verts.Count);
        Assert.Equal(faces * 6, c.tris.Count);
    }

    [Theory]
    [InlineData(1, 0.4)]
    [InlineData(2, 0.9)]
    [InlineData(3, 0.1)]
    public void Random_grids_mesh_as_the_cell_by_cell_face_rules_give(int seed, double fill)
    {
        // Clear, cloud, a transparent block and an opaque one, after some faces already in the buffers.
        var rnd = new Random(seed);
        var c = Clouds(Vector3.Zero);
        var values = new[] { 1, WorldFixture.Glass, WorldFixture.Stone };
        c.map = new int[16, 16];
        for (var x = 0; x < 16; x++)
            for (var z = 0; z < 16; z++)
                c.map[x, z] = rnd.NextDouble() < fill ? values[rnd.Next(values.Length)] : 0;
        var (verts, tris) = ReferenceMesh(c.map, new Vector3(7, 7, 7));
        c.verts.Clear();
        c.tris.Clear();
        // With one vertex already present, the first face must index from 1 instead of 0. A mesher
        // that numbers from zero fails here.
        c.verts.Add(new Vector3(7, 7, 7));
        typeof(CloudsChunk).GetMethod("GenerateMeshDataInternal", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .Invoke(c, null);
        // The lists are compared element by element, so the order of cells, faces and corners is
        // checked as well as the set of faces.
        Assert.Equal(verts, c.verts);
        Assert.Equal(tris, c.tris);
    }

    // The face rules cell by cell, as plainly as they read.
    (List<Vector3>, List<int>) ReferenceMesh(int[,] map, Vector3 first)
    {
        var verts = new List<Vector3> { first };
        var tris = new List<int>();
        var defs = _f.World.blockDefs;
        // A side is hidden by an equal block or by a different opaque one. Stone beside glass
        // therefore draws its side toward the glass, while the glass draws none toward the stone.
        bool Open(int x, int z, int block)
        {
            if (x < 0 || x >= 16 || z < 0 || z >= 16 || map[x, z] == 0) return true;
            var n = map[x, z];
            return n != block && defs[n].isTransparent;
        }
        // Corner 0 lies one unit further along z than p, which is why two of the side calls pass z
        // - 1. With four vertices already stored, the indices are 4, 5, 6 and 7, 6, 5.
        void Face(Vector3 p, Vector3 o1, Vector3 o2)
        {
            var b = verts.Count;
            var c0 = p + new Vector3(0, 0, 1);
            verts.AddRange(new[] { c0, c0 + o1, c0 + o2, c0 + o1 + o2 });
            tris.AddRange(new[] { b, b + 1, b + 2, b + 3, b + 2, b + 1 });
        }
        for (var x = 0; x < 16; x++)
            for (var z = 0; z < 16; z++)
            {
                var v = map[x, z];
                if (v == World.airDef) continue;
                // Bottom and top are added without looking at neighbours, since the grid is a
                // single layer.
                Face(new(x + 1, 0, z), new(-1, 0, 0), new(0, 0, -1));
                Face(new(x, 1, z), new(1, 0, 0), new(0, 0, -1));
                if (Open(x + 1, z, v)) Face(new(x + 1, 0, z), new(0, 0, -1), new(0, 1, 0));
                if (Open(x - 1, z, v)) Face(new(x, 0, z - 1), new(0, 0, 1), new(0, 1, 0));
                if (Open(x, z + 1, v)) Face(new(x, 0, z), new(1, 0, 0), new(0, 1, 0));
                if (Open(x, z - 1, v)) Face(new(x + 1, 0, z - 1), new(-1, 0, 0), new(0, 1, 0));
            }
        return (verts, tris);
    }

    [Fact]
    public void A_single_cell_has_the_terrain_face_corners_one_unit_thick()
    {
        var c = Clouds(Vector3.Zero);
        Mesh(c, (2, 3));
        // The bottom face comes first: p is (3, 0, 3), and the step of one along z makes corner 0
        // (3, 0, 4). The top follows at y = 1.
        Assert.Equal(new Vector3[] { new(3, 0, 4), new(2, 0, 4), new(3, 0, 3), new(2, 0, 3) }, c.verts.Take(4));
        Assert.Equal(new Vector3[] { new(2, 1, 4), new(3, 1, 4), new(2, 1, 3), new(3, 1, 3) }, c.verts.Skip(4).Take(4));
        Assert.Equal(new[] { 0, 1, 2, 3, 2, 1 }, c.tris.Take(6));
    }

    [Fact]
    public void An_edge_cell_shows_its_side_toward_the_next_cloud_chunk_even_over_a_cloud()
    {
        var a = Clouds(Vector3.Zero);
        var b = Clouds(new Vector3(16, 0, 0));
        // The neighbour is filled before the first chunk is meshed, so a lookup across the border
        // would find cloud at (0, 4) and drop the side, giving 5 faces.
        Mesh(b, (0, 4));
        Mesh(a, (15, 4));
        Assert.Equal(6 * 4, a.verts.Count);
        Assert.Contains(new Vector3(16, 0, 5), a.verts);   // the +X face's corner 0
    }

    [Fact]
    public void The_upload_uses_the_clouds_material_one_triangle_list_and_no_texture_or_colours()
    {
        _f.World.cloudsCoverage = 1;
        var c = Clouds(Vector3.Zero);
        var mesh = c.t_mesh!;
        Assert.Equal(1, mesh.SubMeshCount);
        // A full grid keeps 256 tops, 256 bottoms and 16 sides along each of four edges: 576
        // faces, or 3456 indices. The first term is zero.
        Assert.Equal(6 * 256 * 0 + (2 * 256 + 4 * 16) * 6, mesh.GetIndices(0).Length);
        Assert.Equal(0, mesh.Uv.Length);
        Assert.Equal(0, mesh.Colors.Length);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(new[] { _f.Clouds }, c.t_meshRenderer!.materials);
        Assert.Null(c.Object.GetComponent<MeshCollider>());
        Assert.Matches(@"^Chunk \d+$", mesh.Name);
    }

    [Fact]
    public void The_same_settings_give_the_same_pattern_and_a_randomise_request_leaves_old_clouds_alone()
    {
        var f = _f;
        f.World.fractalLevel = 1;
        f.World.initialFOVMultiplier = 1;
        f.World.cloudsCoverage = 0.5f;
        f.Start();
        var first = f.World.CloudsChunkMap[0];
        var pattern = first.map!.Cast<int>().ToArray();
        Assert.Equal(pattern, Clouds(first.Transform.Position).map!.Cast<int>());   // same settings, same pattern
        // The mesh version changes with an upload, so an equal version later shows that the old
        // chunk was not rebuilt.
        var version = first.t_mesh!.Version;

        f.World.randomize = true;
        f.Host.Step();
        Assert.Equal(pattern, first.map!.Cast<int>());
        Assert.Equal(version, first.t_mesh.Version);

        // Cloud chunks made after the request use the new noise.
        f.Player.Transform.Position = new Vector3(200, 40, 0);
        f.Host.Step();
        f.Host.Step();
        var late = f.World.CloudsChunkMap[^1];
        Assert.NotNull(late.map);
        Assert.Equal(late.MapKey().Scale, f.World.noiseScale);
        Assert.NotEqual(10f, f.World.noiseScale);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void A_chunk_moved_and_rebuilt_through_the_threads_lists_matches_one_made_there_and_keeps_no_lists(float coverage)
    {
        var w = _f.World;
        w.cloudsCoverage = coverage;
        w.noiseScale = 12;
        // Built once at one origin, then moved (as the streaming reuses a chunk let go) and rebuilt.
        var moved = Clouds(new Vector3(-32, 64, 48));
        var grid = moved.map;
        moved.Transform.Position = new Vector3(80, 64, -16);
        moved.BuildStepsThroughThreadLists();
        var made = Clouds(new Vector3(80, 64, -16));

        Assert.Same(grid, moved.map);   // filled again in place
        Assert.Equal(made.map!.Cast<int>(), moved.map!.Cast<int>());
        Assert.Equal(made.t_mesh!.Vertices.ToArray(), moved.t_mesh!.Vertices.ToArray());
        Assert.Equal(made.t_mesh.GetIndices(0).ToArray(), moved.t_mesh.GetIndices(0).ToArray());
        Assert.Empty(moved.verts);
        Assert.Empty(moved.tris);

        // The lists lent to it serve the next build whole: a second chunk built through them is complete too.
        var next = Clouds(new Vector3(0, 64, 0));
        next.Transform.Position = new Vector3(-48, 64, 32);
        next.BuildStepsThroughThreadLists();
        var there = Clouds(new Vector3(-48, 64, 32));
        Assert.Equal(there.t_mesh!.GetIndices(0).ToArray(), next.t_mesh!.GetIndices(0).ToArray());
    }

    /// A cloud chunk the streaming moves from origin to origin and rebuilds through the thread's lists allocates
    /// nothing once its grid, the lists and its mesh have room: no grid, list or buffer per build.
    [Fact]
    public void Rebuilding_a_moved_cloud_chunk_through_the_threads_lists_allocates_nothing_once_warm()
    {
        _f.World.cloudsCoverage = 0.6f;
        var c = Clouds(new Vector3(0, 64, 0));
        var origins = new[] { new Vector3(-64, 64, 32), new Vector3(128, 64, -48), new Vector3(16, 64, 400) };
        // Two rounds over the same three origins let the storage grow to the largest of them, so
        // the measured round meets no new size.
        foreach (var o in origins.Concat(origins))
        {
            c.Transform.Position = o;
            c.BuildStepsThroughThreadLists();
        }
        // The counter covers the current thread, so the build has to run here to be measured. The
        // loop below walks the array directly, because Concat would allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var o in origins)
        {
            c.Transform.Position = o;
            c.BuildStepsThroughThreadLists();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // An empty mesh would also allocate nothing, so the chunk must really have produced
        // vertices.
        Assert.True(c.t_mesh!.VertexCount > 0);
    }
}
