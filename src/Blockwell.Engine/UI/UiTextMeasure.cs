using System.Numerics;

namespace Blockwell.Engine;

/// Text measurement for layout and caret placement: the window installs its font measurer; headless runs use
/// an approximation of DejaVu Sans's advances. The result is the width of the longest line and the height of
/// all lines, in the units of the size given. Each host has its own measurer (the window installs its measurer on
/// each session's host as the session begins).
public static class UiTextMeasure
{
    /// The running host's measurer (font, size, text → size), the approximation with no host on the thread;
    /// setting null restores the approximation, setting with no host throws <see cref="InvalidOperationException"/>.
    public static Func<FontAsset?, float, string, Vector2> Measure
    {
        get => UiState.Current?.Measure ?? Approximate;
        set => UiState.Required.Measure = value ?? Approximate;
    }

    /// Line height as a multiple of the font size in the approximation.
    public const float LineHeight = 1.17f;

    /// The headless approximation: per-character advances by character class, one line per line break.
    public static Vector2 Approximate(FontAsset? font, float size, string text)
    {
        float width = 0, line = 0;
        int lines = 1;
        bool bold = font != null && font == UiState.Current?.BoldFont;
        foreach (char ch in text)
        {
            if (ch == '\n') { width = MathF.Max(width, line); line = 0; lines++; continue; }
            line += Advance(ch) * (bold ? 1.08f : 1f);
        }
        width = MathF.Max(width, line);
        return new Vector2(width * size, lines * LineHeight * size);
    }

    static float Advance(char c) => c switch
    {
        ' ' => 0.32f,
        'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' or 'I' => 0.28f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.39f,
        'm' or 'w' or 'M' or 'W' or '@' or '%' => 0.9f,
        >= 'A' and <= 'Z' => 0.7f,
        >= '0' and <= '9' => 0.64f,
        _ => 0.58f,
    };
}
