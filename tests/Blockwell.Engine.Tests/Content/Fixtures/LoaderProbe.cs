/*
 * Serves the loader tests as a target: scene JSON fills its fields by name, and the tests read
 * them back or provoke faults with them. Initial values such as speed 2 and label "default" reveal
 * whether an omitted field was left alone. Event bindings call the methods by name, which leave
 * their traces in calls and lastText.
 */
using System.Numerics;

namespace Blockwell.Engine.Tests.Content.Fixtures;

/// A component with a field of every kind a scene file can set.
public sealed class LoaderProbe : Component
{
    public int count;
    public float speed = 2f;
    public double precise;
    public bool flag;
    public string label = "default";
    public ProbeMode mode;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Int3 size;
    public Color color;
    public Color32 color32;
    public int? maybe;
    public List<int> numbers = new();
    public float[] weights = Array.Empty<float>();
    public List<ProbeBlock> blocks = new();
    public Dictionary<string, int> table = new();

    public SceneObject? target;
    public LoaderPartner? partner;
    public Component? anyComponent;
    public Transform? anchor;
    public List<SceneObject> many = new();

    public Texture? texture;
    public Sprite? sprite;
    public FontAsset? font;
    public SoundClip? sound;
    public Material? material;
    public SceneObject? template;
    public ProbeSettings? settings;

    public SceneEvent onClick = new();
    public readonly SceneEvent<string> onText = new();

    [SceneField] int hidden = 1;
    /// <summary>
    /// Without the SceneField mark that hidden carries, a file naming this field gets an unknown
    /// field fault.
    /// </summary>
    int notSettable = 5;
    public int Hidden => hidden;
    public int NotSettable => notSettable;
    /// <summary>
    /// The loader test sets this through the key "volume".
    /// </summary>
    public float Volume { get; set; } = 1f;

    public int calls;
    public string lastText = "";
    public void Ping() => calls++;
    public void Add(int n) => calls += n;
    public void Text(string s) => lastText = s;
    public void Bump() => notSettable++;
}
