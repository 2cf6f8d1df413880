/*
 * Exercises mesh colliders from outside, by assigning meshes, moving or switching off the owning
 * objects, and casting rays to see which surface is hit. Most checks go through one downward probe
 * that returns the height of the surface met, or null on a miss. Grid-aligned meshes are expected
 * to be held as lattice triangles and others as general ones, and the triangle counts confirm
 * which route was taken. Scene and physics are reached through static calls, so the tests rely on
 * a live host for their whole run.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.Physics;

public sealed class MeshColliderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own host and
    /// Dispose ends it afterwards.
    /// </summary>
    readonly Host _host = new() { RethrowHookExceptions = true };

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Casts down from y = 50 by default over a length of 100, so surfaces from 50 to −50 are
    /// reachable. Null means nothing was hit, which keeps a miss distinct from a surface at height
    /// 0.
    /// </summary>
    static float? HeightBelow(float x, float z, float from = 50)
    {
        if (!Blockwell.Engine.Physics.Raycast(new Vector3(x, from, z), -Vector3.UnitY, out var hit, 100)) return null;
        return hit.Point.Y;
    }

    /// <summary>
    /// Keeps the same Mesh object and changes only its contents, so a collider holding the
    /// reference sees no new assignment.
    /// </summary>
    static void Refill(Mesh mesh, Mesh from)
    {
        mesh.Clear();
        mesh.SetVertices(from.Vertices);
        mesh.SetIndices(0, from.GetIndices(0));
    }

    [Fact]
    public void Collision_data_changes_when_the_mesh_is_assigned_again()
    {
        var mesh = ChunkMeshes.Ground(4);
        var chunk = ChunkMeshes.Chunk("A", Vector3.Zero, mesh);
        Assert.Equal(4, HeightBelow(3.5f, 3.5f));
        Assert.Equal(1, chunk.BuildCount);
        Assert.Equal(mesh.TriangleCount, chunk.LatticeTriangleCount);   // a chunk mesh goes wholly into the lattice
        Assert.Equal(0, chunk.GeneralTriangleCount);

        Refill(mesh, ChunkMeshes.Ground(7));
        Assert.Equal(4, HeightBelow(3.5f, 3.5f));   // changed in place: the old data stands until reassigned
        // The same reference is assigned again, and this must still rebuild: a setter that skipped
        // equal references would leave the height at 4.
        chunk.SharedMesh = mesh;
        Assert.Equal(7, HeightBelow(3.5f, 3.5f));
        Assert.Equal(2, chunk.BuildCount);

        chunk.SharedMesh = null;
        Assert.Null(HeightBelow(3.5f, 3.5f));
    }

    [Fact]
    public void Inactive_objects_and_disabled_colliders_take_no_part()
    {
        var chunk = ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4));
        chunk.Object.SetActive(false);
        Assert.Null(HeightBelow(3.5f, 3.5f));
        chunk.Object.SetActive(true);
        Assert.Equal(4, HeightBelow(3.5f, 3.5f));
        chunk.Enabled = false;
        Assert.Null(HeightBelow(3.5f, 3.5f));
        chunk.Enabled = true;
        Assert.Equal(4, HeightBelow(3.5f, 3.5f));

        // The chunk's own active flag stays true here; only its parent is switched off, which must
        // be enough to hide the collider.
        var parent = new SceneObject("World");
        chunk.Object.SetParent(parent);
        parent.SetActive(false);
        Assert.Null(HeightBelow(3.5f, 3.5f));
        // Switched on again first, so that the miss below can only come from the removal.
        parent.SetActive(true);
        Scene.Remove(chunk.Object);
        // One step runs before the check, so the test does not demand that removal shows at once.
        _host.Step();
        Assert.Null(HeightBelow(3.5f, 3.5f));
    }

    [Fact]
    public void Copies_of_a_template_collide_where_they_stand_with_data_of_their_own()
    {
        var template = SceneObject.CreateDetached("Chunk");
        template.AddComponent<MeshCollider>().SharedMesh = ChunkMeshes.Ground(4);
        var a = Scene.Copy(template, new Vector3(-16, 0, 0), Quaternion.Identity);
        var b = Scene.Copy(template, new Vector3(0, 0, 0), Quaternion.Identity);
        Assert.Equal(4, HeightBelow(-8.5f, 2.5f));
        Assert.Equal(4, HeightBelow(8.5f, 2.5f));
        // The copies cover x from −16 to 16, so 20.5 lies past both.
        Assert.Null(HeightBelow(20.5f, 2.5f));

        // Rebuilding one copy's collider leaves the other and the template alone.
        var other = b.GetComponent<MeshCollider>()!;
        other.SharedMesh = ChunkMeshes.Ground(9);
        Assert.Equal(9, HeightBelow(8.5f, 2.5f));
        Assert.Equal(4, HeightBelow(-8.5f, 2.5f));
        Assert.Same(template.GetComponent<MeshCollider>()!.SharedMesh, a.GetComponent<MeshCollider>()!.SharedMesh);
    }

    [Fact]
    public void Moved_rotated_and_scaled_colliders_follow_their_transform()
    {
        // The extra cell fills y 4 to 5 at (1, 1), giving a landmark that shows where the chunk
        // has gone and how it is turned.
        var chunk = ChunkMeshes.Chunk("A", Vector3.Zero, ChunkMeshes.Ground(4, new Int3(1, 4, 1)));
        Assert.Equal(5, HeightBelow(1.5f, 1.5f));
        chunk.Transform.Position = new Vector3(100, 0, 0);
        Assert.Null(HeightBelow(1.5f, 1.5f));
        Assert.Equal(5, HeightBelow(101.5f, 1.5f));

        // Turned half a turn about y around the chunk's corner: local (1.5, 1.5) now lies at (−1.5, −1.5).
        chunk.Transform.Position = Vector3.Zero;
        chunk.Transform.Rotation = Angles.Euler(0, 180, 0);
        Assert.Equal(5, HeightBelow(-1.5f, -1.5f)!.Value, 1e-4f);
        Assert.Equal(4, HeightBelow(-3.5f, -3.5f)!.Value, 1e-4f);

        chunk.Transform.Rotation = Quaternion.Identity;
        chunk.Transform.LocalScale = new Vector3(1, 2, 1);
        // The cell's top at 5 is doubled to 10. Its sides now span y 8 to 10, so the sideways ray
        // at y = 9 meets the face at x = 1.
        Assert.Equal(10, HeightBelow(1.5f, 1.5f)!.Value, 1e-4f);
        Assert.True(Blockwell.Engine.Physics.Raycast(new Vector3(0.5f, 9, 1.5f), Vector3.UnitX, out var hit, 5));
        Assert.Equal(new Vector3(1, 9, 1.5f), hit.Point);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
    }

    [Fact]
    public void A_lone_triangle_of_a_quad_blocks_only_its_own_half()
    {
        // The half of the unit square at height 2 with its right angle at (0, 0): it covers x + z ≤ 1.
        var mesh = new Mesh("Half", tracked: false);
        // Wound so that (b − a) × (c − a) points up, which makes the top the front; the upward ray
        // below meets the back and must miss.
        mesh.SetVertices(new[] { new Vector3(0, 2, 0), new Vector3(0, 2, 1), new Vector3(1, 2, 0) });
        mesh.SetIndices(0, new[] { 0, 1, 2 });
        var c = ChunkMeshes.Chunk("Half", Vector3.Zero, mesh);
        Assert.Equal(1, c.LatticeTriangleCount);
        Assert.Equal(2, HeightBelow(0.3f, 0.3f));
        Assert.Equal(2, HeightBelow(0.5f, 0.5f));   // on the diagonal
        // 0.7 + 0.7 = 1.4 is beyond the diagonal, in the half that has no triangle.
        Assert.Null(HeightBelow(0.7f, 0.7f));
        Assert.False(Blockwell.Engine.Physics.Raycast(new Vector3(0.3f, 0, 0.3f), Vector3.UnitY, out _, 5));   // its back
    }

    [Fact]
    public void Meshes_off_the_grid_collide_through_their_triangles()
    {
        // A tilted sheet of 12 x 12 quads: y = 1 + 0.3 x + 0.1 z over x, z in [0, 6], seen from above.
        var verts = new List<Vector3>();
        var idx = new List<int>();
        const int n = 12;
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
                verts.Add(new Vector3(i * 0.5f, 1 + 0.3f * i * 0.5f + 0.1f * j * 0.5f, j * 0.5f));
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                // Each step in i skips a column of 13 vertices: for i = 1, j = 2, a is 15 and b is
                // 28.
                int a = i * (n + 1) + j, b = a + n + 1;
                // Clockwise seen from above in this left-handed frame: (x, z), (x, z+1), (x+1, z).
                idx.AddRange(new[] { a, a + 1, b, b, a + 1, b + 1 });
            }
        var mesh = new Mesh("Sheet", tracked: false);
        mesh.SetVertices(verts);
        mesh.SetIndices(0, idx);
        var c = ChunkMeshes.Chunk("Sheet", new Vector3(10, 0, 10), mesh);
        // Two triangles for each of 144 quads gives 288, all of them general because the corners
        // are off the grid.
        Assert.Equal(2 * n * n, c.GeneralTriangleCount);
        // The points fall in different places within the half-unit quads: (2.75, 4.1) in a first
        // triangle, (5.9, 5.9) in a second, and (3, 3) on a shared vertex, where a ray must not
        // slip between neighbours.
        foreach (var (x, z) in new[] { (0.3f, 0.2f), (2.75f, 4.1f), (5.9f, 5.9f), (3f, 3f) })
        {
            Assert.True(Blockwell.Engine.Physics.Raycast(new Vector3(10 + x, 20, 10 + z), -Vector3.UnitY, out var hit, 50));
            Assert.Equal(1 + 0.3f * x + 0.1f * z, hit.Point.Y, 1e-4f);
            Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(-0.3f, 1, -0.1f)), hit.Normal) < 1e-4f, $"{hit.Normal}");
        }
        // From below the sheet shows its back; slanting rays along it still meet it from above.
        Assert.False(Blockwell.Engine.Physics.Raycast(new Vector3(13, -5, 13), Vector3.UnitY, out _, 50));
        // The ray follows y = 19 − x and meets the sheet near x = 15.92, y = 3.08, just inside its
        // edge at x = 16. The direction is not of unit length.
        Assert.True(Blockwell.Engine.Physics.Raycast(new Vector3(9, 10, 13), new Vector3(1, -1, 0), out var slant, 50));
        Assert.Equal(1 + 0.3f * (slant.Point.X - 10) + 0.1f * 3, slant.Point.Y, 1e-3f);
        Assert.Null(HeightBelow(16.5f, 13));
    }
}
