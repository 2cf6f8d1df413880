using System.Numerics;

namespace Blockwell.Engine;

/// Starts and controls tweens of the running host: alpha of images, text labels and sprite renderers, uniform
/// scale of scene objects, or any float. Each starts from the current value; see <see cref="Tween"/>.
public static class Tweens
{
    static TweenRunner Runner => Host.Current?.GetService<TweenRunner>()
        ?? throw new InvalidOperationException("Tweens need a running host.");

    /// Moves the alpha of an image's or text label's colour to a value.
    public static Tween Alpha(UiGraphic graphic, float to, float duration)
    {
        float from = graphic.color.a;
        return Runner.Add(graphic, graphic.Object, duration, t => graphic.color.a = from + (to - from) * t);
    }

    /// Moves the alpha of a sprite renderer's colour to a value.
    public static Tween Alpha(SpriteRenderer renderer, float to, float duration)
    {
        float from = renderer.color.a;
        return Runner.Add(renderer, renderer.Object, duration, t => renderer.color.a = from + (to - from) * t);
    }

    /// Moves an object's local scale to (to, to, to).
    public static Tween Scale(SceneObject obj, float to, float duration) => Scale(obj, new Vector3(to), duration);

    /// Moves an object's local scale to a value.
    public static Tween Scale(SceneObject obj, Vector3 to, float duration)
    {
        var from = obj.Transform.LocalScale;
        return Runner.Add(obj, obj, duration, t => obj.Transform.LocalScale = Vector3.Lerp(from, to, t));
    }

    /// Moves any float from one value to another; apply receives the current value.
    public static Tween Value(object target, float from, float to, float duration, Action<float> apply)
    {
        var owner = target as SceneObject ?? (target as Component)?.Object;
        return Runner.Add(target, owner, duration, t => apply(from + (to - from) * t));
    }

    /// Whether a tween is running on the target (for a scene object: on it or on one of its components).
    public static bool IsTweening(object target) => Runner.IsTweening(target);

    /// Stops the target's tweens (for a scene object: its own and its components'); with complete they jump
    /// to their end and run their callbacks. Returns how many were stopped.
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    /// Stops every running tween, with or without completing them.
    public static int KillAll(bool complete = false) => Host.Current?.GetService<TweenRunner>()?.KillAll(complete) ?? 0;

    /// Number of running tweens.
    public static int ActiveCount => Host.Current?.GetService<TweenRunner>()?.ActiveCount ?? 0;
}
