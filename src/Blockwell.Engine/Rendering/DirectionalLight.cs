namespace Blockwell.Engine;

/// The sun: light along the object's forward direction, plus the scene's ambient light.
public sealed class DirectionalLight : Component
{
    public Color color = Color.White;
    [ContentRange(0, 100)] public float intensity = 0.8f;
    public Color ambient = new(0.45f, 0.45f, 0.5f);

    public static DirectionalLight? Sun => Host.Current == null ? null : Scene.FindFirst<DirectionalLight>();
}
