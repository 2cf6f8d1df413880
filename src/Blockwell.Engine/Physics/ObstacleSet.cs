namespace Blockwell.Engine;

/// Reusable lists of blocking surfaces gathered for one query: faces, capsules, and the collider each came from.
internal sealed class ObstacleSet
{
    public readonly List<Face> Faces = new();
    public readonly List<CapsuleObstacle> Capsules = new();
    public readonly List<Collider> Owners = new();
    /// Per owner: whether it belongs to a body the solver moves (such an owner may rest slightly inside others).
    public readonly List<bool> OwnerMoves = new();

    public void Clear()
    {
        Faces.Clear();
        Capsules.Clear();
        Owners.Clear();
        OwnerMoves.Clear();
    }

    public int AddOwner(Collider c)
    {
        Owners.Add(c);
        OwnerMoves.Add(c.AttachedRigidbody is { isKinematic: false });
        return Owners.Count - 1;
    }
}
