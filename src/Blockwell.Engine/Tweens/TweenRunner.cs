/*
 * Holds the host's tweens in one list and advances them in Step, which Attach returns for the host
 * to run. Add only appends, and killing only marks a tween inactive; the sweep at the end of Step
 * takes it off the list. Counts and searches therefore test IsActive instead of relying on the
 * list's length.
 */
namespace Blockwell.Engine;

/// The host's running tweens, stepped once a frame in the tweens stage.
internal sealed class TweenRunner
{
    static readonly Predicate<Tween> Finished = t => !t.IsActive;

    readonly Host _host;
    readonly List<Tween> _tweens = new();

    TweenRunner(Host host) { _host = host; }

    /// Makes the tween runner of a new host (<see cref="HostSystems.Tweens"/>); tweens still running when the host ends are killed.
    internal static Action Attach(Host host)
    {
        var runner = new TweenRunner(host);
        host.SetService(runner);
        host.Disposing += () => runner.KillAll(false);
        return runner.Step;
    }

    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    public Tween Add(object target, SceneObject? owner, float duration, Action<float> apply)
    {
        var t = new Tween(target, owner, duration, apply, _host.Clock.FrameCount);
        _tweens.Add(t);
        return t;
    }

    public void Step()
    {
        long frame = _host.Clock.FrameCount;
        float game = _host.Clock.FrameTime, real = _host.Clock.UnscaledFrameTime;
        int n = _tweens.Count;   // tweens started by callbacks wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && t.CreatedFrame != frame) t.Advance(t.IgnoresTimeScale ? real : game);
        }
        // Removal waits until the loop is over, so the indices above stay valid when callbacks
        // kill tweens.
        _tweens.RemoveAll(Finished);
    }

    /// <summary>
    /// A scene object also matches the tweens it owns, which covers its components; other targets
    /// match by reference alone.
    /// </summary>
    static bool Matches(Tween t, object target) => t.Target == target || (target is SceneObject o && t.Owner == o);

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (t.IsActive && Matches(t, target)) return true;
        return false;
    }

    public int Kill(object target, bool complete)
    {
        int n = 0;
        // Walks a copy, because completing a tween runs callbacks that may add to the list.
        foreach (var t in _tweens.ToArray())
            if (t.IsActive && Matches(t, target)) { t.Kill(complete); n++; }
        return n;
    }

    public int KillAll(bool complete)
    {
        int n = 0;
        foreach (var t in _tweens.ToArray())
            if (t.IsActive) { t.Kill(complete); n++; }
        return n;
    }
}
