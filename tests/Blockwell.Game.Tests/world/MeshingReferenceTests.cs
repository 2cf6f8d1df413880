using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world;

/// The chunk's mesher against a straightforward one written from the face rules, on random grids,
/// with the eight-at-a-time reads on and off; and its rebuilds after edits, which redo only the rows
/// the edits touch, against the same rules and against a collider built afresh.
public sealed class MeshingReferenceTests : IDisposable
{
    readonly WorldFixture _f = new();

    public void Dispose() => _f.Dispose();

    const int St = WorldFixture.Stone;

    sealed class Reference
    {
        public readonly List<Vector3> Verts = new();
        public readonly List<Vector2> Uv = new();
        public readonly Dictionary<int, List<int>> Tris = new();
        public readonly List<Material> Materials = new();
        /// The first cell the catalogue cannot draw, in x, y, z order; Materials then holds the palette up to it.
        public readonly (int x, int y, int z)? Fault;

        public Reference(World w, Chunk c)
        {
            var s = w.chunkSize;
            int Get(int x, int y, int z) => x < 0 || y < 0 || z < 0 || x >= s.x || y >= s.y || z >= s.z ? -1 : c.map![x, y, z];
            bool Open(int n, int block) => n is -1 or 0 || (n != block && n < w.blockDefs.Count && w.blockDefs[n].isTransparent);
            for (var x = 0; x < s.x; x++)
                for (var y = 0; y < s.y; y++)
                    for (var z = 0; z < s.z; z++)
                    {
                        var b = c.map![x, y, z];
                        if (b == World.airDef) continue;
                        var known = b >= 0 && b < w.blockDefs.Count;
                        var mi = c.materialOverrides.TryGetValue(z + s.z * (y + s.y * x), out var o) ? o : known ? w.blockDefs[b].materialIndex : 0;
                        if (!known || w.blockDefs[b].tiles.Count < 6 || mi < 0 || mi >= w.materials.Count)
                        {
                            Fault = (x, y, z);
                            return;
                        }
                        var mat = w.materials[mi];
                        if (!Materials.Contains(mat)) Materials.Add(mat);
                        var sub = Materials.IndexOf(mat);
                        var faces = new (int n, Vector3 p, Vector3 o1, Vector3 o2)[]
                        {
                            (Get(x, y - 1, z), new(x + 1, y, z), new(-1, 0, 0), new(0, 0, -1)),
                            (Get(x, y + 1, z), new(x, y + 1, z), new(1, 0, 0), new(0, 0, -1)),
                            (Get(x + 1, y, z), new(x + 1, y, z), new(0, 0, -1), new(0, 1, 0)),
                            (Get(x - 1, y, z), new(x, y, z - 1), new(0, 0, 1), new(0, 1, 0)),
                            (Get(x, y, z + 1), new(x, y, z), new(1, 0, 0), new(0, 1, 0)),
                            (Get(x, y, z - 1), new(x + 1, y, z - 1), new(-1, 0, 0), new(0, 1, 0)),
                        };
                        for (var f = 0; f < 6; f++)
                        {
                            if (!Open(faces[f].n, b)) continue;
                            var bi = Verts.Count;
                            var c0 = faces[f].p + new Vector3(0, 0, 1);
                            Verts.AddRange(new[] { c0, c0 + faces[f].o1, c0 + faces[f].o2, c0 + faces[f].o1 + faces[f].o2 });
                            if (!Tris.TryGetValue(sub, out var list)) Tris[sub] = list = new List<int>();
                            list.AddRange(new[] { bi, bi + 1, bi + 2, bi + 3, bi + 2, bi + 1 });
                            var t = w.blockDefs[b].tiles[f];
                            float u = t % 4 * 0.25f, v = t / 4 * 0.25f;
                            Uv.AddRange(new Vector2[] { new(u, v), new(u + 0.25f, v), new(u, v + 0.25f), new(u + 0.25f, v + 0.25f) });
                        }
                    }
        }
    }

    /// A block of a third material, with a different tile on every face, and the ids the random grids draw from.
    int[] Setup(int sx, int sy, int sz, bool vectorRows)
    {
        _f.World.VectorRows = vectorRows;
        _f.World.chunkSize = new Int3(sx, sy, sz);
        _f.World.materials.Add(new Material("third"));
        _f.World.blockDefs.Add(new BlockDef { name = "Third", materialIndex = 2, tiles = new List<int> { 0, 1, 2, 3, 4, 5 } });
        _f.World.InitWorld();
        return new[] { 0, 0, 0, 0, St, St, WorldFixture.Dirt, WorldFixture.Grass, WorldFixture.Glass, WorldFixture.Water,
            WorldFixture.OakLeaves, WorldFixture.Sand, _f.World.blockDefs.Count - 1 };
    }

    static void Fill(Chunk c, Random rnd, int[] palette, bool layers)
    {
        var s = World.currentWorld!.chunkSize;
        for (var x = 0; x < s.x; x++)
            for (var y = 0; y < s.y; y++)
                for (var z = 0; z < s.z; z++)
                    // Layers of solid rock under random cells, so buried runs and surfaces both occur.
                    c.map![x, y, z] = layers && y < s.y / 3 ? St : palette[rnd.Next(palette.Length)];
    }

    void AssertAsReference(Chunk c)
    {
        var r = new Reference(_f.World, c);
        Assert.Null(r.Fault);
        Assert.False(c.MeshDataFailed);
        Assert.Equal(r.Materials, c.materials);
        Assert.Equal(r.Verts, c.verts);
        Assert.Equal(r.Uv, c.uv);
        Assert.Equal(r.Tris.Keys.OrderBy(k => k), c.tris.Keys.OrderBy(k => k));
        foreach (var (k, list) in r.Tris) Assert.Equal(list, c.tris[k]);
        Assert.Equal(Enumerable.Repeat(new Color32(13, 13, 13, 255), c.verts.Count), c.colors);
        Assert.Equal(c.verts.Count, c.t_mesh!.Normals.Length);
        // The mesh holds what the lists hold.
        var mesh = c.t_mesh;
        Assert.Equal(c.verts, mesh.Vertices.ToArray());
        Assert.Equal(c.uv, mesh.Uv.ToArray());
        Assert.Equal(c.colors, mesh.Colors.ToArray());
        Assert.Equal(c.materials.Count, mesh.SubMeshCount);
        for (var k = 0; k < mesh.SubMeshCount; k++)
            Assert.Equal(c.tris.TryGetValue(k, out var list) ? list : new List<int>(), mesh.GetIndices(k).ToArray());
    }

    // Which way the chunk takes depends on the row length (z), the plane size (y × z), overrides and
    // whether rows are read eight cells at a time.
    public static TheoryData<int, int, int, int, bool, bool> Grids => new()
    {
        { 1, 16, 16, 16, false, true },    // 32-cell blocks of two rows, faces eight rows at a time
        { 1, 16, 16, 16, false, false },   // the same grid cell by cell and row by row
        { 2, 16, 16, 16, true, true },     // overrides: cell by cell, eight at a time where it can
        { 2, 16, 16, 16, true, false },
        { 3, 13, 9, 21, false, true },     // rows of 21: eight cells at a time and a tail of five
        { 3, 13, 9, 21, false, false },
        { 4, 8, 8, 8, true, true },
        { 5, 6, 12, 8, false, true },      // blocks of four rows
        { 6, 4, 3, 5, false, true },       // rows shorter than eight cells
        { 7, 5, 3, 32, false, true },      // blocks of one row
        { 7, 5, 3, 32, false, false },
        { 8, 7, 5, 16, false, true },      // planes of 80 cells, not whole blocks
        { 9, 3, 4, 33, false, true },      // rows longer than 32 cells: cell by cell
        { 10, 9, 10, 12, false, true },    // rows of 12, planes of 120 cells
        { 11, 1, 1, 1, false, true },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void Random_grids_mesh_exactly_as_the_face_rules_say(int seed, int sx, int sy, int sz, bool overrides, bool vectorRows)
    {
        var palette = Setup(sx, sy, sz, vectorRows);
        var c = _f.BareChunk(Vector3.Zero);
        var rnd = new Random(seed);
        Fill(c, rnd, palette, seed % 2 == 1);
        if (overrides)
            foreach (var i in Enumerable.Range(0, sx * sy * sz).Where(_ => rnd.Next(20) == 0))
                c.materialOverrides[i] = rnd.Next(3);
        for (var round = 0; round < 3; round++)
        {
            c.StartRoutine(c.RegenerateChunk());
            AssertAsReference(c);
            c.map![rnd.Next(sx), rnd.Next(sy), rnd.Next(sz)] = round == 0 ? 0 : palette[rnd.Next(palette.Length)];
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Transparent_runs_show_faces_only_toward_other_ids(bool vectorRows)
    {
        // Columns and rows of glass, water and leaves beside each other and beside stone, along every axis.
        Setup(16, 16, 16, vectorRows);
        var c = _f.BareChunk(Vector3.Zero);
        int[] kinds = { WorldFixture.Glass, WorldFixture.Water, WorldFixture.OakLeaves, St };
        for (var x = 2; x < 14; x++)
            for (var y = 2; y < 14; y++)
                for (var z = 2; z < 14; z++)
                    c.map![x, y, z] = kinds[(x / 3 + y / 2 + z / 4) % kinds.Length];
        c.StartRoutine(c.RegenerateChunk());
        AssertAsReference(c);
    }

    [Theory]
    [InlineData(18, true)]    // ids up to 31, the last that fit one 32-bit set
    [InlineData(18, false)]
    [InlineData(30, true)]    // ids past 31: cell by cell
    [InlineData(30, false)]
    public void Large_catalogues_mesh_as_the_face_rules_say(int extra, bool vectorRows)
    {
        var palette = Setup(16, 16, 16, vectorRows).ToList();
        for (var n = 0; n < extra; n++)
        {
            _f.World.blockDefs.Add(WorldFixture.Def($"Extra{n}", n % 16, n % 3, transparent: n % 4 == 0));
            palette.Add(_f.World.blockDefs.Count - 1);
        }
        var c = _f.BareChunk(Vector3.Zero);
        Fill(c, new Random(12), palette.ToArray(), false);
        c.StartRoutine(c.RegenerateChunk());
        AssertAsReference(c);
    }

    // The bad cell sits mid-row, either just after a block of a material not met yet (so its row is walked
    // cell by cell) or among blocks all met already (so only the bad id itself can stop the run).
    public static TheoryData<string, int, int, int, bool, bool> Faults => new()
    {
        // Packed into bytes for the table lookups, 37 reads as stone's id (5) and -1 as outside the
        // tables: both must still be caught.
        { "block id 37 is not in the catalogue", 16, 16, 16, true, false },
        { "block id 37 is not in the catalogue", 16, 16, 16, true, true },
        { "block id 40 is not in the catalogue", 16, 16, 16, false, true },
        { "block id 40 is not in the catalogue", 16, 16, 16, false, false },
        { "block id -1 is not in the catalogue", 16, 16, 16, true, false },
        { "block id -1 is not in the catalogue", 13, 9, 21, true, false },
        { "block id -1 is not in the catalogue", 13, 9, 21, true, true },
        { "lists 4 tiles", 16, 16, 16, true, true },
        { "lists 4 tiles", 8, 12, 8, false, true },
        { "lists 4 tiles", 8, 12, 8, true, false },
        { "uses material 9", 16, 16, 16, true, true },
        { "uses material 9", 5, 3, 32, true, false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_first_cell_the_catalogue_cannot_draw_stops_the_rebuild_with_the_palette_met_before_it(
        string fault, int sx, int sy, int sz, bool vectorRows, bool newMaterialBefore)
    {
        var palette = Setup(sx, sy, sz, vectorRows).Where(id => id != WorldFixture.OakLeaves).ToArray();
        var c = _f.BareChunk(Vector3.Zero);
        Fill(c, new Random(sx * sy + sz), newMaterialBefore ? palette : new[] { 0, St }, false);
        c.StartRoutine(c.RegenerateChunk());
        AssertAsReference(c);
        var version = c.t_mesh!.Version;
        var verts = c.verts.Count;
        var before = c.materials.ToList();
        var bad = fault.StartsWith("block id") ? int.Parse(fault.Split(' ')[2]) : _f.World.blockDefs.Count;
        if (fault == "lists 4 tiles") _f.World.blockDefs.Add(new BlockDef { name = "Short", tiles = new List<int> { 1, 2, 3, 4 } });
        if (fault == "uses material 9") _f.World.blockDefs.Add(WorldFixture.Def("Unpainted", 1, 9));
        int x = sx / 2, y = sy / 2, z = sz / 2;
        if (newMaterialBefore) c.map![x, y, z - 1] = WorldFixture.OakLeaves;
        c.map![x, y, z] = bad;
        c.map[sx - 1, sy - 1, sz - 1] = bad;   // a second bad cell later on
        c.StartRoutine(c.RegenerateChunk());
        var expected = new Reference(_f.World, c);
        Assert.Equal((x, y, z), expected.Fault);
        var error = Assert.Single(_f.LinesAt(LogLevel.Error));
        Assert.Contains(fault, error);
        Assert.Contains($"cell ({x}, {y}, {z})", error);
        Assert.True(c.MeshDataFailed);
        Assert.Equal(expected.Materials, c.materials);
        if (newMaterialBefore) Assert.Equal(_f.Leaves, c.materials[^1]);
        else Assert.Equal(before, c.materials);
        Assert.Empty(c.verts);
        Assert.Equal(version, c.t_mesh.Version);
        Assert.Equal(verts, c.t_mesh.VertexCount);
    }

    /// A chunk of the game's size: stone up to y 20, grass above, water in a pool, a tree of bark and
    /// leaves (the second sub-mesh) and a glass pane, each touching a border somewhere.
    Chunk GameSizeChunk(bool vectorRows)
    {
        Setup(16, 64, 16, vectorRows);
        var c = _f.BareChunk(Vector3.Zero);
        for (var x = 0; x < 16; x++)
            for (var z = 0; z < 16; z++)
            {
                for (var y = 0; y < 20; y++) c.map![x, y, z] = St;
                c.map![x, 20, z] = x < 5 && z < 5 ? WorldFixture.Water : WorldFixture.Grass;
            }
        for (var y = 21; y < 26; y++) c.map![10, y, 10] = WorldFixture.OakBark;
        for (var x = 8; x < 13; x++)
            for (var z = 8; z < 16; z++)
                c.map![x, 26, z] = WorldFixture.OakLeaves;
        for (var y = 21; y < 24; y++) c.map![15, y, 3] = WorldFixture.Glass;
        c.StartRoutine(c.RegenerateChunk());
        return c;
    }

    /// The chunk's collider against one built afresh from the same mesh: rays down and up every column and
    /// along x and z through every other layer must meet the same faces.
    static void AssertColliderAsFresh(Chunk c)
    {
        var fresh = new SceneObject("Fresh collider").AddComponent<MeshCollider>();
        fresh.SharedMesh = c.t_mesh;
        var s = World.currentWorld!.chunkSize;
        var rays = new List<Ray>();
        for (var a = 0; a < s.x; a++)
            for (var b = 0; b < s.z; b++)
            {
                rays.Add(new Ray(new Vector3(a + 0.5f, s.y + 2, b + 0.5f), -Vector3.UnitY));
                rays.Add(new Ray(new Vector3(a + 0.5f, -2, b + 0.5f), Vector3.UnitY));
            }
        for (var y = 0; y < s.y; y += 2)
            for (var a = 0; a < s.x; a++)
            {
                rays.Add(new Ray(new Vector3(-2, y + 0.5f, a + 0.5f), Vector3.UnitX));
                rays.Add(new Ray(new Vector3(s.x + 2, y + 0.5f, a + 0.5f), -Vector3.UnitX));
                rays.Add(new Ray(new Vector3(a + 0.5f, y + 0.5f, -2), Vector3.UnitZ));
                rays.Add(new Ray(new Vector3(a + 0.5f, y + 0.5f, s.z + 2), -Vector3.UnitZ));
            }
        foreach (var ray in rays)
        {
            var want = fresh.Raycast(ray, out var w, 200);
            var got = c.t_meshCollider!.Raycast(ray, out var g, 200);
            Assert.True(want == got, $"ray from {ray.Origin} along {ray.Direction}: hit {got}, afresh {want}");
            if (want) Assert.Equal((w.Point, w.Normal), (g.Point, g.Normal));
        }
        Assert.Equal(fresh.LatticeTriangleCount, c.t_meshCollider!.LatticeTriangleCount);
        Scene.Remove(fresh.Object);
    }

    // Edits at the chunk's borders (whose faces look into the neighbouring chunk), in its top and bottom
    // layers, beside transparent blocks and in the second sub-mesh; each rebuilt in place.
    public static TheoryData<int, int, int, int> Edits => new()
    {
        { 15, 0, 0, 0 },                                 // bottom corner taken out
        { 15, 63, 15, St },                              // top corner placed
        { 7, 63, 7, St },                                // top layer, mid chunk
        { 0, 30, 7, St },                                // floating at the x = 0 border
        { 15, 21, 7, St },                               // on the ground at the x = 15 border
        { 7, 21, 0, WorldFixture.Glass },                // transparent, at the z = 0 border
        { 7, 20, 15, 0 },                                // a hole in the top of the ground at z = 15
        { 7, 10, 7, 0 },                                 // a hole deep in the rock
        { 7, 10, 7, WorldFixture.Dirt },                 // a buried block swapped: no face changes
        { 2, 20, 2, St },                                // stone in the pool: its water sides open up
        { 2, 21, 2, WorldFixture.Water },                // water on water: no face between
        { 10, 26, 12, 0 },                               // a leaf taken out of the canopy
        { 10, 27, 10, WorldFixture.OakLeaves },          // a leaf placed on it
        { 15, 22, 3, WorldFixture.Water },               // water swapped into the glass pane at the border
        { 10, 24, 10, 0 },                               // the trunk cut below the canopy
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_rebuild_after_an_edit_redoes_only_the_touched_rows_and_matches_a_full_build(int x, int y, int z, int block)
    {
        foreach (var vectorRows in new[] { true, false })
        {
            var c = GameSizeChunk(vectorRows);
            AssertAsReference(c);
            var was = c.map![x, y, z];
            c.SetBlockAt(x, y, z, block, true);
            Assert.True(c.LastRebuildInPlace);
            AssertAsReference(c);
            AssertColliderAsFresh(c);
            c.SetBlockAt(x, y, z, was, true);
            Assert.True(c.LastRebuildInPlace);
            AssertAsReference(c);
            AssertColliderAsFresh(c);
            Scene.Remove(c.Object);
        }
    }

    [Theory]
    [InlineData(21, false)]
    [InlineData(22, true)]
    public void Runs_of_random_edits_rebuild_as_the_face_rules_say(int seed, bool vectorRows)
    {
        var c = GameSizeChunk(vectorRows);
        var rnd = new Random(seed);
        int[] blocks = { 0, 0, St, WorldFixture.Dirt, WorldFixture.Glass, WorldFixture.Water, WorldFixture.OakLeaves };
        var inPlace = 0;
        for (var round = 0; round < 60; round++)
        {
            // One to three cells at a time, near the surface, where the faces are.
            for (var n = rnd.Next(1, 4); n > 0; n--)
                c.map![rnd.Next(16), rnd.Next(17, 30), rnd.Next(16)] = blocks[rnd.Next(blocks.Length)];
            c.StartRoutine(c.RegenerateChunk());
            inPlace += c.LastRebuildInPlace ? 1 : 0;
            AssertAsReference(c);
            if (round % 10 == 9) AssertColliderAsFresh(c);
        }
        Assert.True(inPlace > 40, $"{inPlace} of 60 rebuilds in place");
    }

    // Edits a rebuild in place does not take: it builds in full, with the same result.
    public static TheoryData<string> FullRebuilds => new()
    {
        "the first cell of a material goes",
        "a material not in the palette yet",
        "a material met earlier than its first cell",
        "more cells than it takes",
        "a cell changed back and forth in one frame",
    };

    [Theory]
    [MemberData(nameof(FullRebuilds))]
    public void Edits_that_change_the_palette_or_many_cells_rebuild_in_full_with_the_same_result(string edit)
    {
        var c = GameSizeChunk(true);
        var expectInPlace = false;
        switch (edit)
        {
            case "the first cell of a material goes":
                c.map![0, 0, 0] = 0;   // the first cell of the terrain material, sub-mesh 0
                break;
            case "a material not in the palette yet":
                c.map![4, 30, 4] = _f.World.blockDefs.Count - 1;
                break;
            case "a material met earlier than its first cell":
                c.map![0, 21, 0] = WorldFixture.OakLeaves;   // leaves are first met at (8, 26, 8)
                break;
            case "more cells than it takes":
                for (var x = 0; x < 16; x++) c.map![x, 40, 3] = St;
                break;
            default:
                c.map![3, 21, 3] = St;
                c.map![3, 21, 3] = 0;
                expectInPlace = true;   // nothing changed since the last build: nothing to redo
                break;
        }
        c.StartRoutine(c.RegenerateChunk());
        Assert.Equal(expectInPlace, c.LastRebuildInPlace);
        AssertAsReference(c);
        AssertColliderAsFresh(c);
        // The full rebuild leaves a record the next edit builds on.
        c.SetBlockAt(12, 21, 5, St, true);
        Assert.True(c.LastRebuildInPlace);
        AssertAsReference(c);
        AssertColliderAsFresh(c);
    }
}
