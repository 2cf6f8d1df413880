using System.Diagnostics;

namespace Blockwell.Engine;

/// Per-frame timings of the host, split into the world step and drawing, and the last
/// <see cref="HistoryLength"/> finished frames for graphs. A frame is finished when the next one begins
/// (or at <see cref="Finish"/>), because the window draws after the host's step has returned and adds
/// its drawing time with <see cref="AddDrawTime"/>. Allocates nothing per frame.
public sealed class FrameTimings
{
    /// How many finished frames the history keeps.
    public const int HistoryLength = 240;

    static readonly double MsPerTick = 1000.0 / Stopwatch.Frequency;

    readonly float[] _world = new float[HistoryLength];
    readonly float[] _draw = new float[HistoryLength];
    int _count, _next;
    long _frameStart, _drawStart;
    long _frame;
    double _interval, _worldMs, _drawMs;
    bool _open;

    /// Raised once for every finished frame, in frame order.
    public event Action<FrameTiming>? FrameFinished;

    /// Finished frames in the history (up to <see cref="HistoryLength"/>).
    public int Count => _count;

    /// The frame finished last (all zero before the first).
    public FrameTiming Last { get; private set; }

    /// World-step milliseconds of a finished frame, 0 the oldest kept … <see cref="Count"/> − 1 the newest.
    public float WorldMs(int index) => _world[Slot(index)];

    /// Drawing milliseconds of a finished frame, indexed as <see cref="WorldMs"/>.
    public float DrawMs(int index) => _draw[Slot(index)];

    int Slot(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
        return (_next - _count + index + HistoryLength) % HistoryLength;
    }

    /// Adds drawing time measured outside the host's frame (the window's own drawing of this frame).
    public void AddDrawTime(double milliseconds)
    {
        if (_open && double.IsFinite(milliseconds) && milliseconds > 0) _drawMs += milliseconds;
    }

    /// Finishes the frame in progress, if any (the end of a run).
    public void Finish() => Finish(Stopwatch.GetTimestamp());

    void Finish(long now)
    {
        if (!_open) return;
        _open = false;
        _interval = (now - _frameStart) * MsPerTick;
        var t = new FrameTiming(_frame, _interval, _worldMs, _drawMs);
        Last = t;
        _world[_next] = (float)_worldMs;
        _draw[_next] = (float)_drawMs;
        _next = (_next + 1) % HistoryLength;
        if (_count < HistoryLength) _count++;
        FrameFinished?.Invoke(t);
    }

    internal void BeginFrame(long frame)
    {
        long now = Stopwatch.GetTimestamp();
        Finish(now);
        _frameStart = now;
        _frame = frame;
        _worldMs = _drawMs = 0;
        _open = true;
    }

    internal void BeginDraw()
    {
        _drawStart = Stopwatch.GetTimestamp();
        _worldMs = (_drawStart - _frameStart) * MsPerTick;
    }

    internal void EndDraw() => _drawMs += (Stopwatch.GetTimestamp() - _drawStart) * MsPerTick;
}
