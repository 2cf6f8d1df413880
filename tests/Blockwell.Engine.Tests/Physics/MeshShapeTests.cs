using System.Numerics;

namespace Blockwell.Engine.Tests.Physics;

/// The fast build of chunk-laid-out quads against the one-by-one build: for every mesh both must leave the
/// same lattice bytes, the same general triangles and the same counts.
[Collection(SharedStateCollection.Name)]
public sealed class MeshShapeTests
{
    /// Vertices and sub-meshes of index lists, in the order they are written.
    sealed class MeshText
    {
        public readonly List<Vector3> Verts = new();
        public readonly List<List<int>> Subs = new() { new List<int>() };

        /// Four corners and the mesher's six indices b, b+1, b+2, b+3, b+2, b+1.
        public MeshText Quad(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, int sub = 0)
        {
            int b = Verts.Count;
            Verts.AddRange(new[] { c0, c1, c2, c3 });
            Indices(sub, b, b + 1, b + 2, b + 3, b + 2, b + 1);
            return this;
        }

        /// A unit face of the mesher's table: corner0 whole, corner1 = corner0 + o1, corner2 = corner0 + o2.
        public MeshText Face(Vector3 c0, Vector3 o1, Vector3 o2, int sub = 0) => Quad(c0, c0 + o1, c0 + o2, c0 + o1 + o2, sub);

        public MeshText Triangle(Vector3 a, Vector3 b, Vector3 c, int sub = 0)
        {
            int at = Verts.Count;
            Verts.AddRange(new[] { a, b, c });
            return Indices(sub, at, at + 1, at + 2);
        }

        public MeshText Indices(int sub, params int[] idx)
        {
            while (Subs.Count <= sub) Subs.Add(new List<int>());
            Subs[sub].AddRange(idx);
            return this;
        }

        public Mesh ToMesh()
        {
            var mesh = new Mesh("Test", tracked: false);
            mesh.SetVertices(Verts);
            for (int s = 0; s < Subs.Count; s++) mesh.SetIndices(s, Subs[s]);
            return mesh;
        }
    }

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    static readonly Vector3[] Units = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    /// Copies a mesh with every vertex moved by the offset.
    static Mesh Shifted(Mesh m, Vector3 offset)
    {
        var copy = new Mesh("Shifted", tracked: false);
        var v = m.Vertices.ToArray();
        for (int i = 0; i < v.Length; i++) v[i] += offset;
        copy.SetVertices(v);
        for (int s = 0; s < m.SubMeshCount; s++) copy.SetIndices(s, m.GetIndices(s));
        return copy;
    }

    /// A chunk mesh whose faces are dealt out in turn to three sub-meshes over the one vertex list.
    static Mesh Dealt(Mesh m)
    {
        var idx = m.GetIndices(0);
        var subs = new[] { new List<int>(), new List<int>(), new List<int>() };
        for (int f = 0; f * 6 < idx.Length; f++) subs[f % 3].AddRange(idx.Slice(f * 6, 6).ToArray());
        var copy = new Mesh("Dealt", tracked: false);
        copy.SetVertices(m.Vertices);
        for (int s = 0; s < 3; s++) copy.SetIndices(s, subs[s]);
        return copy;
    }

    /// A chunk mesh with one coordinate of one vertex replaced.
    static Mesh WithCoordinate(Mesh m, int vertex, int axis, float value)
    {
        var v = m.Vertices.ToArray();
        var p = v[vertex];
        v[vertex] = axis == 0 ? p with { X = value } : axis == 1 ? p with { Y = value } : p with { Z = value };
        var copy = new Mesh("Edited", tracked: false);
        copy.SetVertices(v);
        copy.SetIndices(0, m.GetIndices(0));
        return copy;
    }

    static bool Cave(int x, int y, int z) => y < 3 || ((x * 73856093) ^ (y * 19349663) ^ (z * 83492791)) % 5 == 0;

    /// Every ordering of the four corners of the six faces of the unit cell at c (24 orderings a face).
    static MeshText EveryCornerOrder(MeshText t, Vector3 c, int sub = 0)
    {
        var faceCorners = new[]
        {
            new[] { V(0, 0, 0), V(1, 0, 0), V(0, 0, 1), V(1, 0, 1) }, new[] { V(0, 1, 0), V(1, 1, 0), V(0, 1, 1), V(1, 1, 1) },
            new[] { V(0, 0, 0), V(0, 1, 0), V(0, 0, 1), V(0, 1, 1) }, new[] { V(1, 0, 0), V(1, 1, 0), V(1, 0, 1), V(1, 1, 1) },
            new[] { V(0, 0, 0), V(1, 0, 0), V(0, 1, 0), V(1, 1, 0) }, new[] { V(0, 0, 1), V(1, 0, 1), V(0, 1, 1), V(1, 1, 1) },
        };
        int step = 0;
        foreach (var q in faceCorners)
            foreach (var p in Permutations(4))
            {
                // Each ordering on its own cell along x, so overlapping faces cannot hide a wrong bit.
                var at = c + new Vector3(2 * step++, 0, 0);
                t.Quad(at + q[p[0]], at + q[p[1]], at + q[p[2]], at + q[p[3]], sub);
            }
        return t;
    }

    static IEnumerable<int[]> Permutations(int n)
    {
        if (n == 1) { yield return new[] { 0 }; yield break; }
        foreach (var rest in Permutations(n - 1))
            for (int at = 0; at < n; at++)
            {
                var p = new List<int>(rest);
                p.Insert(at, n - 1);
                yield return p.ToArray();
            }
    }

    public static TheoryData<string> Cases() => new(CaseMeshes.Keys);

    static readonly Dictionary<string, Func<Mesh>> CaseMeshes = new()
    {
        ["ground with a tower"] = () => ChunkMeshes.Ground(4, new Int3(3, 4, 3), new Int3(3, 5, 3)),
        ["caves"] = () => ChunkMeshes.Build(Cave),
        ["caves dealt to three sub-meshes"] = () => Dealt(ChunkMeshes.Build(Cave)),
        ["caves at negative coordinates"] = () => Shifted(ChunkMeshes.Build(Cave), V(-40, -7, -1000)),
        // Beyond 2^23 the sums of two coordinates round, so a fourth corner one off can pass the opposite-corner test.
        ["caves far out"] = () => Shifted(ChunkMeshes.Build(Cave, 6, 6, 6), V(8_388_609, 3, -9_000_001)),
        ["fourth corner one off far out"] = () => new MeshText()
            .Quad(V(8_388_609, 0, 0), V(8_388_610, 0, 0), V(8_388_609, 0, 1), V(8_388_612, 0, 1))
            .Quad(V(8_388_609, 2, 0), V(8_388_610, 2, 0), V(8_388_609, 2, 1), V(8_388_611, 2, 1))
            .Quad(V(8_388_609, 4, 0), V(8_388_610, 4, 0), V(8_388_609, 4, 1), V(8_388_610, 4, 1))
            .Quad(V(8_388_611, 0, 3), V(8_388_610, 0, 3), V(8_388_611, 0, 4), V(8_388_611, 0, 4)).ToMesh(),
        ["every corner order"] = () => EveryCornerOrder(new MeshText(), V(0, 0, 0)).ToMesh(),
        ["every corner order, negative zeros"] = () => EveryCornerOrder(new MeshText(), V(-0f, -0f, -0f))
            .Face(V(-0f, 5, -0f), V(-0f, -0f, 1), V(1, -0f, -0f)).ToMesh(),
        ["every edge pair"] = () =>
        {
            var t = new MeshText();
            int k = 0;
            foreach (var o1 in Units)
                foreach (var o2 in Units) t.Face(V(3 * (k % 6), 0, 3 * (k++ / 6)) + V(1, 1, 1), o1, o2);
            return t.ToMesh();
        },
        ["long, wide and slanted quads"] = () => new MeshText()
            .Face(V(0, 0, 0), V(2, 0, 0), V(0, 0, 1)).Face(V(0, 1, 0), V(1, 0, 0), V(0, 0, 2))
            .Face(V(0, 2, 0), V(1, 1, 0), V(0, 0, 1)).Face(V(0, 3, 0), V(1, 0, 0), V(1, 0, 1))
            .Face(V(5, 5, 5), V(0, 0, 0), V(0, 0, 1)).Face(V(0, 4, 0), V(-1, 0, 0), V(0, -1, 0))
            // One unit step with a longer step on another axis: still a parallelogram, not a unit square.
            .Face(V(0, 6, 0), V(1, 2, 0), V(0, 0, 1)).Face(V(0, 8, 0), V(1, 0, 0), V(0, -3, 1))
            .Face(V(0, 9, 0), V(1, 0, 0), V(0, 0, -2)).ToMesh(),
        ["off the grid"] = () => new MeshText()
            .Face(V(0.5f, 0, 0), V(1, 0, 0), V(0, 0, 1)).Face(V(0, 1.25f, 0), V(1, 0, 0), V(0, 0, 1))
            .Quad(V(0, 2, 0), V(1, 2 + 1e-6f, 0), V(0, 2, 1), V(1, 2, 1))
            .Quad(V(0, 3, 0), V(1, 3, 0), V(0, 3, 1), V(1, 3, 1.5f))
            // Corners a hair off whole: the one-by-one path still reads this as a unit square.
            .Quad(V(0, 4, 0), V(1, 4, 1e-10f), V(0, 4, 1), V(1, 4, 1)).ToMesh(),
        ["a corner that is not a number"] = () => WithCoordinate(ChunkMeshes.Ground(2), 41, 1, float.NaN),
        ["a corner nudged off whole"] = () => WithCoordinate(ChunkMeshes.Ground(2), 42, 0, MathF.BitIncrement(3f)),
        ["halves, lone triangles and a dangling one"] = () => new MeshText()
            .Face(V(0, 0, 0), V(1, 0, 0), V(0, 0, 1))
            .Triangle(V(0, 2, 0), V(0, 2, 1), V(1, 2, 0)).Triangle(V(1, 2, 1), V(1, 2, 0), V(0, 2, 1))
            .Triangle(V(0, 3, 0), V(0.5f, 3, 1), V(1, 3, 0))
            .Face(V(4, 0, 0), V(0, 1, 0), V(0, 0, 1))
            .Triangle(V(0, 0, 5), V(0, 1, 5), V(1, 0, 5)).ToMesh(),
        ["pairs over other vertex orders"] = () =>
        {
            var t = new MeshText();
            t.Verts.AddRange(new[] { V(1, 0, 0), V(0, 0, 0), V(1, 0, 1), V(0, 0, 1), V(2, 0, 0), V(3, 0, 0), V(2, 0, 1), V(3, 0, 1) });
            // Pairs (p, q, r), (s, r, q) whose vertices are not four in a row, and a face whose indices run back.
            t.Indices(0, 1, 0, 3, 2, 3, 0, 4, 6, 5, 7, 5, 6, 5, 4, 7, 6, 7, 4);
            return t.Face(V(0, 5, 0), V(1, 0, 0), V(0, 0, 1)).Indices(0, 11, 10, 9, 8, 9, 10).ToMesh();
        },
        ["index runs one off the mesher's"] = () =>
        {
            var t = new MeshText().Face(V(0, 0, 0), V(0, 0, 1), V(1, 0, 0)).Face(V(0, 2, 0), V(0, 0, 1), V(1, 0, 0));
            // One index at a time pointing into the other face, then a whole run of them, then the mesher's own.
            var faces = new[] { new[] { 0, 5, 2, 3, 2, 1 }, new[] { 0, 1, 6, 3, 2, 1 }, new[] { 0, 1, 2, 7, 2, 1 }, new[] { 0, 1, 2, 3, 6, 1 },
                new[] { 0, 1, 2, 3, 2, 5 }, new[] { 0, 1, 2, 3, 1, 1 }, new[] { 0, 5, 6, 7, 6, 5 }, new[] { 0, 1, 2, 3, 2, 1 } };
            // Each one mid-list (another face follows) and as the last face of a sub-mesh of its own.
            int sub = 1;
            foreach (var f in faces)
            {
                t.Indices(sub, f).Indices(sub, 4, 5, 6, 7, 6, 5);
                t.Indices(sub + 1, 4, 5, 6, 7, 6, 5).Indices(sub + 1, f);
                t.Indices(sub + 2, f).Indices(sub + 2, 4);
                sub += 3;
            }
            return t.ToMesh();
        },
        ["indices past the last vertex"] = () =>
        {
            // The vertex buffer still holds the fourth corner from an earlier, longer upload.
            var t = new MeshText().Face(V(0, 0, 0), V(0, 0, 1), V(1, 0, 0)).Face(V(0, 1, 0), V(0, 0, 1), V(1, 0, 0));
            var mesh = t.ToMesh();
            mesh.SetVertices(t.Verts.Take(7).ToArray());
            return mesh;
        },
        ["a corner that is not a number hiding a far face from the bounds"] = () =>
        {
            var t = new MeshText().Face(V(500_000_001, 0, 0), V(-1, 0, 0), V(0, 0, 1));
            for (int k = 0; k < 4; k++) t.Verts.Add(V(float.NaN, 0, 0));
            return t.Face(V(0, 0, 0), V(1, 0, 0), V(0, 0, 1)).Face(V(0, 3, 2), V(1, 0, 0), V(0, 0, 1)).ToMesh();
        },
        ["faces sharing vertices"] = () =>
        {
            var t = new MeshText().Face(V(0, 0, 0), V(0, 0, 1), V(1, 0, 0));
            return t.Indices(0, 0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 1).ToMesh();
        },
        ["an infinite corner hidden from the bounds by corners that are not numbers"] = () =>
        {
            // Vertex bounds are taken four vertices at a time: NaN in the same lanes two vertices later drops
            // the infinite z of the first face's third and fourth corners from them.
            var t = new MeshText().Quad(V(0, 0, 0), V(1, 0, 0), V(0, 0, float.PositiveInfinity), V(1, 0, float.PositiveInfinity));
            t.Verts.AddRange(new[] { V(0, 0, 0), V(0, 0, 0), V(0, 0, float.NaN), V(0, 0, float.NaN) });
            return t.Face(V(0, 0, 0), V(1, 0, 0), V(0, 0, 1)).Face(V(0, 3, 2), V(1, 0, 0), V(0, 0, 1)).ToMesh();
        },
        ["a far face hidden from the bounds whose lattice index wraps around"] = () =>
        {
            // A face at x = 2^25, dropped from the bounds by the NaN block after it; the lattice starts at x = 1
            // with 8 x 16 points a plane, so the one-by-one path's rounded index wraps to a byte near the start.
            var t = new MeshText().Face(V(33_554_432, 2, 3), V(0, 1, 0), V(0, 0, 1));
            for (int k = 0; k < 4; k++) t.Verts.Add(V(float.NaN, 0, 0));
            return t.Face(V(1, 0, 0), V(1, 0, 0), V(0, 0, 1)).Face(V(1, 7, 14), V(1, 0, 0), V(0, 0, 1)).ToMesh();
        },
        ["too large for a lattice"] = () => Shifted(ChunkMeshes.Ground(2), V(2e7f, 0, 0)),
        ["too many lattice points"] = () => new MeshText().Face(V(0, 0, 0), V(1, 0, 0), V(0, 0, 1))
            .Face(V(200, 200, 200), V(1, 0, 0), V(0, 0, 1)).ToMesh(),
    };

    static void AssertSameBuild(Mesh mesh)
    {
        var oneByOne = new MeshShape();
        var fast = new MeshShape();
        var fault = Record.Exception(() => oneByOne.Build(mesh, quadRuns: false));
        var fastFault = Record.Exception(() => fast.Build(mesh, quadRuns: true));
        // A mesh the one-by-one path cannot read (indices past its vertices) fails the same way on both.
        Assert.Equal(fault?.GetType(), fastFault?.GetType());
        if (fault != null) return;
        Assert.Equal(oneByOne.LatticeTriangles, fast.LatticeTriangles);
        Assert.Equal(oneByOne.GeneralTriangles, fast.GeneralTriangles);
        var (o1, p1, bytes1) = oneByOne.LatticeCopy();
        var (o2, p2, bytes2) = fast.LatticeCopy();
        Assert.Equal(o1, o2);
        Assert.Equal(p1, p2);
        Assert.Equal(bytes1, bytes2);
        // The general triangles, corner for corner and in order, with every lattice face after them.
        Assert.Equal(Faces(oneByOne), Faces(fast));
    }

    static List<string> Faces(MeshShape shape)
    {
        var faces = new List<Face>();
        var pose = new ColliderPose { TranslationOnly = true };
        shape.CollectFaces(new Bounds(new Vector3(-1e30f), new Vector3(1e30f)), pose, faces, 0);
        return faces.Select(f => $"{f.A} {f.B} {f.C} {f.D} {f.Count} {f.Normal}").ToList();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fast_quads_build_the_same_data_as_one_by_one(string name) => AssertSameBuild(CaseMeshes[name]());

    public static TheoryData<int> Seeds() => new(Enumerable.Range(1, 16));

    /// Random faces on a small block of cells, most of them laid out as the mesher does, some spoiled.
    [Theory]
    [MemberData(nameof(Seeds))]
    public void Fast_quads_build_the_same_data_for_random_faces(int seed)
    {
        var rng = new Random(seed);
        var t = new MeshText();
        var spoils = new[] { 0f, 1f, -1f, 0.5f, 2f, 1e-3f };
        for (int f = 0; f < 300; f++)
        {
            var c0 = new Vector3(rng.Next(-3, 6), rng.Next(-3, 6), rng.Next(-3, 6));
            var o1 = Units[rng.Next(6)];
            var o2 = Units[rng.Next(6)];
            int axis = rng.Next(3);
            var bump = spoils[rng.Next(spoils.Length)];
            var along = axis == 0 ? V(bump, 0, 0) : axis == 1 ? V(0, bump, 0) : V(0, 0, bump);
            // A longer or slanted edge keeps the fourth corner opposite the first.
            if (rng.Next(6) == 0) o1 += along;
            var corners = new[] { c0, c0 + o1, c0 + o2, c0 + o1 + o2 };
            if (rng.Next(5) == 0) corners[rng.Next(4)] += along;
            int sub = rng.Next(2);
            switch (rng.Next(12))
            {
                case 0: t.Triangle(corners[0], corners[1], corners[2], sub); break;
                case 1: t.Quad(corners[3], corners[2], corners[1], corners[0], sub); break;
                case 2:
                    t.Quad(corners[0], corners[1], corners[2], corners[3], sub);
                    int at = t.Subs[sub].Count - 1 - rng.Next(6);
                    t.Subs[sub][at] = t.Verts.Count - 1 - rng.Next(4);   // one index of the run points elsewhere
                    break;
                default: t.Quad(corners[0], corners[1], corners[2], corners[3], sub); break;
            }
        }
        AssertSameBuild(t.ToMesh());
    }

    [Fact]
    public void A_chunk_mesh_goes_wholly_into_the_lattice_on_the_fast_path()
    {
        var mesh = ChunkMeshes.Build(Cave);
        var shape = new MeshShape();
        shape.Build(mesh);
        Assert.Equal(mesh.TriangleCount, shape.LatticeTriangles);
        Assert.Equal(0, shape.GeneralTriangles);
        // Rebuilt over a smaller mesh, no face of the larger one is left behind in the reused lattice.
        var small = ChunkMeshes.Ground(1);
        shape.Build(small);
        var fresh = new MeshShape();
        fresh.Build(small);
        Assert.Equal(fresh.LatticeCopy().Bytes, shape.LatticeCopy().Bytes);
    }

    [Fact]
    public void A_lattice_given_up_by_one_shape_holds_nothing_of_it_in_the_next()
    {
        // A lattice size no other test uses: the taller ground's lattice is the spare the next build takes.
        BufferPool<byte>.Clear();   // a full pool would keep nothing
        var tall = ChunkMeshes.Build((x, y, z) => y < 30 || (x + z) % 3 == 0, 16, 61, 16);
        var old = new MeshShape();
        old.Build(tall);
        old.GiveUpBuffers();
        Assert.Equal(0, old.LatticeTriangles);
        Assert.Empty(old.LatticeCopy().Bytes);

        var other = ChunkMeshes.Build((x, y, z) => y < 2 || (x == 0 && z == 0), 16, 61, 16);   // the same bounds
        var reused = new MeshShape();
        reused.Build(other);
        var fresh = new MeshShape();
        fresh.Build(other);
        Assert.Equal(fresh.LatticeCopy().Bytes, reused.LatticeCopy().Bytes);
    }
}
