namespace Blockwell.Engine;

/// Collides through a mesh; only faces seen from their front block rays and bodies.
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    int _builtVersion = -1;

    /// The collision mesh; assigning it (again) rebuilds the collider's data.
    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; Rebuild(); }
    }

    /// Bumped every time the collider's data is rebuilt.
    public int BuildCount { get; private set; }

    void Rebuild()
    {
        _builtVersion = _mesh?.Version ?? -1;
        BuildCount++;
    }

    public override Bounds WorldBounds => _mesh == null ? Bounds.Empty : _mesh.Bounds.Transformed(Transform.LocalToWorld);
}
