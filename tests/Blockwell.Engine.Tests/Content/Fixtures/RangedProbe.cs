using System.Numerics;

namespace Blockwell.Engine.Tests.Content.Fixtures;

/// A component whose number fields declare the values they can work with, whose two bounds must stay
/// in order (a check no single range can make), and which names a scene.
public sealed class RangedProbe : Component, IContentChecked
{
    [ContentRange(1, 10)] public int level = 1;
    [ContentRange(0, 1)] public float share = 0.5f;
    [ContentRange(-5, 5)] public Vector3 offset;
    [ContentRange(1, 64)] public Int3 size = new(1, 1, 1);
    [ContentRange(0, 15)] public List<int> tiles = new();
    [ContentRange(0, 100)] public float Volume { get; set; } = 1f;
    [SceneName] public string next = "";
    public float low;
    public float high = 1;
    public List<RangedBlock> blocks = new();
    public LoaderPartner? partner;
    /// The check saw the reference already resolved.
    public bool SawPartner { get; private set; }

    void IContentChecked.CheckContent(ContentCheck check)
    {
        SawPartner = partner != null;
        if (low > high) check.Fail(nameof(low), $"must not lie above high ({high})");
    }
}

/// A record with a check of its own.
public sealed class RangedBlock : IContentChecked
{
    public string name = "";
    public List<int> faces = new();

    void IContentChecked.CheckContent(ContentCheck check)
    {
        for (int i = 0; i < faces.Count; i++) check.InRange($"faces[{i}]", faces[i], 0, 5);
    }
}
