namespace Blockwell.Engine;

/// Draws the object's mesh with one material per sub-mesh.
public sealed class MeshRenderer : Component
{
    /// One material per sub-mesh; a sub-mesh past the end uses the last.
    public List<Material> materials = new();

    /// The first material (setting it replaces the list with one entry).
    public Material? Material
    {
        get => materials.Count > 0 ? materials[0] : null;
        set { materials.Clear(); if (value != null) materials.Add(value); }
    }

    /// Bounds of the drawn mesh in world space, for view culling.
    public Bounds WorldBounds
    {
        get
        {
            var f = GetComponent<MeshFilter>();
            return f?.mesh == null ? Bounds.Empty : f.mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }
}
