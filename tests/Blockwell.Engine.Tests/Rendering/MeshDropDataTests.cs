/*
 * Checks what a mesh still answers after DropData and that it can be filled again afterwards. Each
 * test makes its own untracked mesh, drops it, and then reads it as it stands or after new data
 * went in through the plain or the range setters. Quad supplies both the data that is dropped and
 * the data that replaces it.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.Rendering;

/// A mesh that let go of its arrays (the window holds its only copy) still counts as what was drawn, and takes
/// new data as any mesh does.
public sealed class MeshDropDataTests
{
    /// <summary>
    /// Builds a unit square in the y = 0 plane starting at x, so Quad(2) has its lowest corner at
    /// (2, 0, 0) and Quad(7) at (7, 0, 0). That difference lets a test tell new data from old.
    /// </summary>
    static Mesh Quad(float x)
    {
        var mesh = new Mesh("m", tracked: false);
        mesh.SetVertices(new[] { new Vector3(x, 0, 1), new Vector3(x + 1, 0, 1), new Vector3(x, 0, 0), new Vector3(x + 1, 0, 0) });
        mesh.SetUv(new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One });
        mesh.SetColors(new[] { Color32.White, Color32.White, Color32.White, Color32.White });
        mesh.SubMeshCount = 2;
        // The indices go into submesh 1 and submesh 0 stays empty. Triangle 0, 1, 2 has the edges
        // (1, 0, 0) and (0, 0, -1), whose cross product is +Y.
        mesh.SetIndices(1, new[] { 0, 1, 2, 3, 2, 1 });
        mesh.RecalculateNormals();
        return mesh;
    }

    [Fact]
    public void Dropped_mesh_keeps_its_version_bounds_and_counts_and_reads_as_empty_arrays()
    {
        var mesh = Quad(2);
        var (version, bounds) = (mesh.Version, mesh.Bounds);
        mesh.DropData();
        Assert.True(mesh.DataDropped);
        Assert.Equal((version, bounds, 4, 2), (mesh.Version, mesh.Bounds, mesh.VertexCount, mesh.SubMeshCount));
        Assert.Equal(0, mesh.Vertices.Length + mesh.Normals.Length + mesh.Uv.Length + mesh.Colors.Length);
        Assert.Equal(0, mesh.GetIndices(0).Length + mesh.GetIndices(1).Length);
        Assert.Equal(0, mesh.TriangleCount);
    }

    [Fact]
    public void Data_set_after_a_drop_is_read_back_whole_with_a_new_version()
    {
        var mesh = Quad(2);
        mesh.DropData();
        // Read after the drop, so the later comparison shows that refilling moved the version.
        var dropped = mesh.Version;
        var again = Quad(7);
        mesh.Clear();
        mesh.SetVertices(again.Vertices);
        mesh.SetUv(again.Uv);
        // Quad's triangles sit in its submesh 1; here they are put into submesh 0 and read back
        // from there.
        mesh.SetIndices(0, again.GetIndices(1));
        mesh.RecalculateNormals();
        Assert.False(mesh.DataDropped);
        Assert.NotEqual(dropped, mesh.Version);
        Assert.Equal(again.Vertices.ToArray(), mesh.Vertices.ToArray());
        Assert.Equal(again.Uv.ToArray(), mesh.Uv.ToArray());
        Assert.Equal(new[] { 0, 1, 2, 3, 2, 1 }, mesh.GetIndices(0).ToArray());
        Assert.All(mesh.Normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(7, 0, 0), mesh.Bounds.Min);
    }

    [Fact]
    public void Range_setters_after_a_drop_copy_the_whole_data_they_are_given()
    {
        // An edit that claims most of the mesh unchanged must not trust a prefix the mesh let go of.
        var mesh = Quad(2);
        mesh.DropData();
        var again = Quad(7);
        // The claim is false on purpose: the first three vertices have x of 7 or 8 where the
        // dropped ones had 2 or 3. Copying only the fourth would fail the comparison below.
        mesh.SetVertices(again.Vertices, unchanged: 3);
        mesh.SetUv(again.Uv, unchanged: 3);
        mesh.SetColors(again.Colors, unchanged: 3);
        mesh.SetIndices(1, again.GetIndices(1), unchanged: 5);
        Assert.False(mesh.DataDropped);
        Assert.Equal(again.Vertices.ToArray(), mesh.Vertices.ToArray());
        Assert.Equal(again.Uv.ToArray(), mesh.Uv.ToArray());
        Assert.Equal(again.Colors.ToArray(), mesh.Colors.ToArray());
        Assert.Equal(new[] { 0, 1, 2, 3, 2, 1 }, mesh.GetIndices(1).ToArray());
        Assert.Equal(new Vector3(7, 0, 0), mesh.Bounds.Min);
    }

    [Fact]
    public void Dropping_an_empty_mesh_changes_nothing()
    {
        var mesh = new Mesh("m", tracked: false);
        mesh.DropData();
        Assert.False(mesh.DataDropped);
        Assert.Equal(0, mesh.VertexCount);
    }
}
