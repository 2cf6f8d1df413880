namespace Blockwell.Engine;

/// Holds the mesh that the object's renderer draws.
public sealed class MeshFilter : Component
{
    public Mesh? mesh;

    /// The mesh, created empty on first use when none is set.
    public Mesh Mesh
    {
        get => mesh ??= new Mesh(Object?.Name ?? "Mesh");
        set => mesh = value;
    }

    protected override void OnRemove()
    {
        if (mesh != null && mesh.Tracked) mesh.Release();
    }
}
