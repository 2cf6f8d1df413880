namespace Blockwell.Engine.Tests.Content.Fixtures;

/// A second component for references between components.
public sealed class LoaderPartner : Component
{
    public LoaderProbe? back;
    public SceneObject? sibling;
    public int pings;
    public void Ping() => pings++;
}
