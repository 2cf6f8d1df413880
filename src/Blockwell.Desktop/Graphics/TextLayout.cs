using System.Text;
using Blockwell.Engine;
using FontStashSharp;

namespace Blockwell.Desktop.Graphics;

/// Breaks text into lines at line breaks and, when wrapping, at spaces so no line is wider than the box;
/// remembers the last layouts so unchanged labels cost nothing per frame.
public sealed class TextLayout
{
    /// One laid-out line: where it starts in the text, its length and its width in pixels.
    public readonly record struct Line(int Start, int Length, float Width);

    readonly record struct Key(string Text, SpriteFontBase Font, float Width, bool Wrap);

    readonly Dictionary<Key, Line[]> _cache = new();
    readonly List<Line> _lines = new();
    readonly StringBuilder _sb = new();

    /// Layouts made so far (a new one only when text, font, size or box width change).
    public int Layouts { get; private set; }

    public Line[] Lay(SpriteFontBase font, string text, float width, bool wrap)
    {
        var key = new Key(text, font, wrap ? width : 0f, wrap);
        if (_cache.TryGetValue(key, out var lines)) return lines;
        if (_cache.Count > 1024) _cache.Clear();
        _lines.Clear();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            int end = i > lineStart && text[i - 1] == '\r' ? i - 1 : i;
            if (wrap) Wrap(font, text, lineStart, end, width);
            else _lines.Add(new Line(lineStart, end - lineStart, MeasureRange(font, text, lineStart, end)));
            lineStart = i + 1;
        }
        lines = _lines.ToArray();
        _cache[key] = lines;
        Layouts++;
        return lines;
    }

    void Wrap(SpriteFontBase font, string text, int start, int end, float width)
    {
        int lineStart = start;
        while (true)
        {
            float full = MeasureRange(font, text, lineStart, end);
            if (full <= width || lineStart >= end) { _lines.Add(new Line(lineStart, end - lineStart, full)); return; }
            // The longest run of whole words that fits; a single word too wide is broken by characters.
            int cut = -1;
            for (int i = lineStart + 1; i < end; i++)
            {
                if (text[i] != ' ') continue;
                if (MeasureRange(font, text, lineStart, i) > width) break;
                cut = i;
            }
            int next;
            if (cut < 0)
            {
                cut = lineStart + 1;
                while (cut < end && MeasureRange(font, text, lineStart, cut + 1) <= width) cut++;
                next = cut;
            }
            else next = cut + 1;
            _lines.Add(new Line(lineStart, cut - lineStart, MeasureRange(font, text, lineStart, cut)));
            lineStart = next;
            while (lineStart < end && text[lineStart] == ' ') lineStart++;
        }
    }

    float MeasureRange(SpriteFontBase font, string text, int start, int end)
    {
        if (end <= start) return 0f;
        _sb.Clear();
        _sb.Append(text, start, end - start);
        return font.MeasureString(_sb).X;
    }

    /// Top-left of the first line and the x of each line for alignment inside rect.
    public static float LineX(ScreenRect rect, UiTextAlign align, float lineWidth) => align switch
    {
        UiTextAlign.UpperCenter or UiTextAlign.MiddleCenter or UiTextAlign.LowerCenter => rect.x + (rect.width - lineWidth) * 0.5f,
        UiTextAlign.UpperRight or UiTextAlign.MiddleRight or UiTextAlign.LowerRight => rect.Right - lineWidth,
        _ => rect.x,
    };

    public static float BlockY(ScreenRect rect, UiTextAlign align, float blockHeight) => align switch
    {
        UiTextAlign.MiddleLeft or UiTextAlign.MiddleCenter or UiTextAlign.MiddleRight => rect.y + (rect.height - blockHeight) * 0.5f,
        UiTextAlign.LowerLeft or UiTextAlign.LowerCenter or UiTextAlign.LowerRight => rect.Bottom - blockHeight,
        _ => rect.y,
    };
}
