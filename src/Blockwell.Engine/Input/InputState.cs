/*
 * Buffers raw input events between frames and turns them into a snapshot that stays steady while a
 * frame reads it. Keys, buttons, wheel, mouse motion and text go into pending fields, and touches
 * into records by finger id. Latch must run once per frame: it moves the pending data into the
 * fields the getters read and empties the buffers. ForgetTouches and the settable properties skip
 * this step and take effect at once.
 */
using System.Numerics;

namespace Blockwell.Engine;

/// One host's keyboard, mouse, touch and typed-text state: what was fed since the last frame and what this
/// frame reads. <see cref="Input"/> reaches the running host's.
internal sealed class InputState
{
    internal const int MouseButtons = 3;
    readonly HashSet<Key> _held = new(), _down = new(), _up = new();
    readonly bool[] _mouse = new bool[MouseButtons];
    readonly bool[] _mouseDown = new bool[MouseButtons], _mouseUp = new bool[MouseButtons];
    readonly bool[] _pendingMouseDown = new bool[MouseButtons], _pendingMouseUp = new bool[MouseButtons];
    readonly HashSet<Key> _pendingDown = new(), _pendingUp = new();
    readonly Dictionary<int, RawTouch> _rawTouches = new();
    readonly List<Touch> _frameTouches = new();
    readonly System.Text.StringBuilder _pendingText = new();
    /// <summary>
    /// Scratch lists for Latch, kept as fields so that they are reused each frame; they are cleared
    /// before each use.
    /// </summary>
    readonly List<Key> _releaseLater = new();
    readonly List<int> _gone = new();
    Vector2 _pendingMouseDelta;
    float _pendingWheel;

    sealed class RawTouch
    {
        /// <summary>
        /// LastPosition is the position at the previous Latch, so several moves within one frame
        /// add up to a single delta.
        /// </summary>
        public Vector2 Position, LastPosition;
        public bool Began, Ended, Seen;
    }

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _down.Contains(k);
    public bool GetKeyUp(Key k) => _up.Contains(k);
    public bool AnyKeyDown => _down.Count > 0;

    public Vector2 MousePosition { get; set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    public bool GetMouseButton(int b) => b is >= 0 and < MouseButtons && _mouse[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < MouseButtons && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < MouseButtons && _mouseUp[b];

    /// <summary>
    /// This is the live list, which Latch refills and ForgetTouches empties; copy it to keep
    /// touches beyond the frame.
    /// </summary>
    public List<Touch> Touches => _frameTouches;

    public string TypedText { get; private set; } = "";
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;
    public bool TouchSeen { get; private set; }
    public bool UsingTouch { get; private set; }
    public bool HasFocus { get; set; } = true;

    public void SetKey(Key k, bool held)
    {
        // Repeated presses of a held key with no release pending queue nothing, and a release is
        // queued only for a key that is held or has a press pending.
        if (held) { if (!_held.Contains(k) || _pendingUp.Contains(k)) _pendingDown.Add(k); }
        else if (_held.Contains(k) || _pendingDown.Contains(k)) _pendingUp.Add(k);
    }

    public void AddMouseDelta(Vector2 d) => _pendingMouseDelta += d;
    public void AddMouseWheel(float w) => _pendingWheel += w;

    public void SetMouseButton(int b, bool held)
    {
        if (b is < 0 or >= MouseButtons) return;
        if (held) _pendingMouseDown[b] = true; else _pendingMouseUp[b] = true;
    }

    /// <summary>
    /// Reusing an id replaces its record, so the finger goes through Began again.
    /// </summary>
    public void TouchDown(int id, Vector2 p) => _rawTouches[id] = new RawTouch { Position = p, LastPosition = p, Began = true };

    public void TouchMove(int id, Vector2 p)
    {
        if (_rawTouches.TryGetValue(id, out var t)) t.Position = p;
    }

    public void TouchUp(int id, Vector2 p)
    {
        if (_rawTouches.TryGetValue(id, out var t)) { t.Position = p; t.Ended = true; }
    }

    /// Forgets every finger without an end (the touch list empties at once; a finger that comes back begins anew).
    public void ForgetTouches()
    {
        _rawTouches.Clear();
        _frameTouches.Clear();
    }

    public void TypeText(string text) => _pendingText.Append(text);

    /// Fixes this frame's state from what was fed since the last frame.
    /// A press and a release fed in the same frame count as a press now and a release next frame.
    public void Latch()
    {
        _down.Clear(); _up.Clear();
        var releaseLater = _releaseLater;
        releaseLater.Clear();
        foreach (var k in _pendingDown) { if (_held.Add(k)) _down.Add(k); }
        foreach (var k in _pendingUp)
        {
            // A quick tap stays held for this frame: its release is set aside here, then _up
            // reports it at the next Latch.
            if (_down.Contains(k)) { releaseLater.Add(k); continue; }
            if (_held.Remove(k)) _up.Add(k);
        }
        _pendingDown.Clear(); _pendingUp.Clear();
        // Requeue only after the clear above, or the postponed releases would be lost.
        foreach (var k in releaseLater) _pendingUp.Add(k);

        for (int b = 0; b < MouseButtons; b++)
        {
            _mouseDown[b] = _mouseUp[b] = false;
            bool down = _pendingMouseDown[b], up = _pendingMouseUp[b];
            _pendingMouseDown[b] = _pendingMouseUp[b] = false;
            // Same rule as for keys: with down and up both pending on a released button, the press
            // shows now and the up flag is set again for the next Latch.
            if (down && !_mouse[b]) { _mouse[b] = true; _mouseDown[b] = true; if (up) _pendingMouseUp[b] = true; }
            else if (up && _mouse[b]) { _mouse[b] = false; _mouseUp[b] = true; }
        }

        MouseDelta = _pendingMouseDelta; _pendingMouseDelta = Vector2.Zero;
        MouseWheel = _pendingWheel; _pendingWheel = 0;
        TypedText = _pendingText.Length == 0 ? "" : _pendingText.ToString();
        _pendingText.Clear();

        _frameTouches.Clear();
        var gone = _gone;
        gone.Clear();
        foreach (var (id, t) in _rawTouches)
        {
            TouchPhase phase;
            // Began wins over Ended, so a touch that starts and ends between two Latches shows
            // Began, then Ended a frame later.
            if (t.Began && !t.Seen) phase = TouchPhase.Began;
            else if (t.Ended) phase = TouchPhase.Ended;
            else phase = t.Position != t.LastPosition ? TouchPhase.Moved : TouchPhase.Stationary;
            // The first frame has no delta: down at (10, 10) and moved to (14, 10) before Latch
            // gives position (14, 10) and delta zero.
            var delta = t.Seen ? t.Position - t.LastPosition : Vector2.Zero;
            _frameTouches.Add(new Touch(id, t.Position, delta, phase));
            t.LastPosition = t.Position;
            if (phase == TouchPhase.Ended) gone.Add(id);
            t.Seen = true;   // an end fed with the begin shows next frame
        }
        foreach (var id in gone) _rawTouches.Remove(id);

        bool touched = false;
        foreach (var t in _frameTouches) touched |= t.phase == TouchPhase.Began;
        // A new touch wins over key, button or wheel input in the same frame. Mouse motion alone
        // does not end touch mode, and TouchSeen stays true once set.
        if (touched) TouchSeen = UsingTouch = true;
        else if (_down.Count > 0 || _mouseDown[0] || _mouseDown[1] || _mouseDown[2] || MouseWheel != 0) UsingTouch = false;
    }
}
