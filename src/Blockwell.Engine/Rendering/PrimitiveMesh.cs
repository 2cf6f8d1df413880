using System.Numerics;

namespace Blockwell.Engine;

/// Fills its object's mesh filter with a unit cube centred on the object (or a unit quad facing −z):
/// every face spans the whole 0..1 texture range, normals point out, corners run clockwise seen from outside.
public sealed class PrimitiveMesh : Component
{
    /// The shapes this component can build.
    public enum Shape { Cube, Quad }

    public Shape shape = Shape.Cube;
    Shape _built;

    // Each face: outward normal and the direction that is "up" on its texture; right = normal × up.
    static readonly (Vector3 Normal, Vector3 Up)[] CubeFaces =
    {
        (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ),
    };

    static readonly (Vector3 Normal, Vector3 Up)[] QuadFaces = { (-Vector3.UnitZ, Vector3.UnitY) };

    protected override void OnCreate()
    {
        var filter = GetComponent<MeshFilter>() ?? Object.AddComponent<MeshFilter>();
        // A copied object may hold its source's mesh; every object gets its own, released with its filter.
        filter.Mesh = new Mesh(shape == Shape.Cube ? "Cube" : "Quad");
        Rebuild();
    }

    // The shape may have been changed by code after creation.
    protected override void OnStart()
    {
        if (shape != _built) Rebuild();
    }

    /// Builds the current shape into the object's mesh again.
    public void Rebuild()
    {
        var filter = GetComponent<MeshFilter>();
        if (filter == null) return;
        Build(filter.Mesh, shape);
        _built = shape;
    }

    /// Writes the shape into mesh (one sub-mesh), replacing what it held.
    public static void Build(Mesh mesh, Shape shape)
    {
        var faces = shape == Shape.Cube ? CubeFaces : QuadFaces;
        float depth = shape == Shape.Cube ? 0.5f : 0f;
        var v = new Vector3[faces.Length * 4];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        var idx = new int[faces.Length * 6];
        for (int f = 0; f < faces.Length; f++)
        {
            var (normal, up) = faces[f];
            var right = Vector3.Cross(normal, up);
            var centre = normal * depth;
            int b = f * 4;
            // Bottom left, top left, top right, bottom right as seen from outside.
            v[b] = centre + (-right - up) * 0.5f; uv[b] = new Vector2(0, 0);
            v[b + 1] = centre + (-right + up) * 0.5f; uv[b + 1] = new Vector2(0, 1);
            v[b + 2] = centre + (right + up) * 0.5f; uv[b + 2] = new Vector2(1, 1);
            v[b + 3] = centre + (right - up) * 0.5f; uv[b + 3] = new Vector2(1, 0);
            for (int k = 0; k < 4; k++) n[b + k] = normal;
            int i = f * 6;
            idx[i] = b; idx[i + 1] = b + 1; idx[i + 2] = b + 2;
            idx[i + 3] = b; idx[i + 4] = b + 2; idx[i + 5] = b + 3;
        }
        mesh.Clear();
        mesh.SetVertices(v);
        mesh.SetNormals(n);
        mesh.SetUv(uv);
        mesh.SetIndices(0, idx);
    }
}
