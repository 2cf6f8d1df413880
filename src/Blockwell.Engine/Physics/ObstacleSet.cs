namespace Blockwell.Engine;

/// Reusable lists of blocking surfaces gathered for one query: faces, capsules, and the collider each came from.
internal sealed class ObstacleSet
{
    public readonly List<Face> Faces = new();
    public readonly List<CapsuleObstacle> Capsules = new();
    public readonly List<Collider> Owners = new();

    public void Clear()
    {
        Faces.Clear();
        Capsules.Clear();
        Owners.Clear();
    }

    public int AddOwner(Collider c)
    {
        Owners.Add(c);
        return Owners.Count - 1;
    }
}
