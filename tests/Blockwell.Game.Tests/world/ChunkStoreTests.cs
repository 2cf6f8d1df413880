/*
 * Checks the block storage of a chunk: queries, edits, flattened indices, component setup, and the
 * release and reuse of its buffers. The constructor makes one bare chunk with a stone and a dirt
 * cell, and the tests read or edit it directly. Edits change the grid at once, whereas the mesh
 * follows when a regenerate is requested or the chunk is next rebuilt. Mesh versions and vertex
 * counts show whether a rebuild took place.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world;

[Collection(SharedStateCollection.Name)]
public sealed class ChunkStoreTests : IDisposable
{
    readonly WorldFixture _f = new(w => w.fractalLevel = 1);
    readonly Chunk _c;

    public ChunkStoreTests()
    {
        _c = _f.BareChunk(Vector3.Zero);
        _c.map![0, 3, 15] = WorldFixture.Stone;
        _c.map[5, 5, 5] = WorldFixture.Dirt;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Outside the chunk the block query gives -1 while the air query says true, so a caller that
    /// must tell open space from a missing cell needs the block query or IndexExists. The last row
    /// is inside and empty, giving 0.
    /// </summary>
    public static TheoryData<int, int, int, int, bool> Cells => new()
    {
        { -1, 0, 0, -1, true },
        { 0, 16, 0, -1, true },
        { 0, 0, -1, -1, true },
        { 16, 0, 0, -1, true },
        { 0, 3, 15, WorldFixture.Stone, false },
        { 5, 5, 5, WorldFixture.Dirt, false },
        { 15, 15, 15, 0, true },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Queries_answer_minus_one_and_air_outside_the_chunk(int x, int y, int z, int block, bool air)
    {
        Assert.Equal(block, _c.GetBlockAt(x, y, z));
        Assert.Equal(block, _c.GetBlockAt(new Int3(x, y, z)));
        Assert.Equal(air, _c.IsAirBlock(x, y, z));
        Assert.Equal(block != -1, _c.IndexExists(x, y, z));
    }

    /// <summary>
    /// Flooring differs from truncation below zero: -0.2 becomes -1 and falls outside, whereas
    /// truncation would give 0 and find the stone at (0, 3, 15).
    /// </summary>
    [Theory]
    [InlineData(-0.2f, 3.9f, 15.99f, -1)]
    [InlineData(0.99f, 3.9f, 15.99f, WorldFixture.Stone)]
    [InlineData(5.5f, 5.0f, 5.999f, WorldFixture.Dirt)]
    [InlineData(5.5f, -0.0001f, 5.5f, -1)]
    public void The_float_forms_floor_each_coordinate(float x, float y, float z, int block)
    {
        Assert.Equal(block, _c.GetBlockAt(new Vector3(x, y, z)));
        Assert.Equal(block is -1 or 0, _c.IsAirBlock(new Vector3(x, y, z)));
    }

    [Fact]
    public void Insert_writes_only_into_air_and_remove_drops_the_override()
    {
        var flat = _c.GetFlattenedIndex(0, 3, 15);
        // The target already holds stone, so the insert is refused as a whole: neither the block
        // nor the material override 2 is stored.
        _c.InsertBlockAt(0, 3, 15, WorldFixture.Sand, false, 2);
        Assert.Equal(WorldFixture.Stone, _c.GetBlockAt(0, 3, 15));
        Assert.Empty(_c.materialOverrides);

        _c.InsertBlockAt(new Vector3(1.5f, 2.5f, 3.5f), WorldFixture.Cooker, false, 2);
        Assert.Equal(WorldFixture.Cooker, _c.GetBlockAt(1, 2, 3));
        // The key is the flattened index of (1, 2, 3): 1 * 256 + 2 * 16 + 3 = 291.
        Assert.Equal(2, _c.materialOverrides[291]);
        // An override of -1 means none, so the block is placed and the table still has its one
        // entry.
        _c.InsertBlockAt(2, 2, 2, WorldFixture.Dirt, false, -1);
        Assert.Single(_c.materialOverrides);

        _c.RemoveBlockAt(1, 2, 3, false);
        Assert.Equal(0, _c.GetBlockAt(1, 2, 3));
        Assert.Empty(_c.materialOverrides);
        _c.RemoveBlockAt(-1, 2, 3, false);   // outside: nothing
        Assert.NotEqual(291, flat);
    }

    /// <summary>
    /// Unlike insert, set replaces an occupied cell, and unlike remove it leaves the material
    /// override of that cell in place.
    /// </summary>
    [Fact]
    public void Set_overwrites_any_cell_keeps_overrides_and_ignores_cells_outside()
    {
        _c.InsertBlockAt(1, 1, 1, WorldFixture.Dirt, false, 1);
        _c.SetBlockAt(1, 1, 1, WorldFixture.Stone, false);
        Assert.Equal(WorldFixture.Stone, _c.GetBlockAt(1, 1, 1));
        Assert.Single(_c.materialOverrides);
        _c.SetBlockAt(16, 1, 1, WorldFixture.Stone, true);
        Assert.Equal(0, _c.CoroutinesRunning);
    }

    [Fact]
    public void An_edit_without_regenerate_shows_only_at_the_next_rebuild()
    {
        _c.StartRoutine(_c.RegenerateChunk());
        var version = _c.t_mesh!.Version;
        var vertices = _c.t_mesh.VertexCount;
        // The grid changes but the mesh version does not. The next edit asks for a rebuild, which
        // picks up both blocks.
        _c.SetBlockAt(8, 8, 8, WorldFixture.Stone, false);
        Assert.Equal(version, _c.t_mesh.Version);
        _c.SetBlockAt(8, 9, 8, WorldFixture.Stone, true);
        // Two free-standing blocks have 12 faces and hide the two where they touch, leaving 10
        // faces with 4 vertices each. The count holds because neither touches the blocks set in
        // the constructor.
        Assert.Equal(vertices + 10 * 4, _c.t_mesh.VertexCount);   // two stacked blocks: ten faces
        Assert.Equal(0, _c.CoroutinesRunning);
    }

    [Fact]
    public void GenerateChunk_on_an_idle_chunk_returns_with_the_counter_at_zero_and_a_new_mesh()
    {
        var version = _c.t_mesh!.Version;
        var routine = _c.StartRoutine(_c.GenerateChunk());
        // The routine finishes inside the StartRoutine call, so the mesh can be checked without
        // stepping a host.
        Assert.True(routine.IsDone);
        Assert.Equal(0, _c.CoroutinesRunning);
        Assert.NotEqual(version, _c.t_mesh.Version);
        Assert.True(_c.t_mesh.VertexCount > 0);
    }

    [Fact]
    public void A_reset_leaves_the_triangle_map_without_entries_and_keeps_grid_and_overrides()
    {
        // A new chunk starts with an entry for material 0, but a reset removes that too. Code that
        // fills the map after a reset cannot count on key 0 being there.
        Assert.Equal(new[] { 0 }, new Chunk().tris.Keys);
        _c.materialOverrides[4] = 1;
        _c.StartRoutine(_c.RegenerateChunk());
        Assert.NotEmpty(_c.tris);
        _c.ResetChunkInternal();
        Assert.Empty(_c.tris);
        Assert.Empty(_c.verts);
        Assert.Empty(_c.uv);
        Assert.Empty(_c.colors);
        Assert.Empty(_c.materials);
        Assert.Equal(WorldFixture.Stone, _c.GetBlockAt(0, 3, 15));
        Assert.Single(_c.materialOverrides);
    }

    /// <summary>
    /// The index is x * sy * sz + y * sz + z. With size 8, 4, 2 a step in x adds 8 and a step in y
    /// adds 2. There is no range check: x = -1 gives -256, so callers must test the cell first.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 16, 16, 16, 291)]
    [InlineData(0, 0, 0, 16, 16, 16, 0)]
    [InlineData(15, 15, 15, 16, 16, 16, 4095)]
    [InlineData(1, 0, 0, 8, 4, 2, 8)]
    [InlineData(0, 1, 0, 8, 4, 2, 2)]
    [InlineData(-1, 0, 0, 16, 16, 16, -256)]
    public void GetFlattenedIndex_runs_z_fastest_then_y_then_x(int x, int y, int z, int sx, int sy, int sz, int expected)
    {
        // The chunk already exists when the size changes, so the index has to use the world's
        // current size.
        _f.World.chunkSize = new Int3(sx, sy, sz);
        Assert.Equal(expected, _c.GetFlattenedIndex(x, y, z));
    }

    /// <summary>
    /// Filter and collider must refer to the same mesh object for an upload to reach both. The
    /// second call has to find the existing components, otherwise the object would end up with
    /// duplicates.
    /// </summary>
    [Fact]
    public void InitComponents_prepares_one_mesh_shared_by_filter_and_collider_and_a_second_call_changes_nothing()
    {
        var o = new SceneObject("Naked");
        var c = o.AddComponent<Chunk>();
        c.InitComponents();
        Assert.NotNull(c.t_mesh);
        Assert.Matches(@"^Chunk \d+$", c.t_mesh!.Name);
        Assert.Same(c.t_mesh, o.GetComponent<MeshFilter>()!.mesh);
        Assert.Same(c.t_mesh, o.GetComponent<MeshCollider>()!.SharedMesh);
        var mesh = c.t_mesh;
        c.InitComponents();
        Assert.Same(mesh, c.t_mesh);
        Assert.Single(o.GetComponents<MeshRenderer>());
        Assert.Single(o.GetComponents<MeshCollider>());
        Assert.Single(o.GetComponents<MeshFilter>());
    }

    [Fact]
    public void Copies_of_the_template_do_not_share_buffers()
    {
        var template = WorldFixture.ChunkTemplate();
        var a = Scene.Copy(template, Vector3.Zero, System.Numerics.Quaternion.Identity).GetComponent<Chunk>()!;
        var b = Scene.Copy(template, new Vector3(16, 0, 0), System.Numerics.Quaternion.Identity).GetComponent<Chunk>()!;
        Assert.NotSame(a.tris, b.tris);
        Assert.NotSame(a.materialOverrides, b.materialOverrides);
        Assert.NotSame(a.verts, b.verts);
        a.materialOverrides[1] = 1;
        Assert.Empty(b.materialOverrides);
        // The spare triangle lists are private, hence the reflection. If copies shared them, one
        // chunk's rebuild could write into the lists of another.
        var spare = typeof(Chunk).GetField("t_spareTris", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        Assert.NotSame(spare.GetValue(a), spare.GetValue(b));
    }

    [Fact]
    public void An_edit_on_a_hidden_chunk_still_rebuilds_its_mesh()
    {
        // Hiding the object must not stop the rebuild or cause a warning, or an edit made while
        // hidden would be missing once the chunk is shown.
        _c.Object.SetActive(false);
        var version = _c.t_mesh!.Version;
        _c.InsertBlockAt(9, 9, 9, WorldFixture.Stone, true, -1);
        Assert.NotEqual(version, _c.t_mesh.Version);
        Assert.Empty(_f.LinesAt(LogLevel.Warning));
    }

    [Fact]
    public void A_removed_chunk_hands_its_storage_to_the_chunks_made_after_it_and_keeps_none_of_it()
    {
        ChunkSpares.Clear();   // earlier tests may have filled the shelves, and a full shelf keeps nothing
        _f.Host.Step();   // the chunk starts and builds
        // The references are taken before the removal, because the chunk gives these objects away
        // and its own fields then hold others.
        var (verts, uv, colors, map) = (_c.verts, _c.uv, _c.colors, _c.map);
        Assert.NotEmpty(verts);
        Scene.Remove(_c.Object);
        // The removal is followed by a step before the chunk is checked for released storage.
        _f.Host.Step();
        Assert.Null(_c.map);
        Assert.Empty(_c.verts);
        Assert.Empty(_c.tris);
        Assert.NotSame(verts, _c.verts);
        Assert.Equal(0, _c.t_mesh!.VertexCount);   // the mesh was released with the object

        // The new chunk receives the same list objects, but its grid is compared after generation,
        // when the terrain stage has taken the old one.
        var next = _f.BareChunk(new Vector3(16, 0, 0));
        Assert.Same(verts, next.verts);
        Assert.Same(uv, next.uv);
        Assert.Same(colors, next.colors);
        Rng.Seed(5);
        next.GenerateChunkSync();
        Assert.Same(map, next.map);   // the terrain stage filled the old grid
        // Nothing of the old chunk is left: the same chunk as one built in new storage.
        var fresh = _f.BareChunk(new Vector3(16, 0, 0));
        // Generation draws random numbers, so the seed is reset before each of the two builds;
        // without that the chunks could differ for reasons unrelated to reused storage.
        Rng.Seed(5);
        fresh.GenerateChunkSync();
        // A block, vertex or index left over from the removed chunk would make the reused storage
        // differ from the fresh one here.
        Assert.Equal(fresh.map!.Cast<int>(), next.map!.Cast<int>());
        Assert.Equal(fresh.verts, next.verts);
        Assert.Equal(fresh.uv, next.uv);
        Assert.Equal(fresh.tris[0], next.tris[0]);
    }
}
