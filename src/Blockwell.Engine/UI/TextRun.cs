namespace Blockwell.Engine;

/// A piece of styled text: its characters, bold and italic, and the address it links to (or null).
public readonly record struct TextRun(string Text, bool Bold, bool Italic, string? Link);
