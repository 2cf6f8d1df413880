namespace Blockwell.Engine;

/// What a routine yields to say how long it waits; yielding null also waits one frame.
public abstract class Wait
{
    /// Wait until the next frame.
    public static readonly Wait Frame = new FrameWait();

    /// Wait the given seconds of game time (stands still at time scale 0).
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, real: false);

    /// Wait the given seconds of real time (ignores the time scale).
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, real: true);

    /// Wait until the condition holds; it is tested once per frame.
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    /// Wait while the condition holds; it is tested once per frame.
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    internal abstract bool IsOver(IClock clock);

    sealed class FrameWait : Wait
    {
        internal override bool IsOver(IClock clock) => true;
    }

    internal sealed class SecondsWait : Wait
    {
        readonly float _seconds;
        readonly bool _real;
        internal SecondsWait(float seconds, bool real) { _seconds = seconds; _real = real; }
        internal double Deadline(IClock clock) => (_real ? clock.RealTime : clock.GameTime) + _seconds;
        // A hair of tolerance so that ten frames of 0.1 s reach one second despite float steps.
        internal bool Reached(IClock clock, double deadline) => (_real ? clock.RealTime : clock.GameTime) >= deadline - 1e-6;
        internal override bool IsOver(IClock clock) => false;
    }

    sealed class ConditionWait : Wait
    {
        readonly Func<bool> _condition;
        readonly bool _expected;
        internal ConditionWait(Func<bool> condition, bool expected) { _condition = condition; _expected = expected; }
        internal override bool IsOver(IClock clock) => _condition() == _expected;
    }
}
