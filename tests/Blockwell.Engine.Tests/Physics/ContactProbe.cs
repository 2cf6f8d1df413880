namespace Blockwell.Engine.Tests.Physics;

/// Records the collision-begin hooks its object receives.
internal sealed class ContactProbe : Component
{
    public readonly List<Collision> Hits = new();

    protected internal override void OnCollisionBegin(Collision collision) => Hits.Add(collision);
}
