using System.Numerics;

namespace Blockwell.Engine;

/// Collides through a mesh; only faces seen from their front block rays and bodies. The collision data is
/// built when the mesh is assigned and rebuilt each time it is assigned again (a mesh changed in place keeps
/// its old collision data until then). It can also be built ahead on another thread (BuildShapeAhead).
public sealed class MeshCollider : Collider
{
    Mesh? _mesh;
    MeshShape _shape = new();
    MeshShape? _ahead;   // data built ahead, while its BuiltFrom is set; else spare buffers

    /// The collision mesh; assigning it (again) rebuilds the collider's data.
    public Mesh? SharedMesh
    {
        get => _mesh;
        set { _mesh = value; Rebuild(); }
    }

    /// Bumped every time the collider's data is rebuilt (taking data built ahead counts as a rebuild).
    public int BuildCount { get; private set; }

    /// Whether the last rebuild took the data built ahead by BuildShapeAhead instead of building.
    public bool LastBuildWasAhead { get; private set; }

    /// Triangles that went into the whole-coordinate face lattice at the last build (a unit quad counts two).
    public int LatticeTriangleCount => _shape.LatticeTriangles;

    /// Triangles kept as general triangles at the last build.
    public int GeneralTriangleCount => _shape.GeneralTriangles;

    /// Builds the collision data for mesh as it is now, on any thread, into a spare set that neither the physics
    /// world nor this collider's queries see. The next rebuild (assigning SharedMesh) takes it instead of
    /// building, if it is for this same mesh at the same Version; any other rebuild builds as usual and drops it.
    /// Threading: one thread at a time per collider, never while the main thread assigns, copies or queries
    /// this collider, and the mesh must not change meanwhile; hand the collider back through a wait that
    /// synchronises (a task's Wait, a thread's Join) before assigning.
    public void BuildShapeAhead(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var ahead = _ahead ??= new MeshShape();
        ahead.Cover = _shape.Cover;
        ahead.Build(mesh);
        // A mesh changed during the build (against the rule above) leaves nothing to take.
        if (mesh.Version != ahead.BuiltVersion) ahead.Forget();
    }

    /// Lets go of the mesh and hands the collision data's buffers back to the pool, for a collider set aside
    /// for long (assigning a mesh again builds anew).
    public void GiveUpBuffers()
    {
        SharedMesh = null;
        _shape.GiveUpBuffers();
        _ahead?.GiveUpBuffers();
        _ahead = null;
    }

    /// A box in the mesh's space that the collision data covers at least, so that squares changed inside it
    /// later can be updated in place (<see cref="UpdateQuads"/>); empty (the default): the mesh's bounds.
    public Bounds LatticeCover
    {
        get => _shape.Cover;
        set
        {
            _shape.Cover = value;
            if (_ahead != null) _ahead.Cover = value;
        }
    }

    /// After the mesh changed in place from version fromVersion by losing the quads removed and gaining the
    /// quads added (four corners each, laid out as the chunk mesher writes a face), updates the collision data
    /// for just those faces, or rebuilds it where that cannot be done. Counts as a rebuild.
    public void UpdateQuads(int fromVersion, ReadOnlySpan<Vector3> removed, ReadOnlySpan<Vector3> added)
    {
        if (_mesh == null) return;
        var before = _state.World != null ? Pose.BoundsToWorld(_shape.LocalBounds) : Bounds.Empty;
        LastBuildWasAhead = false;
        if (!_shape.TryUpdate(_mesh, fromVersion, removed, added)) _shape.Build(_mesh);
        Rebuilt(before);
    }

    void Rebuild()
    {
        var before = _state.World != null ? Pose.BoundsToWorld(_shape.LocalBounds) : Bounds.Empty;
        var ahead = _ahead;
        LastBuildWasAhead = _mesh != null && ahead != null && ahead.BuiltFrom == _mesh && ahead.BuiltVersion == _mesh.Version;
        if (LastBuildWasAhead)
        {
            ahead!.Cover = _shape.Cover;
            (_shape, _ahead) = (ahead, _shape);
        }
        else if (_mesh == null) _shape.Clear();
        else _shape.Build(_mesh);
        Rebuilt(before);
    }

    void Rebuilt(Bounds before)
    {
        _ahead?.Forget();
        BuildCount++;
        _state.World?.Invalidate(this);
        // Bodies resting on the old surface must notice that it changed.
        if (_state.World != null)
        {
            _state.World.WakeBodiesNear(before);
            _state.World.WakeBodiesNear(Pose.BoundsToWorld(_shape.LocalBounds));
        }
    }

    /// A copy made from a template shares the mesh but builds its own data on first use.
    MeshShape Shape
    {
        get
        {
            if (_mesh != null && _shape.BuiltFrom != _mesh) Rebuild();
            else if (_mesh == null && _shape.BuiltFrom != null) _shape.Clear();
            return _shape;
        }
    }

    public override Bounds WorldBounds => Pose.BoundsToWorld(Shape.LocalBounds);

    internal override bool ShapeAt(Vector3 position, Quaternion rotation, Vector3 scale, out BoxShape box, out CapsuleShape capsule, out bool isBox)
    {
        box = default; capsule = default; isBox = false;
        return false;
    }

    internal override bool RaycastWorld(Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        var shape = Shape;
        ref readonly var pose = ref Pose;
        if (!shape.Raycast(pose.PointToLocal(o), pose.VectorToLocal(d), maxT, out t, out var n)) { normal = default; return false; }
        normal = pose.NormalToWorldSpace(n);
        return true;
    }

    internal override void AddObstacles(Bounds region, ObstacleSet set, int owner)
    {
        var shape = Shape;
        ref readonly var pose = ref Pose;
        shape.CollectFaces(pose.BoundsToLocal(region.Min, region.Max), pose, set.Faces, owner);
    }

    protected override void OnEnable()
    {
        _ = Shape;
        base.OnEnable();
    }

    protected override void OnRemove()
    {
        base.OnRemove();
        _shape.GiveUpBuffers();
        _ahead?.GiveUpBuffers();
    }
}
