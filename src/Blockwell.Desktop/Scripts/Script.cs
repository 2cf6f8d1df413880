/*
 * Reads an input script into a list of commands that ScriptRunner later plays in order. Load reads
 * the file and hands its text to Parse, which skips blank and comment lines and sends the rest to
 * ParseLine; there a switch on the command word checks the arguments and builds one ScriptCommand.
 * The first bad line throws, so a Script exists only if all its lines parsed. Scene names are
 * checked against the caller's data, so CheckScenes is a separate call to make before the run.
 */
using System.Globalization;
using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Desktop;

/// A parsed input script: one command a line, `#` starts a comment line. Every line is checked before
/// the run starts, so a misspelt command fails at once.
public sealed class Script
{
    Script(string file, List<ScriptCommand> commands) { File = file; Commands = commands; }

    /// The script file as named in messages.
    public string File { get; }
    /// <summary>
    /// In file order, which is the order they run in. Blank and comment lines are left out, so an
    /// index here is not a line number; ScriptCommand.Line holds that.
    /// </summary>
    public IReadOnlyList<ScriptCommand> Commands { get; }

    /// Reads a script file; throws <see cref="ScriptException"/> for an unreadable file or a bad line.
    public static Script Load(string path)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"{path}: cannot read the script: {e.Message}");
        }
        return Parse(path, text);
    }

    public static Script Parse(string file, string text)
    {
        var commands = new List<ScriptCommand>();
        // Line endings are unified first, so a CRLF file splits into the same lines, with the same
        // numbers, as an LF file.
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith('#')) continue;
            commands.Add(ParseLine(file, i + 1, line, trimmed));
        }
        return new Script(file, commands);
    }

    /// Checks before the run that every scene a line waits for can be loaded; throws <see cref="ScriptException"/>.
    public void CheckScenes(Func<string, bool> exists, IReadOnlyList<string> list)
    {
        // Without this test a misspelt scene in wait-scene would parse well and then keep the
        // runner waiting for a name that does not become active.
        foreach (var c in Commands)
        {
            if (c.Op == ScriptOp.WaitScene && !exists(c.Argument))
                throw ScriptException.At(c, $"no scene named \"{ScriptCommand.Shown(c.Argument)}\" (scenes: {string.Join(", ", list)})");
        }
    }

    static ScriptCommand ParseLine(string file, int number, string line, string trimmed)
    {
        int space = trimmed.IndexOfAny(new[] { ' ', '\t' });
        var name = space < 0 ? trimmed : trimmed[..space];
        var rest = space < 0 ? "" : trimmed[(space + 1)..].Trim();
        var words = rest.Length == 0 ? Array.Empty<string>() : rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        // Returns the exception instead of throwing it, so callers can write throw Bad(...) inside
        // an expression or a switch arm.
        ScriptException Bad(string problem) => new($"{file}:{number}: {ScriptCommand.Shown(trimmed)}: {problem}");

        ScriptCommand Make(ScriptOp op, double seconds = 0, int n = 0, Vector2? point = null, Key key = Key.None, string arg = "") =>
            new() { File = file, Line = number, Text = line, Op = op, Seconds = seconds, Number = n, Point = point, Key = key, Argument = arg };

        void Count(int expected, string usage)
        {
            if (words.Length != expected) throw Bad($"expected {usage}");
        }

        // Refuses negative numbers, NaN and infinity; 0 passes, and so does an exponent such as
        // 1e-3.
        double Seconds(string w)
        {
            if (!double.TryParse(w, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0)
                throw Bad($"\"{ScriptCommand.Shown(w)}\" is not a number of seconds");
            return s;
        }

        // Digits only, so frame counts and touch ids cannot be negative; 0 passes.
        int Whole(string w, string what)
        {
            if (!int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out var v))
                throw Bad($"\"{ScriptCommand.Shown(w)}\" is not {what}");
            return v;
        }

        // Fractions and negative coordinates pass, and the point is not compared with the window
        // size.
        Vector2 Point(string x, string y)
        {
            if (!float.TryParse(x, NumberStyles.Float, CultureInfo.InvariantCulture, out var px)
                || !float.TryParse(y, NumberStyles.Float, CultureInfo.InvariantCulture, out var py)
                || !float.IsFinite(px) || !float.IsFinite(py))
                throw Bad($"\"{ScriptCommand.Shown(x + " " + y)}\" is not a screen point X Y in pixels");
            return new Vector2(px, py);
        }

        Key KeyOf(string w) => KeyNames.TryParse(w, out var k) ? k : throw Bad($"unknown key \"{ScriptCommand.Shown(w)}\"");

        int Button(string w) => w.ToLowerInvariant() switch
        {
            "left" or "0" => 0,
            "right" or "1" => 1,
            "middle" or "2" => 2,
            _ => throw Bad($"unknown mouse button \"{ScriptCommand.Shown(w)}\" (left, right, middle or 0, 1, 2)"),
        };

        // Works on rest instead of words, so runs of spaces inside the text survive. One
        // surrounding pair of quotes is dropped, which lets type " hi " keep its outer spaces; a
        // bare pair of quotes leaves nothing and fails.
        string Text(string usage)
        {
            var t = rest.Length >= 2 && rest[0] == '"' && rest[^1] == '"' ? rest[1..^1] : rest;
            if (t.Length == 0) throw Bad($"expected {usage}");
            return t;
        }

        // Command words must match in exact case, unlike key and button names.
        switch (name)
        {
            case "wait": Count(1, "wait SECONDS"); return Make(ScriptOp.Wait, seconds: Seconds(words[0]));
            case "wait-frames": Count(1, "wait-frames N"); return Make(ScriptOp.WaitFrames, n: Whole(words[0], "a number of frames"));
            case "wait-scene": return Make(ScriptOp.WaitScene, arg: Text("wait-scene NAME"));
            case "wait-log": return Make(ScriptOp.WaitLog, arg: Text("wait-log TEXT"));
            case "touch-down" or "touch-move" or "touch-up":
                Count(3, $"{name} ID X Y");
                var op = name == "touch-down" ? ScriptOp.TouchDown : name == "touch-move" ? ScriptOp.TouchMove : ScriptOp.TouchUp;
                return Make(op, n: Whole(words[0], "a touch id"), point: Point(words[1], words[2]));
            case "mouse-move": Count(2, "mouse-move X Y"); return Make(ScriptOp.MouseMove, point: Point(words[0], words[1]));
            case "mouse-down" or "mouse-up":
                // Without X Y the point stays null, and the runner then leaves the pointer where
                // it is.
                if (words.Length is not (1 or 3)) throw Bad($"expected {name} BUTTON [X Y]");
                return Make(name == "mouse-down" ? ScriptOp.MouseDown : ScriptOp.MouseUp, n: Button(words[0]),
                    point: words.Length == 3 ? Point(words[1], words[2]) : null);
            case "key-down": Count(1, "key-down KEY"); return Make(ScriptOp.KeyDown, key: KeyOf(words[0]));
            case "key-up": Count(1, "key-up KEY"); return Make(ScriptOp.KeyUp, key: KeyOf(words[0]));
            case "key": Count(1, "key KEY"); return Make(ScriptOp.Key, key: KeyOf(words[0]));
            case "type": return Make(ScriptOp.Type, arg: Text("type TEXT"));
            case "press": return Make(ScriptOp.Press, arg: Text("press PATH"));
            case "press-dialog": return Make(ScriptOp.PressDialog, arg: Text("press-dialog LABEL"));
            case "hold":
                if (words.Length < 2) throw Bad("expected hold PATH SECONDS");
                // The last word is the time and everything before it the path, which may contain
                // spaces. In hold "Menu/Slot 2" 2 the last word is 2; LastIndexOf finds the final
                // 2, not the one in the name, and trimming spaces and quotes leaves Menu/Slot 2.
                var path = rest[..rest.LastIndexOf(words[^1], StringComparison.Ordinal)].Trim().Trim('"');
                return Make(ScriptOp.Hold, seconds: Seconds(words[^1]), arg: path);
            case "screenshot": return Make(ScriptOp.Screenshot, arg: Text("screenshot FILE"));
            case "quit": Count(0, "quit with nothing after it"); return Make(ScriptOp.Quit);
            default: throw Bad($"unknown command \"{ScriptCommand.Shown(name)}\"");
        }
    }
}
