using System.Collections;

namespace Blockwell.Engine;

/// A resumable routine on a C# iterator, owned by a component and advanced once per frame by the host.
/// Every wait lasts at least until the next frame; nested iterators run inline.
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    object? _waitingOn;          // a Wait, a Routine, or null for one frame
    double _deadline;
    long _lastFrame = -1;

    internal Routine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Name = name;
        _stack.Push(body);
    }

    public Component Owner { get; }
    /// The method name it was started by, if it was started by name.
    public string? Name { get; }
    public bool IsDone { get; private set; }

    public void Stop() => Finish();

    internal void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        _stack.Clear();
        Owner._routines.Remove(this);
    }

    /// Resumes the routine if its wait is over; runs until the next wait or the end.
    internal void Resume(IClock clock)
    {
        if (IsDone || _lastFrame == clock.FrameCount) return;
        if (!WaitOver(clock)) return;
        Advance(clock);
    }

    bool WaitOver(IClock clock)
    {
        switch (_waitingOn)
        {
            case null: return true;
            case Routine other: return other.IsDone;
            case Wait.SecondsWait s: return s.Reached(clock, _deadline);
            case Wait w: return w.IsOver(clock);
            default: return true;
        }
    }

    internal void Advance(IClock clock)
    {
        _lastFrame = clock.FrameCount;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Finish();
                Owner.Report(e);
                return;
            }
            if (IsDone) return;   // the body stopped its own routine
            if (!moved) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    _stack.Push(nested);   // nested iterators run inline, as part of this routine
                    continue;
                case Routine other when !other.IsDone:
                    _waitingOn = other;
                    return;
                case Routine:
                    continue;
                case Wait.SecondsWait s:
                    _waitingOn = s;
                    _deadline = s.Deadline(clock);
                    return;
                default:
                    _waitingOn = y as Wait;
                    return;
            }
        }
        Finish();
    }
}
