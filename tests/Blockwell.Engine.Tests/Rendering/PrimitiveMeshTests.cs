/*
 * Checks the meshes PrimitiveMesh makes, both as plain geometry and as a component on scene
 * objects. The geometry tests call Build on an untracked mesh and compare positions, normals,
 * texture coordinates and winding with each other. The last test needs a running host, because it
 * follows meshes from creation through copying to release.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.Rendering;

public sealed class PrimitiveMeshTests
{
    [Theory]
    [InlineData(PrimitiveMesh.Shape.Cube, 6)]
    [InlineData(PrimitiveMesh.Shape.Quad, 1)]
    public void Faces_point_out_run_clockwise_from_outside_and_span_the_whole_texture(PrimitiveMesh.Shape shape, int faces)
    {
        var mesh = new Mesh("test", tracked: false);
        PrimitiveMesh.Build(mesh, shape);
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.Uv; var idx = mesh.GetIndices(0);
        // Four vertices and two triangles per face: 24 and 12 for the cube, 4 and 2 for the quad.
        Assert.Equal(faces * 4, v.Length);
        Assert.Equal(faces * 2, mesh.TriangleCount);
        var normals = new HashSet<Vector3>();
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]]; var b = v[idx[t + 1]]; var c = v[idx[t + 2]];
            // Clockwise seen from outside: the engine's face normal rule gives the vertex normal.
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // A triangle wound the other way would give about -1 here; 0.999 leaves room for
            // rounding.
            Assert.True(Vector3.Dot(face, n[idx[t]]) > 0.999f, $"triangle {t / 3} faces {face}, normal {n[idx[t]]}");
            // Out from the centre.
            if (shape == PrimitiveMesh.Shape.Cube) Assert.True(Vector3.Dot((a + b + c) / 3, face) > 0.1f);
            normals.Add(n[idx[t]]);
        }
        // As many distinct normals as faces, so no two faces of the cube look the same way.
        Assert.Equal(faces, normals.Count);
        for (int f = 0; f < faces; f++)
        {
            // Vertices are taken in runs of four per face, so this relies on Build writing them
            // face by face.
            var us = new[] { uv[f * 4].X, uv[f * 4 + 1].X, uv[f * 4 + 2].X, uv[f * 4 + 3].X };
            var vs = new[] { uv[f * 4].Y, uv[f * 4 + 1].Y, uv[f * 4 + 2].Y, uv[f * 4 + 3].Y };
            Assert.Equal((0f, 1f, 0f, 1f), (us.Min(), us.Max(), vs.Min(), vs.Max()));
        }
        var expectedMin = shape == PrimitiveMesh.Shape.Cube ? new Vector3(-0.5f) : new Vector3(-0.5f, -0.5f, 0);
        Assert.Equal(expectedMin, mesh.Bounds.Min);
        Assert.Equal(-expectedMin, mesh.Bounds.Max);
    }

    [Fact]
    public void Side_faces_show_the_texture_upright()
    {
        var mesh = new Mesh("test", tracked: false);
        PrimitiveMesh.Build(mesh, PrimitiveMesh.Shape.Cube);
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.Uv;
        // The normal's Y is about 1 or -1 on the top and bottom, which are skipped. On a side, the
        // lower edge at y = -0.5 must have v = 0 and the upper edge at 0.5 must have v = 1.
        for (int i = 0; i < v.Length; i++)
            if (MathF.Abs(n[i].Y) < 0.5f) Assert.Equal(v[i].Y + 0.5f, uv[i].Y, 5);
    }

    [Fact]
    public void Every_object_and_every_copy_gets_its_own_mesh_released_with_it()
    {
        using var host = new Host { RethrowHookExceptions = true };
        // A baseline, so that resources already alive do not disturb the counts.
        int before = EngineResource.LiveCount;
        var o = new SceneObject("Falling block");
        o.AddComponent<PrimitiveMesh>();
        var copy = Scene.Copy(o);
        var a = o.GetComponent<MeshFilter>()!.mesh!;
        var b = copy.GetComponent<MeshFilter>()!.mesh!;
        Assert.NotSame(a, b);
        Assert.Equal(24, b.VertexCount);
        Assert.Equal(before + 2, EngineResource.LiveCount);
        Scene.Remove(o);
        Scene.Remove(copy);
        // The release is checked only after a frame has run since the removal.
        host.Step();
        Assert.True(a.IsReleased && b.IsReleased);
        Assert.Equal(before, EngineResource.LiveCount);
    }
}
