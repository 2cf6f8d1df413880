/*
 * Checks how QuadPacker turns a chunk mesh into byte corners and half-float texture coordinates,
 * grouped by face direction. The tests build meshes with GroundChunks, pack them at a translation,
 * and compare the result with values worked out from the mesh itself. The small helpers at the end
 * each break one packing rule, and TryPack must then return false. Corners are stored relative to
 * a region origin, which the tests read back together with the vertices.
 */
using System.Numerics;
using Blockwell.Desktop.Graphics;
using Blockwell.Desktop.Tests.Window;
using Blockwell.Engine;

namespace Blockwell.Desktop.Tests.Graphics;

/// The packed form of chunk meshes: what it keeps of each quad, which meshes it refuses, and the shared
/// region that makes neighbouring chunks' shared edges the same numbers.
public sealed class QuadPackerTests
{
    /// <summary>
    /// One sub-mesh entry, scale in x and y and offset in z and w; scale 1 with offset 0 leaves the
    /// coordinates as the mesh has them, apart from the flip of v.
    /// </summary>
    static readonly Vector4[] Plain = { new(1, 1, 0, 0) };

    [Fact]
    public void Ground_chunk_packs_every_quad_by_direction_with_its_corners_in_region_coordinates()
    {
        var mesh = GroundChunks.Build(new Int3(16, 8, 16), 3);
        var packer = new QuadPacker();
        // The expected region is the translation rounded down to a multiple of 128: 160 gives 128
        // and -48 gives -128. The corners therefore move by 32 in x and 80 in z, which keeps them
        // within a byte.
        Assert.True(packer.TryPack(mesh, Plain, vertexColors: true, new Int3(160, 0, -48)));
        Assert.Equal(new Int3(128, 0, -128), packer.Region);
        Assert.Equal(mesh.VertexCount, packer.VertexCount);
        // 256 tops and bottoms; 16 x 3 faces on each side.
        Assert.Equal(new[] { 48, 48, 256, 256, 48, 48 }, packer.GroupQuads.Take(6).ToArray());
        // Every packed corner is a mesh corner moved by the translation less the region.
        var corners = mesh.Vertices.ToArray().Select(v => v + new Vector3(160 - 128, 0, -48 + 128)).ToHashSet();
        foreach (var v in packer.Vertices)
        {
            Assert.Equal(1, v.W);
            Assert.Contains(new Vector3(v.X, v.Y, v.Z), corners);
        }
        // Tops: the group at y = 3, texture v flipped as the window's coordinates have it.
        var top = packer.Vertices.Slice(packer.GroupStart[2], 4).ToArray();
        // Group 2 holds the tops, and GroupStart indexes vertices, four to a quad, so the slice is
        // the group's first quad.
        Assert.All(top, v => Assert.Equal(3, v.Y));
        Assert.Equal((3f, 3f), (packer.GroupLow[2], packer.GroupHigh[2]));
        Assert.Contains(top, v => (float)v.V == 1f);
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0.25f, 0.25f, 0.125f)]
    [InlineData(0.3f, 1.7f, -0.1f, 0.01f)]
    public void Texture_coordinates_take_the_sub_mesh_scale_and_offset_flipped_in_v_as_half_floats(float sx, float sy, float ox, float oy)
    {
        var mesh = GroundChunks.Build(new Int3(3, 2, 3), 1);
        var packer = new QuadPacker();
        Assert.True(packer.TryPack(mesh, new[] { new Vector4(sx, sy, ox, oy) }, true, new Int3(0, 0, 0)));
        // Each packed corner's coordinates are those of a mesh corner at the same place in the same direction.
        var expected = new HashSet<(byte, byte, byte, Half, Half)>();
        var verts = mesh.Vertices.ToArray();
        var uv = mesh.Uv.ToArray();
        // With scale (0.5, 0.25) and offset (0.25, 0.125), a mesh coordinate of (1, 1) becomes u =
        // 0.75 and v = 1 - 0.375 = 0.625. The sum is done in float and narrowed last, because the
        // set compares the halves exactly. A set is used since the packer may write the corners in
        // another order.
        for (int i = 0; i < verts.Length; i++)
            expected.Add(((byte)verts[i].X, (byte)verts[i].Y, (byte)verts[i].Z, (Half)(uv[i].X * sx + ox), (Half)(1f - (uv[i].Y * sy + oy))));
        foreach (var v in packer.Vertices) Assert.Contains((v.X, v.Y, v.Z, v.U, v.V), expected);
    }

    /// <summary>
    /// Each row holds a factory, so the mesh is built inside the test that changes it. In the last
    /// row the mesh is valid but too far out: a width of 200 starting at 100 reaches 300, past the
    /// 255 a byte can hold.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, Int3> Refused => new()
    {
        { "a corner off the whole numbers", () => Moved(GroundChunks.Build(new Int3(4, 4, 4), 2), new Vector3(0.5f, 0, 0)), new Int3(0, 0, 0) },
        { "two vertex colours", () => Coloured(GroundChunks.Build(new Int3(4, 4, 4), 2)), new Int3(0, 0, 0) },
        { "triangles not in quad order", () => Reordered(GroundChunks.Build(new Int3(4, 4, 4), 2)), new Int3(0, 0, 0) },
        { "a slanted face", () => Slanted(), new Int3(0, 0, 0) },
        { "wider than a region's bytes", () => GroundChunks.Build(new Int3(200, 2, 4), 1), new Int3(100, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Meshes_that_are_not_whole_number_quads_are_left_to_the_general_form(string what, Func<Mesh> make, Int3 at)
    {
        // The row's description is the assertion message, so a failure names the rule that was not
        // enforced.
        Assert.False(new QuadPacker().TryPack(make(), Plain, vertexColors: true, at), what);
    }

    [Fact]
    public void Neighbouring_chunks_of_one_region_share_the_numbers_of_their_common_edge()
    {
        var mesh = GroundChunks.Build(new Int3(16, 4, 16), 2);
        var packer = new QuadPacker();
        // The first chunk's far edge lies at 32 + 16 = 48 within the region and the second chunk's
        // near edge at 48 + 0, so both must store x = 48.
        Assert.True(packer.TryPack(mesh, Plain, true, new Int3(1280 + 32, 0, 256)));
        // The corners are copied out before the same packer packs the second chunk. Along a 16
        // wide edge z runs from 0 to 16, which gives the 17 distinct corners expected below.
        var (regionA, a) = (packer.Region, packer.Vertices.ToArray().Where(v => v.X == 48 && v.Y == 2).Select(v => (v.Z, v.Y)).ToHashSet());
        Assert.True(packer.TryPack(mesh, Plain, true, new Int3(1280 + 48, 0, 256)));
        var b = packer.Vertices.ToArray().Where(v => v.X == 48 && v.Y == 2).Select(v => (v.Z, v.Y)).ToHashSet();
        Assert.Equal(regionA, packer.Region);
        Assert.Equal(17, a.Count);
        Assert.True(a.SetEquals(b));
    }

    static Mesh Moved(Mesh m, Vector3 by)
    {
        m.SetVertices(m.Vertices.ToArray().Select(v => v + by).ToArray());
        return m;
    }

    static Mesh Coloured(Mesh m)
    {
        var c = Enumerable.Repeat(Color32.White, m.VertexCount).ToArray();
        // One vertex of another colour is enough to break the rule of a single colour per mesh.
        c[5] = new Color32(10, 20, 30, 255);
        m.SetColors(c);
        return m;
    }

    static Mesh Reordered(Mesh m)
    {
        // Swaps the last two of the first quad's six indices: the triangle keeps its corners, but
        // the order no longer follows the quad pattern.
        var idx = m.GetIndices(0).ToArray();
        (idx[4], idx[5]) = (idx[5], idx[4]);
        m.SetIndices(0, idx);
        return m;
    }

    static Mesh Slanted()
    {
        var m = new Mesh("slanted", tracked: false);
        // The corners are whole numbers, so only the direction is wrong: the face runs from y = 1,
        // z = 1 down to y = 0, z = 0 and faces along no axis.
        m.SetVertices(new[] { new Vector3(0, 1, 1), new Vector3(1, 1, 1), new Vector3(0, 0, 0), new Vector3(1, 0, 0) });
        m.SetIndices(0, new[] { 0, 1, 2, 3, 2, 1 });
        m.RecalculateNormals();
        return m;
    }
}
