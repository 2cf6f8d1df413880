namespace Blockwell.Desktop;

/// A script line that cannot be read or carried out; the message names the file, the line and its text.
public sealed class ScriptException : Exception
{
    public ScriptException(string message) : base(message) { }

    public static ScriptException At(ScriptCommand c, string problem) => new($"{c}: {problem}");
}
