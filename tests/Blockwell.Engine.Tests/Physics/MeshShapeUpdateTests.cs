using System.Numerics;

namespace Blockwell.Engine.Tests.Physics;

/// Collision data updated in place for the faces a chunk mesh lost and gained, against the data built afresh
/// from the changed mesh; and the updates it must turn down (the caller then builds anew).
public sealed class MeshShapeUpdateTests
{
    static readonly Bounds ChunkBox = new(Vector3.Zero, new Vector3(16, 16, 16));

    /// Ground up to y 4 over the chunk, with a few cells of its own above.
    static readonly Int3[] Start = { new(5, 4, 5), new(5, 5, 5), new(0, 4, 9), new(15, 4, 15) };

    static Mesh Chunk(IEnumerable<Int3> extra) => ChunkMeshes.Ground(4, extra.ToArray());

    /// The quads of a chunk mesh, four corners each.
    static List<Vector3[]> Quads(Mesh mesh)
    {
        var v = mesh.Vertices;
        var quads = new List<Vector3[]>();
        for (int q = 0; q + 3 < v.Length; q += 4) quads.Add(new[] { v[q], v[q + 1], v[q + 2], v[q + 3] });
        return quads;
    }

    static Vector3[] Flat(IEnumerable<Vector3[]> quads) => quads.SelectMany(q => q).ToArray();

    static string Key(Vector3[] q) => string.Join(";", q);

    /// The mesh's data replaced by another's, in place (its version moves on).
    static void Refill(Mesh mesh, Mesh from)
    {
        mesh.Clear();
        mesh.SetVertices(from.Vertices);
        mesh.SetIndices(0, from.GetIndices(0));
    }

    static MeshShape Built(Mesh mesh)
    {
        var shape = new MeshShape { Cover = ChunkBox };
        shape.Build(mesh);
        return shape;
    }

    static void AssertSameData(MeshShape expected, MeshShape actual)
    {
        Assert.Equal(expected.LatticeCopy(), actual.LatticeCopy(), (a, b) => a.Origin == b.Origin && a.Points == b.Points && a.Bytes.SequenceEqual(b.Bytes));
        Assert.Equal(expected.LatticeTriangles, actual.LatticeTriangles);
        Assert.Equal(expected.LocalBounds.Min, actual.LocalBounds.Min);
        Assert.Equal(expected.LocalBounds.Max, actual.LocalBounds.Max);
    }

    // Cells placed (+) or taken out (−): on the ground, at a border, in the cover's top layer, and one that
    // closes the gap between two surfaces so faces on both sides go.
    public static TheoryData<string> Edits => new() { "+8,4,8", "-5,5,5", "+0,4,0", "+15,15,15", "+5,6,5 +6,4,5 -15,4,15", "-3,3,3", "-0,0,0" };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Faces_taken_out_and_put_in_leave_the_data_a_fresh_build_makes(string edits)
    {
        var cells = Start.ToList();
        var removedCells = new List<Int3>();
        foreach (var e in edits.Split(' '))
        {
            var p = e[1..].Split(',').Select(int.Parse).ToArray();
            var cell = new Int3(p[0], p[1], p[2]);
            if (e[0] == '+') cells.Add(cell);
            else if (cell.y < 4) removedCells.Add(cell);
            else cells.Remove(cell);
        }
        var mesh = Chunk(Start);
        var shape = Built(mesh);
        var before = Quads(mesh);
        var from = mesh.Version;
        var changed = ChunkMeshes.Build((x, y, z) => (y < 4 && !removedCells.Contains(new Int3(x, y, z))) || cells.Contains(new Int3(x, y, z)));
        Refill(mesh, changed);
        var after = Quads(mesh);
        var removed = before.Where(q => !after.Any(a => Key(a) == Key(q)));
        var added = after.Where(q => !before.Any(b => Key(b) == Key(q)));

        Assert.True(shape.TryUpdate(mesh, from, Flat(removed), Flat(added)));
        AssertSameData(Built(mesh), shape);
        Assert.Equal(mesh.Version, shape.BuiltVersion);
    }

    // Each claim the data cannot check against itself, or that does not fit it.
    public static TheoryData<string> Refusals => new()
    {
        "built from another version",
        "a removed quad that is not there",
        "an added quad that is there already",
        "an added quad outside the lattice",
        "a quad that is no unit square",
        "squares holding two faces",
        "no cover, the mesh grows",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Updates_that_do_not_fit_the_data_are_turned_down(string claim)
    {
        var mesh = Chunk(Start);
        var shape = Built(mesh);
        var from = mesh.Version;
        var top = new[] { new Vector3(8, 5, 9), new Vector3(9, 5, 9), new Vector3(8, 5, 8), new Vector3(9, 5, 8) };   // not in the mesh
        var ground = Quads(mesh).First(q => q.All(c => c.Y == 4) && q[0].X == 8 && q[0].Z == 9);
        Vector3[] removed = Array.Empty<Vector3>(), added = Array.Empty<Vector3>();
        switch (claim)
        {
            case "built from another version":
                mesh.RecalculateNormals();
                from = mesh.Version;
                added = top;
                break;
            case "a removed quad that is not there": removed = top; break;
            case "an added quad that is there already": added = ground; break;
            case "an added quad outside the lattice": added = top.Select(c => c + new Vector3(0, 20, 0)).ToArray(); break;
            case "a quad that is no unit square": added = top.Select(c => c * 2).ToArray(); break;
            case "squares holding two faces":
                var twice = new Mesh("Twice", tracked: false);
                twice.SetVertices(mesh.Vertices.ToArray().Concat(ground).ToArray());
                var idx = mesh.GetIndices(0).ToArray().ToList();
                int b = mesh.VertexCount;
                idx.AddRange(new[] { b, b + 1, b + 2, b + 3, b + 2, b + 1 });
                twice.SetIndices(0, idx.ToArray());
                mesh = twice;
                shape = Built(mesh);
                from = mesh.Version;
                removed = ground;
                break;
            default:
                shape = new MeshShape();
                shape.Build(mesh);
                added = top.Select(c => c + new Vector3(0, 6, 0)).ToArray();
                break;
        }
        Assert.False(shape.TryUpdate(mesh, from, removed, added));
    }

    [Fact]
    public void A_collider_told_of_faces_it_cannot_take_builds_anew_and_counts_a_rebuild()
    {
        using var host = new Host { RethrowHookExceptions = true };
        var mesh = Chunk(Start);
        var collider = ChunkMeshes.Chunk("A", Vector3.Zero, mesh);
        collider.LatticeCover = ChunkBox;
        collider.SharedMesh = mesh;
        var from = mesh.Version;
        Refill(mesh, Chunk(Start.Append(new Int3(8, 4, 8))));
        // The claim takes out a face the data does not hold: the data is built from the mesh instead.
        collider.UpdateQuads(from, new[] { new Vector3(3, 9, 3), new Vector3(4, 9, 3), new Vector3(3, 9, 2), new Vector3(4, 9, 2) }, Array.Empty<Vector3>());
        Assert.Equal(3, collider.BuildCount);
        Assert.True(Engine.Physics.Raycast(new Vector3(8.5f, 10, 8.5f), -Vector3.UnitY, out var hit, 20));
        Assert.Equal(5, hit.Point.Y);
        Assert.False(Engine.Physics.Raycast(new Vector3(3.5f, 12, 2.5f), -Vector3.UnitY, out hit, 2.5f));
        Assert.Equal(mesh.TriangleCount, collider.LatticeTriangleCount);
    }
}
