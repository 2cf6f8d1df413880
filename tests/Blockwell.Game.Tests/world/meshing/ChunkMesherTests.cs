/*
 * Tests the mesher on a small grid holding two touching blocks, with no world behind it. Mesh
 * builds the grid, runs the mesher into fresh lists, and returns the success flag, the buffers and
 * the fault text. The tests count faces for pairs of blocks, check that an override changes only
 * the material, and check the message for blocks that cannot be drawn.
 */
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Game.Tests.world.meshing;

/// The mesher alone, with no world manager: a grid of two blocks, a catalogue of a few kinds, two materials.
[Collection(SharedStateCollection.Name)]
public sealed class ChunkMesherTests
{
    static readonly Material Terrain = new("terrain"), Leaves = new("leaves");
    /// <summary>
    /// Order matters: a block's material number is an index into this array, 0 for terrain and 1
    /// for leaves.
    /// </summary>
    static readonly Material[] WorldMaterials = { Terrain, Leaves };

    /// <summary>
    /// Each number is an index into Defs, so the two must keep the same order, with air at 0.
    /// </summary>
    const int Stone = 1, Glass = 2, Water = 3, Leaf = 4, FiveTiles = 5, BadMaterial = 6;

    static readonly List<BlockDef> Defs = new()
    {
        WorldFixture.Def("Air"), WorldFixture.Def("Stone", 3), WorldFixture.Def("Glass", 15, transparent: true),
        WorldFixture.Def("Water", 14, transparent: true), WorldFixture.Def("Leaf", 9, material: 1, transparent: true),
        new BlockDef { name = "Short", tiles = new List<int> { 1, 2, 3, 4, 5 } }, WorldFixture.Def("Far", 2, material: 7),
    };

    /// <summary>
    /// Both blocks sit inside the 4 x 4 x 4 grid, away from its border, so the faces depend only on
    /// air and on each other.
    /// </summary>
    static (bool Ok, MeshBuffers Out, string? Fault) Mesh(int a, int b, Dictionary<int, int>? overrides = null)
    {
        var grid = new int[4, 4, 4];
        grid[1, 1, 1] = a;
        grid[2, 1, 1] = b;
        var into = new MeshBuffers(new List<Vector3>(), new List<Vector2>(), new List<Color32>(), new Dictionary<int, List<int>>(),
            new List<Material>(), new Stack<List<int>>());
        var mesher = new ChunkMesher();
        var ok = mesher.Build(grid, Defs, WorldMaterials, 0, new Color32(13, 13, 13, 255), overrides ?? new Dictionary<int, int>(), into);
        return (ok, into, mesher.Fault);
    }

    /// <summary>
    /// Two cubes have 12 faces, two of them touching. Equal ids hide both, leaving 10; two
    /// different transparent blocks show both, 12; next to a transparent block the solid one's face
    /// shows and the other's is hidden, 11.
    /// </summary>
    [Theory]
    [InlineData(Stone, Stone, 10, 1)]
    [InlineData(Glass, Glass, 10, 1)]
    [InlineData(Glass, Water, 12, 1)]
    [InlineData(Stone, Glass, 11, 1)]
    [InlineData(Stone, Leaf, 11, 2)]
    public void Two_blocks_give_the_faces_the_neighbour_rule_leaves_open(int a, int b, int faces, int subMeshes)
    {
        WorldFixture.ResetStatics();
        var (ok, o, _) = Mesh(a, b);
        Assert.True(ok);
        // Shows that the build needed no current world.
        Assert.Null(World.currentWorld);
        // Each face has four vertices and two triangles, so 10 faces give 40 vertices and 60
        // indices.
        Assert.Equal(4 * faces, o.Verts.Count);
        Assert.Equal(4 * faces, o.Uv.Count);
        Assert.Equal(Enumerable.Repeat(new Color32(13, 13, 13, 255), 4 * faces), o.Colors);
        Assert.Equal(6 * faces, o.Tris.Values.Sum(l => l.Count));
        Assert.Equal(subMeshes, o.Materials.Count);
        Assert.All(o.Tris.Values.SelectMany(l => l), i => Assert.InRange(i, 0, o.Verts.Count - 1));
    }

    [Fact]
    public void An_override_draws_the_block_with_its_material_and_its_own_tiles()
    {
        // The key is the cell's position in array order with x slowest, 2 x 16 + 4 + 1 = 37; the
        // value 1 is the material index.
        var flat = 1 + 4 * (1 + 4 * 2);   // cell (2, 1, 1)
        var (ok, o, _) = Mesh(Stone, Stone, new Dictionary<int, int> { [flat] = 1 });
        Assert.True(ok);
        Assert.Equal(new[] { Terrain, Leaves }, o.Materials);
        // The faces between them stay hidden (same id); each block's five others go to its own sub-mesh.
        Assert.Equal(30, o.Tris[0].Count);
        Assert.Equal(30, o.Tris[1].Count);
        // Tile 3 of the atlas: u from 0.75 to 1, v from 0 to 0.25.
        Assert.All(o.Uv, uv => Assert.True(uv.X is >= 0.75f and <= 1f && uv.Y is >= 0f and <= 0.25f, $"{uv}"));
    }

    /// <summary>
    /// Stone in the first cell is valid, so the message has to name the second. The catalogue's ids
    /// end at 6, which puts 9 outside it.
    /// </summary>
    [Theory]
    [InlineData(FiveTiles, "cell (2, 1, 1): block 5 \"Short\" lists 5 tiles where six are needed")]
    [InlineData(BadMaterial, "cell (2, 1, 1): block 6 \"Far\" uses material 7, outside the 2 materials")]
    [InlineData(9, "cell (2, 1, 1): block id 9 is not in the catalogue (7 entries)")]
    public void A_block_the_catalogue_cannot_draw_stops_the_build_with_its_cell_and_fault(int bad, string fault)
    {
        var (ok, _, got) = Mesh(Stone, bad);
        Assert.False(ok);
        Assert.Equal(fault, got);
    }
}
