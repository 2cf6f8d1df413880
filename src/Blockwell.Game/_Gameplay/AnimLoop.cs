using Blockwell.Engine;

namespace Blockwell.Game;

/// Makes its object pulse in size without end, between its starting scale and scaleMultiplier times it,
/// on game time (it stands still while the game is paused).
public sealed class AnimLoop : Component
{
    [ContentRange(0, 100)] public float scaleMultiplier = 1.2f;
    [ContentRange(0, 1000)] public float animationSpeed = 5f;
    System.Numerics.Vector3 originalScale;

    protected override void OnStart() => originalScale = Transform.LocalScale;

    protected override void OnUpdate()
    {
        float t = Math.Clamp((MathF.Sin(Time.Now * animationSpeed) + 1f) * 0.5f, 0f, 1f);
        float m = 1f + (scaleMultiplier - 1f) * t;
        Transform.LocalScale = originalScale * m;
    }
}
