using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Desktop;

/// Plays an input script during the host's input stage: commands run in order until one waits; the
/// next frame picks up where it stopped. Input goes through the engine's input feed like the window's.
public sealed class ScriptRunner : IDisposable
{
    const double Epsilon = 1e-6;
    readonly Script _script;
    readonly Host _host;
    readonly bool _headless;
    readonly Action<string> _screenshot;
    readonly List<string> _logLines = new();   // lines not yet looked at by wait-log
    int _index;
    int _phase;            // step within the current command (key and press take two frames)
    double _untilTime;
    long _untilFrame;
    const int MaxLogLines = 65536;
    // What this frame's lines released: pressing it again waits a frame, so the release is not lost.
    readonly HashSet<Key> _releasedKeys = new();
    readonly HashSet<int> _releasedButtons = new(), _releasedTouches = new();

    public ScriptRunner(Script script, Host host, bool headless, Action<string> screenshot)
    {
        _script = script;
        _host = host;
        _headless = headless;
        _screenshot = screenshot;
        Log.Line += OnLogLine;
        host.AddStage(FrameStage.Input, Tick);
    }

    /// Every command has run.
    public bool Finished => _index >= _script.Commands.Count || QuitRequested;
    /// The script ran `quit`.
    public bool QuitRequested { get; private set; }
    /// The failure that stopped the script, naming the line.
    public string? Error { get; private set; }
    /// The command the script is waiting in, if any.
    public ScriptCommand? Current => Finished || Error != null ? null : _script.Commands[_index];

    void OnLogLine(LogLevel level, string text)
    {
        lock (_logLines)
        {
            if (_logLines.Count >= MaxLogLines) _logLines.RemoveRange(0, MaxLogLines / 4);   // a long run keeps the recent lines
            _logLines.Add(text);
        }
    }

    void Tick()
    {
        if (Error != null) return;
        _releasedKeys.Clear(); _releasedButtons.Clear(); _releasedTouches.Clear();
        try
        {
            while (!Finished)
            {
                if (!Run(_script.Commands[_index])) return;
                _index++;
                _phase = 0;
            }
        }
        catch (ScriptException e) { Error = e.Message; }
    }

    /// Carries the command on; true when it is done.
    bool Run(ScriptCommand c)
    {
        var clock = _host.Clock;
        switch (c.Op)
        {
            case ScriptOp.Wait:
                if (_phase++ == 0) _untilTime = clock.RealTime + c.Seconds;
                return clock.RealTime >= _untilTime - Epsilon;
            case ScriptOp.WaitFrames:
                if (_phase++ == 0) _untilFrame = clock.FrameCount + c.Number;
                return clock.FrameCount >= _untilFrame;
            case ScriptOp.WaitScene:
                return Scenes.ActiveName == c.Argument;
            case ScriptOp.WaitLog:
                return FindLogLine(c.Argument);
            case ScriptOp.TouchDown:
                if (_releasedTouches.Contains(c.Number)) return false;
                Input.TouchDown(c.Number, c.Point!.Value);
                return true;
            case ScriptOp.TouchMove: Input.TouchMove(c.Number, c.Point!.Value); return true;
            case ScriptOp.TouchUp:
                Input.TouchUp(c.Number, c.Point!.Value);
                _releasedTouches.Add(c.Number);
                return true;
            case ScriptOp.MouseMove: MoveMouse(c.Point!.Value); return true;
            case ScriptOp.MouseDown:
                if (_releasedButtons.Contains(c.Number)) return false;
                if (c.Point is { } down) MoveMouse(down);
                Input.SetMouseButton(c.Number, true);
                return true;
            case ScriptOp.MouseUp:
                if (c.Point is { } up) MoveMouse(up);
                ReleaseButton(c.Number);
                return true;
            case ScriptOp.KeyDown:
                if (_releasedKeys.Contains(c.Key)) return false;
                Input.SetKey(c.Key, true);
                return true;
            case ScriptOp.KeyUp: ReleaseKey(c.Key); return true;
            case ScriptOp.Key:
                if (_phase == 0)
                {
                    if (_releasedKeys.Contains(c.Key)) return false;
                    Input.SetKey(c.Key, true);   // down this frame, up the next
                    _phase = 1;
                    return false;
                }
                ReleaseKey(c.Key);
                return true;
            case ScriptOp.Type: Input.TypeText(c.Argument); return true;
            case ScriptOp.Press or ScriptOp.Hold:
                if (_phase == 0)
                {
                    if (_releasedButtons.Contains(0)) return false;
                    Point(c);
                    Input.SetMouseButton(0, true);
                    _untilTime = clock.RealTime + c.Seconds;
                    _phase = 1;
                    return false;
                }
                if (c.Op == ScriptOp.Hold && clock.RealTime < _untilTime - Epsilon) return false;
                ReleaseButton(0);
                return true;
            case ScriptOp.PressDialog:
                if (_phase == 0)
                {
                    // Waits until the topmost dialog has the button, then clicks its centre like a player.
                    if (_releasedButtons.Contains(0) || UiDialog.Showing?.ButtonRect(c.Argument) is not { } button) return false;
                    MoveMouse(button.Center);
                    Input.SetMouseButton(0, true);
                    _phase = 1;
                    return false;
                }
                ReleaseButton(0);
                return true;
            case ScriptOp.Screenshot:
                if (_headless) Log.Warning($"{c}: screenshots need a window; ignored in a headless run.");
                else _screenshot(c.Argument);
                return true;
            case ScriptOp.Quit:
                QuitRequested = true;
                return true;
            default:
                throw ScriptException.At(c, "not a command");
        }
    }

    bool FindLogLine(string text)
    {
        lock (_logLines)
        {
            for (int i = 0; i < _logLines.Count; i++)
            {
                if (!_logLines[i].Contains(text, StringComparison.Ordinal)) continue;
                _logLines.RemoveRange(0, i + 1);   // the next wait-log looks only after this line
                return true;
            }
            return false;
        }
    }

    void ReleaseKey(Key k)
    {
        Input.SetKey(k, false);
        _releasedKeys.Add(k);
    }

    void ReleaseButton(int b)
    {
        Input.SetMouseButton(b, false);
        _releasedButtons.Add(b);
    }

    static void MoveMouse(Vector2 to)
    {
        Input.AddMouseDelta(to - Input.MousePosition);
        Input.SetMousePosition(to);
    }

    /// Puts the pointer on the centre of the UI object at the command's path.
    void Point(ScriptCommand c)
    {
        var obj = FindObject(c);
        var resolve = UiLocator.Resolve ?? throw ScriptException.At(c, "no UI layer is loaded to find objects on screen");
        var rect = resolve(obj) ?? throw ScriptException.At(c, $"\"{c.Argument}\" is not a UI object shown on screen");
        MoveMouse(rect.Center);
    }

    SceneObject FindObject(ScriptCommand c)
    {
        var parts = c.Argument.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        SceneObject? found = null;
        if (parts.Length > 0)
        {
            foreach (var root in _host.AllRoots())
            {
                if (root.Name != parts[0]) continue;
                var o = parts.Length == 1 ? root : root.Find(parts[1]);
                if (o == null) continue;
                if (o.ActiveInHierarchy) return o;
                found ??= o;
            }
        }
        if (found != null) throw ScriptException.At(c, $"\"{c.Argument}\" is inactive");
        throw ScriptException.At(c, $"no object at \"{c.Argument}\"");
    }

    /// Fails the script because the run ended (at its frame or time limit) while this line still waited.
    public void FailAtLimit(string limit)
    {
        if (Current is { } c) Error = ScriptException.At(c, $"the run reached its limit ({limit}) before this line finished").Message;
    }

    public void Dispose()
    {
        Log.Line -= OnLogLine;
        _host.RemoveStage(FrameStage.Input, Tick);
    }
}
