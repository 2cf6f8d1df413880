using System.Numerics;
using Blockwell.Engine;
using static Blockwell.Desktop.Tests.Window.TestScene;
using EColor = Blockwell.Engine.Color;

namespace Blockwell.Desktop.Tests.Window;

/// A see-through volume cut into meshes, as the cloud layer is into cloud chunks: every mesh keeps the
/// wall on its border, so two walls lie in one plane inside the volume. The picture must show one layer
/// of the material everywhere, on the border as beside it, and from inside as from outside.
[Collection("Window")]
public sealed class WindowBlendedVolumeTests
{
    // The corners of the six faces of a unit cell, each face as two triangles (0 1 2, 3 2 1) seen from outside.
    static readonly Vector3[][] Faces =
    {
        new Vector3[] { new(1, 0, 1), new(0, 0, 1), new(1, 0, 0), new(0, 0, 0) },
        new Vector3[] { new(0, 1, 1), new(1, 1, 1), new(0, 1, 0), new(1, 1, 0) },
        new Vector3[] { new(1, 0, 1), new(1, 0, 0), new(1, 1, 1), new(1, 1, 0) },
        new Vector3[] { new(0, 0, 0), new(0, 0, 1), new(0, 1, 0), new(0, 1, 1) },
        new Vector3[] { new(0, 0, 1), new(1, 0, 1), new(0, 1, 1), new(1, 1, 1) },
        new Vector3[] { new(1, 0, 0), new(0, 0, 0), new(1, 1, 0), new(0, 1, 0) },
    };

    /// One cell with all six faces, as a cloud cell on a chunk's edge has.
    static void Cell(string name, Vector3 corner, Material m)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var f in Faces)
        {
            int b = verts.Count;
            verts.AddRange(f);
            tris.AddRange(new[] { b, b + 1, b + 2, b + 3, b + 2, b + 1 });
        }
        var mesh = new Mesh(name);
        mesh.SetVertices(verts);
        mesh.SetIndices(0, tris);
        mesh.RecalculateNormals();
        var o = new SceneObject(name);
        o.Transform.Position = corner;
        o.AddComponent<MeshFilter>().mesh = mesh;
        o.AddComponent<MeshRenderer>().Material = m;
    }

    public static TheoryData<string, float, float, float> Views => new()
    {
        // From outside, beside the border: the ray to the border point crosses the border walls behind the near face.
        { "outside, across the border", 0.7f, 3.5f, 0f },
        { "outside, away from the border", 0.7f, 3.25f, 0.5f },
        // From inside one cell, looking at its far face from within.
        { "inside", 0.5f, 4.2f, 0.5f },
    };

    [WindowTheory]
    [MemberData(nameof(Views))]
    public void A_see_through_volume_made_of_several_meshes_shows_one_layer(string view, float cameraX, float lookZ, float lookX)
    {
        var path = Path.Combine(Path.GetTempPath(), $"blockwell-volume-{Guid.NewGuid():N}.png");
        var session = new TestSession(6) { ScreenshotPath = path };
        using var _ = session;
        float cameraZ = view == "inside" ? 3.2f : 0f;
        var cam = Camera(new Vector3(cameraX, 0, cameraZ));
        var cloud = new Material("Cloud") { Color = new EColor(1, 1, 1, 0.5f), Transparent = true, Lit = false };
        Cell("West", new Vector3(-1, -0.5f, 3), cloud);
        Cell("East", new Vector3(0, -0.5f, 3), cloud);
        try
        {
            WindowThread.Run(session);
            var pic = Picture.Load(path);
            var seen = pic.At(cam.WorldToScreenPoint(new Vector3(lookX, 0, lookZ)));
            var oneLayer = new EColor(0.6f, 0.7f, 0.9f);
            Assert.True(Near(seen, oneLayer, 12), $"{view}: {seen} is not one layer of half-clear white over the sky");
        }
        finally { if (Environment.GetEnvironmentVariable("BLOCKWELL_KEEP_PICTURES") == null) File.Delete(path); else Console.WriteLine(path); }
    }
}
