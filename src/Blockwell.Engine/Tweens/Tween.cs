namespace Blockwell.Engine;

/// A running tween: a value moved from where it was to a target over a duration, with an ease curve,
/// loops and a completion callback. Settings return the tween, so they chain after the call that starts it.
/// The first step comes in the tweens stage of the frame after the one that started it.
public sealed class Tween
{
    const float Epsilon = 1e-5f;

    readonly Action<float> _apply;
    Action? _done;
    float _elapsed, _delay;
    bool _active = true;

    internal Tween(object target, SceneObject? owner, float duration, Action<float> apply, long createdFrame)
    {
        Target = target;
        Owner = owner;
        Duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        _apply = apply;
        CreatedFrame = createdFrame;
    }

    /// What the tween moves (an image, a text label, a sprite renderer, a scene object).
    public object Target { get; }
    /// The scene object the target belongs to; its removal ends the tween without completing it.
    public SceneObject? Owner { get; }
    public float Duration { get; }
    public EaseCurve Ease { get; private set; } = EaseCurve.Linear;
    /// Number of plays; −1 plays forever.
    public int Loops { get; private set; } = 1;
    public LoopMode LoopMode { get; private set; }
    /// Runs on real time, ignoring the time scale.
    public bool IgnoresTimeScale { get; private set; }
    /// Time played so far (after the delay), over all loops.
    public float Elapsed => _elapsed;
    /// Neither finished nor killed.
    public bool IsActive => _active;

    internal long CreatedFrame { get; }

    public Tween WithEase(EaseCurve ease) { Ease = ease; return this; }

    /// Plays loops times (−1: forever), each time from the start or, in yo-yo mode, alternately back.
    public Tween WithLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopMode = mode;
        return this;
    }

    /// Makes the tween run on real time, so it plays while the time scale is 0.
    public Tween UsingRealTime(bool realTime = true) { IgnoresTimeScale = realTime; return this; }

    /// Waits this many seconds before the tween starts moving.
    public Tween WithDelay(float seconds) { _delay = MathF.Max(0f, seconds); return this; }

    /// Adds a callback run once when the tween completes (never for an endless tween unless it is killed
    /// with completion). Callbacks run on the main thread in the tweens stage.
    public Tween OnDone(Action callback) { _done += callback; return this; }

    /// Stops the tween. With complete, it first jumps to its end value and runs its completion callbacks.
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete) Finish();
        else _active = false;
    }

    internal void Advance(float dt)
    {
        if (!_active) return;
        if (Owner != null && Owner.IsRemoved) { _active = false; return; }
        if (Target is Component c && c.IsRemoved) { _active = false; return; }
        if (_delay > 0)
        {
            _delay -= dt;
            if (_delay > 0) return;
            dt = -_delay;
            _delay = 0;
        }
        _elapsed += dt;
        if (Duration <= 0f)
        {
            if (Loops < 0) { _apply(Easing.Apply(Ease, 1f)); return; }
            Finish();
            return;
        }
        if (Loops > 0 && _elapsed >= Duration * Loops - Epsilon) { Finish(); return; }
        int cycle = (int)MathF.Floor(_elapsed / Duration);
        float local = (_elapsed - cycle * Duration) / Duration;
        _apply(Value(cycle, local));
    }

    float Value(int cycle, float local)
    {
        bool back = LoopMode == LoopMode.YoYo && (cycle & 1) == 1;
        return Easing.Apply(Ease, back ? 1f - local : local);
    }

    void Finish()
    {
        _active = false;
        bool endsBack = LoopMode == LoopMode.YoYo && Loops > 0 && (Loops & 1) == 0;
        _apply(endsBack ? 0f : 1f);
        var done = _done;
        _done = null;
        if (done == null) return;
        try { done(); }
        catch (Exception e) when (Host.Current?.RethrowHookExceptions != true)
        {
            Log.Error($"Tween completion callback failed: {e}");
        }
    }
}
