using System.Numerics;
using Blockwell.Engine;

namespace Blockwell.Desktop;

/// One line of an input script with its arguments.
public sealed class ScriptCommand
{
    public required string File { get; init; }
    public required int Line { get; init; }
    public required string Text { get; init; }
    public required ScriptOp Op { get; init; }
    /// Seconds (wait, hold).
    public double Seconds { get; init; }
    /// Frames (wait-frames), touch id or mouse button.
    public int Number { get; init; }
    /// A screen point in window pixels from the top left, when the command has one.
    public Vector2? Point { get; init; }
    public Key Key { get; init; }
    /// Scene name, log text, typed text, object path or file.
    public string Argument { get; init; } = "";

    public override string ToString() => $"{File}:{Line}: {Shown(Text.Trim())}";

    /// Longest script text that messages repeat whole.
    public const int MaxShown = 120;

    /// Text as messages show it: a long line is cut, with the number of characters left out.
    public static string Shown(string text) =>
        text.Length <= MaxShown ? text : $"{text[..(MaxShown - 20)]}... ({text.Length - (MaxShown - 20)} more characters)";
}
