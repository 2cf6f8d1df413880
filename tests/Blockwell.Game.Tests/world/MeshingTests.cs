/*
 * Checks the chunk mesher on small hand-filled grids, where the expected faces, corners, atlas
 * coordinates, palette and error lines can be worked out on paper. A test writes block ids
 * straight into the chunk's map, calls Rebuild, then reads the chunk's lists and the mesh uploaded
 * from them. Faces share no vertices: one face is four consecutive entries in verts and uv and six
 * indices in tris, and the tests find and count faces by that layout. xUnit creates a new instance
 * for each case, so a grid or catalogue changed by one does not reach the next.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world;

public sealed class MeshingTests : IDisposable
{
    readonly WorldFixture _f = new();
    readonly Chunk _c;

    /// <summary>
    /// The chunk sits away from the origin while the expected corners below are plain cell
    /// coordinates, so vertices must be local to the chunk. It is created here because a field
    /// initializer cannot use _f.
    /// </summary>
    public MeshingTests() => _c = _f.BareChunk(new Vector3(32, 0, -16));

    public void Dispose() => _f.Dispose();

    const int St = WorldFixture.Stone, Glass = WorldFixture.Glass, Leaves = WorldFixture.OakLeaves, Water = WorldFixture.Water;

    /// <summary>
    /// Tests assert straight after this call without stepping a host, so they rely on the routine
    /// running to its end inside StartRoutine.
    /// </summary>
    void Rebuild() => _c.StartRoutine(_c.RegenerateChunk());

    int Faces => _c.verts.Count / 4;

    [Fact]
    public void A_single_block_gives_six_faces_in_one_sub_mesh_with_the_dark_colour()
    {
        _c.map![8, 8, 8] = St;
        Rebuild();
        // Six faces of 4 vertices make 24, and six faces of two triangles make 36 indices.
        Assert.Equal(24, _c.verts.Count);
        Assert.Equal(36, _c.tris[0].Count);
        Assert.Equal(Enumerable.Repeat(new Color32(13, 13, 13, 255), 24), _c.colors);
        Assert.Equal(24, _c.uv.Count);
        var mesh = _c.t_mesh!;
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.GetIndices(0).Length);
        Assert.Equal(new[] { _f.Terrain }, _c.t_meshRenderer!.materials);
        Assert.Same(mesh, _c.t_meshCollider!.SharedMesh);
    }

    /// <summary>
    /// Two separate cubes have 12 faces, and each face hidden where they touch takes one off: 12 -
    /// 2 = 10 for equal ids, 12 - 1 = 11 for opaque beside transparent.
    /// </summary>
    static readonly (int A, int B, int Faces)[] PairKinds =
    {
        (St, St, 10),            // same id: the faces between them are hidden
        (Glass, Glass, 10),      // same transparent id too
        (Glass, Water, 12),      // transparent beside transparent of another id: both faces
        (St, Glass, 11),         // opaque beside transparent: the transparent one hides its face
        (Glass, St, 11),
    };

    static readonly int[][] Directions = { new[] { 1, 0, 0 }, new[] { -1, 0, 0 }, new[] { 0, 1, 0 }, new[] { 0, -1, 0 }, new[] { 0, 0, 1 }, new[] { 0, 0, -1 } };

    // Every pair in every direction, with rows read eight cells at a time and cell by cell.
    public static TheoryData<int, int, int, int[], bool> Pairs()
    {
        // 5 pairs x 6 directions x 2 ways of reading give 60 cases. Direction matters because a
        // neighbour along z lies in the same row of cells, while one along x or y lies in another
        // row.
        var data = new TheoryData<int, int, int, int[], bool>();
        foreach (var (a, b, faces) in PairKinds)
            foreach (var d in Directions)
                foreach (var vector in new[] { true, false })
                    data.Add(a, b, faces, d, vector);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Adjacent_blocks_show_the_faces_between_them_by_the_transparency_rule(int a, int b, int faces, int[] d, bool vectorRows)
    {
        _f.World.VectorRows = vectorRows;
        _c.map![4, 4, 4] = a;
        // One step from 4 stays within 3 to 5, so the chunk border plays no part in the count.
        _c.map[4 + d[0], 4 + d[1], 4 + d[2]] = b;
        Rebuild();
        Assert.Equal(faces, Faces);
    }

    /// <summary>
    /// The pair counts say that one of the two touching faces is missing, but not which; matching
    /// corners settles that.
    /// </summary>
    [Fact]
    public void The_opaque_block_beside_a_transparent_one_keeps_its_face_toward_it()
    {
        _c.map![4, 4, 4] = St;
        _c.map[4, 5, 4] = Glass;
        Rebuild();
        // The stone's top face is drawn; the glass's bottom face is not.
        bool Has(params Vector3[] corners) =>
            Enumerable.Range(0, Faces).Any(f => _c.verts.Skip(4 * f).Take(4).SequenceEqual(corners));
        Assert.True(Has(new(4, 5, 5), new(5, 5, 5), new(4, 5, 4), new(5, 5, 4)));
        // These are the same four points as the stone's top face in the order of a bottom face, so
        // only an ordered comparison can tell the two apart.
        Assert.False(Has(new(5, 5, 5), new(4, 5, 5), new(5, 5, 4), new(4, 5, 4)));
    }

    [Fact]
    public void A_border_block_draws_its_outward_face_whatever_the_neighbour_chunk_holds()
    {
        // Placed 16 lower along x, one chunk width, so its cell x = 15 touches this chunk's cell x
        // = 0. Inside one chunk two such stones would hide the faces between them; across the
        // border the face is still drawn.
        var west = _f.BareChunk(new Vector3(16, 0, -16));
        west.map![15, 3, 3] = St;
        _c.map![0, 3, 3] = St;
        Rebuild();
        Assert.Equal(6, Faces);
        Assert.Contains(new Vector3(0, 3, 3), _c.verts);   // corner 0 of the −X face
    }

    [Fact]
    public void A_chunk_of_air_gives_an_empty_mesh_and_no_materials()
    {
        // Building a stone first means the empty result has to come from clearing earlier lists,
        // mesh and renderer materials, not from their never having been filled.
        _c.map![1, 1, 1] = St;
        Rebuild();
        _c.map[1, 1, 1] = 0;
        Rebuild();
        Assert.Empty(_c.verts);
        Assert.Empty(_c.tris);
        Assert.Empty(_c.materials);
        Assert.Equal(0, _c.t_mesh!.VertexCount);
        Assert.Equal(0, _c.t_mesh.SubMeshCount);
        Assert.Empty(_c.t_meshRenderer!.materials);
    }

    [Fact]
    public void An_override_draws_with_its_material_and_sub_mesh_but_the_blocks_own_tiles()
    {
        _c.map![2, 2, 2] = St;
        _c.InsertBlockAt(6, 6, 6, St, false, 1);
        Rebuild();
        Assert.Equal(new[] { _f.Terrain, _f.Leaves }, _c.materials);
        Assert.Equal(36, _c.tris[1].Count);
        // The stone at (2, 2, 2) is met first and takes vertices 0 to 23, so the overridden block
        // owns 24 to 47. Indices count through the whole mesh and do not restart per sub-mesh.
        Assert.All(_c.tris[1], i => Assert.InRange(i, 24, 47));
        var stoneTile = new Vector2(0.75f, 0f);   // tile 3
        Assert.Equal(stoneTile, _c.uv[24]);
        Assert.Equal(new[] { _f.Terrain, _f.Leaves }, _c.t_meshRenderer!.materials);
    }

    [Fact]
    public void An_enclosed_block_enters_the_palette_and_leaves_its_sub_mesh_empty()
    {
        for (var x = 3; x <= 5; x++)
            for (var y = 3; y <= 5; y++)
                for (var z = 3; z <= 5; z++)
                    _c.map![x, y, z] = St;
        // Overrides are keyed by flattened cell index, z + 16 * (y + 16 * x), here 4 + 16 * 68 =
        // 1092. The cell is the centre of the cube, with stone on all six sides.
        _c.materialOverrides[_c.GetFlattenedIndex(4, 4, 4)] = 1;
        Rebuild();
        Assert.Equal(new[] { _f.Terrain, _f.Leaves }, _c.materials);
        // A material joins the palette when its cell is met, but its index list appears only with
        // a first drawn face. The mesh still needs two sub-meshes to stay in step with the two
        // materials.
        Assert.False(_c.tris.ContainsKey(1));
        Assert.Equal(2, _c.t_mesh!.SubMeshCount);
        Assert.Equal(0, _c.t_mesh.GetIndices(1).Length);
        // Six sides of 3 x 3 faces, 54 in all; the centre adds none.
        Assert.Equal(9 * 6, Faces);
    }

    [Theory]
    [InlineData(5, 0.25f, 0.25f)]
    [InlineData(15, 0.75f, 0.75f)]
    [InlineData(0, 0f, 0f)]
    [InlineData(6, 0.5f, 0.25f)]
    public void Tile_numbers_map_to_atlas_cells_with_row_zero_at_the_bottom(int tile, float u, float v)
    {
        // With one tile on all six faces, it does not matter which face the first four uv entries
        // belong to. Tile 6 is column 6 % 4 = 2 and row 6 / 4 = 1, giving (0.5, 0.25).
        _f.World.blockDefs[St].tiles = new List<int> { tile, tile, tile, tile, tile, tile };
        _c.map![8, 8, 8] = St;
        Rebuild();
        Assert.Equal(new[] { new Vector2(u, v), new Vector2(u + 0.25f, v), new Vector2(u, v + 0.25f), new Vector2(u + 0.25f, v + 0.25f) },
            _c.uv.Take(4));
    }

    // Corners 0..3 of each face of the cell (x, y, z) = (2, 3, 4), in face-table order.
    public static TheoryData<int, int[], Vector3[]> FaceCorners => new()
    {
        { 0, new[] { 2, 2, 4 }, new Vector3[] { new(3, 3, 5), new(2, 3, 5), new(3, 3, 4), new(2, 3, 4) } },
        { 1, new[] { 2, 4, 4 }, new Vector3[] { new(2, 4, 5), new(3, 4, 5), new(2, 4, 4), new(3, 4, 4) } },
        { 2, new[] { 3, 3, 4 }, new Vector3[] { new(3, 3, 5), new(3, 3, 4), new(3, 4, 5), new(3, 4, 4) } },
        { 3, new[] { 1, 3, 4 }, new Vector3[] { new(2, 3, 4), new(2, 3, 5), new(2, 4, 4), new(2, 4, 5) } },
        { 4, new[] { 2, 3, 5 }, new Vector3[] { new(2, 3, 5), new(3, 3, 5), new(2, 4, 5), new(3, 4, 5) } },
        { 5, new[] { 2, 3, 3 }, new Vector3[] { new(3, 3, 4), new(2, 3, 4), new(3, 4, 4), new(2, 4, 4) } },
    };

    [Theory]
    [MemberData(nameof(FaceCorners))]
    public void Each_face_has_its_corners_tile_and_outward_winding(int face, int[] open, Vector3[] corners)
    {
        // Enclose the cell except toward one neighbour, so exactly one face is drawn.
        for (var x = 1; x <= 3; x++)
            for (var y = 2; y <= 4; y++)
                for (var z = 3; z <= 5; z++)
                    _c.map![x, y, z] = St;
        _c.map![open[0], open[1], open[2]] = 0;
        // The tile number equals the face number, so the uv read back shows which entry of the
        // list the mesher used for the face.
        _f.World.blockDefs.Add(new BlockDef { name = "Faces", tiles = new List<int> { 0, 1, 2, 3, 4, 5 } });
        _c.map[2, 3, 4] = _f.World.blockDefs.Count - 1;
        Rebuild();
        var start = _c.verts.IndexOf(corners[0]);
        // A single corner may belong to several faces, so the face is identified by all four in
        // order. Single throws if none or more than one matches.
        var faceIndex = Enumerable.Range(0, Faces).Single(f => _c.verts.Skip(4 * f).Take(4).SequenceEqual(corners));
        Assert.True(start >= 0);
        var t = face;
        Assert.Equal(new Vector2(t % 4 * 0.25f, t / 4 * 0.25f), _c.uv[4 * faceIndex]);
        var b = 4 * faceIndex;
        var list = _c.tris[0];
        // The face's first vertex occurs once in its six indices, at the front, so this is where
        // its two triangles start.
        var at = list.IndexOf(b);
        Assert.Equal(new[] { b, b + 1, b + 2, b + 3, b + 2, b + 1 }, list.Skip(at).Take(6));
        // Clockwise seen from outside: the left-handed cross product points away from the cell.
        var n = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        // The step from the cell to its open neighbour is a unit vector, so it can be compared
        // with the normal directly. For face 1 the edges (1, 0, 0) and (0, 0, -1) cross to (0, 1,
        // 0), which is the step from (2, 3, 4) to (2, 4, 4).
        var outward = new Vector3(open[0] - 2, open[1] - 3, open[2] - 4);
        Assert.True(Vector3.Dot(n, outward) > 0);
        Assert.Equal(outward, _c.t_mesh!.Normals[b]);
    }

    [Fact]
    public void Vertices_and_palette_follow_x_then_y_then_z_order()
    {
        // Cells are written in the reverse of the expected order, so insertion order cannot pass
        // for scan order. None of them touch, so their vertices start at 0, 24 and 48.
        _c.map![1, 0, 0] = St;
        _c.map[0, 5, 0] = Leaves;
        _c.map[0, 0, 9] = St;
        Rebuild();
        Assert.Equal(new[] { _f.Terrain, _f.Leaves }, _c.materials);
        Assert.Equal(new Vector3(1, 0, 10), _c.verts[0]);      // cell (0, 0, 9) first: its bottom face
        Assert.Equal(new Vector3(1, 5, 1), _c.verts[24]);      // then (0, 5, 0)
        Assert.Equal(new Vector3(2, 0, 1), _c.verts[48]);      // then (1, 0, 0)
        Assert.Equal(new[] { 0, 1 }, _c.tris.Keys.OrderBy(k => k));
    }

    /// <summary>
    /// The text is the part of the error line to look for, and the action breaks the catalogue to
    /// cause it. The last action is empty because that fault comes from the id put into the grid.
    /// </summary>
    public static TheoryData<string, Action<World>> CatalogueFaults => new()
    {
        { "lists 4 tiles", w => w.blockDefs[St].tiles = new List<int> { 1, 2, 3, 4 } },
        { "uses material 7", w => w.blockDefs[St].materialIndex = 7 },
        { "uses material -1", w => w.blockDefs[St].materialIndex = -1 },
        { "block id 40 is not in the catalogue", w => { } },
    };

    [Theory]
    [MemberData(nameof(CatalogueFaults))]
    public void A_catalogue_error_abandons_the_rebuild_with_one_line_and_keeps_the_old_mesh(string fault, Action<World> breakIt)
    {
        _c.map![8, 8, 8] = St;
        Rebuild();
        var version = _c.t_mesh!.Version;
        breakIt(_f.World);
        // In both cases the grid differs from the one last built, so the rebuild has an edit to
        // deal with.
        _c.map[9, 9, 9] = fault.StartsWith("block id") ? 40 : St;
        Rebuild();
        // When the stone definition is broken, both stone cells are bad, yet one line is expected:
        // the rebuild stops at the first.
        var error = Assert.Single(_f.LinesAt(LogLevel.Error));
        Assert.Contains(fault, error);
        Assert.Contains("Bare chunk", error);
        Assert.Contains(_c.Transform.Position.ToString(), error);
        // An unchanged version shows that nothing was uploaded, which the vertex count alone would
        // not prove.
        Assert.Equal(version, _c.t_mesh.Version);
        Assert.Equal(24, _c.t_mesh.VertexCount);
        Assert.Equal(0, _c.CoroutinesRunning);
        Assert.True(_c.MeshDataFailed);
    }

    [Fact]
    public void Buffers_keep_their_contents_after_the_upload_and_are_emptied_not_replaced()
    {
        _c.map![8, 8, 8] = St;
        Rebuild();
        var verts = _c.verts;
        Assert.Equal(24, _c.verts.Count);
        Rebuild();
        // The reference taken earlier must still be the live list. A count of 24 and not 48 shows
        // that the second rebuild did not append to the first.
        Assert.Same(verts, _c.verts);
        Assert.Equal(24, _c.verts.Count);
    }

    // A grid smaller than the chunk size along one axis (the rest as the chunk), with the rows read eight
    // at a time and cell by cell: the mesher must refuse it with one error line and keep the old mesh.
    [Theory]
    [InlineData(8, 16, 16, true)]
    [InlineData(8, 16, 16, false)]
    [InlineData(16, 8, 16, true)]
    [InlineData(16, 16, 8, true)]
    [InlineData(16, 16, 8, false)]
    public void A_grid_smaller_than_the_chunk_size_is_refused_with_an_error_line(int gx, int gy, int gz, bool vector)
    {
        _f.World.VectorRows = vector;
        _c.map![8, 8, 8] = St;
        Rebuild();
        Assert.Equal(24, _c.t_mesh!.VertexCount);
        // Filled with a valid id throughout, so only its dimensions can be the reason for the
        // refusal.
        var small = new int[gx, gy, gz];
        for (var x = 0; x < gx; x++)
            for (var y = 0; y < gy; y++)
                for (var z = 0; z < gz; z++)
                    small[x, y, z] = St;
        _c.map = small;
        // Counted just before the rebuild, so the check below covers only the line this rebuild
        // adds.
        var errors = _f.LinesAt(Blockwell.Engine.LogLevel.Error).Count;
        Rebuild();
        var lines = _f.LinesAt(Blockwell.Engine.LogLevel.Error);
        Assert.Equal(errors + 1, lines.Count);
        Assert.Contains($"a grid of {gx} x {gy} x {gz} where the chunk size is 16 x 16 x 16", lines[^1]);
        Assert.True(_c.MeshDataFailed);
        Assert.Equal(24, _c.t_mesh.VertexCount);   // the previous mesh stays
        // After a refusal the lists are empty while the mesh keeps its 24 vertices, so the two no
        // longer agree; MeshDataFailed marks that state.
        Assert.Empty(_c.verts);
    }
}
