/*
 * Parse scans the markup once, collecting characters in a builder while the bold and italic depths
 * and the current link give their style. A tag that changes the style first flushes the builder
 * into a run, so no run mixes styles. White space is held as a pending flag and written only once
 * a visible character or a style tag follows. Entities are decoded after the text is cut at the
 * tags, so an escaped angle bracket stays text. Escape works the other way, for code that builds
 * markup.
 */
using System.Globalization;
using System.Text;

namespace Blockwell.Engine;

/// Turns a small subset of HTML into styled text, as dialogs show messages: &lt;a href&gt; links, &lt;b&gt;
/// and &lt;strong&gt;, &lt;i&gt; and &lt;em&gt;, &lt;br&gt;, &lt;p&gt; and &lt;div&gt; breaks and the common
/// character entities. Runs of white space become one space; other tags are dropped and their text kept.
public static class HtmlText
{
    /// <summary>
    /// Null or empty input gives a text with no runs. Malformed markup does not throw: unclosed
    /// brackets become text and surplus closing tags are absorbed.
    /// </summary>
    public static StyledText Parse(string? html)
    {
        var runs = new List<TextRun>();
        var sb = new StringBuilder();
        int bold = 0, italic = 0;
        var links = new Stack<string?>();
        bool space = false;   // a space is pending between words
        string? link = null;

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), bold > 0, italic > 0, link));
            sb.Clear();
        }

        // With an empty builder the last flushed run decides, so a space after a break is dropped
        // even when a style tag stands between them.
        bool AtLineStart() => sb.Length == 0 ? runs.Count == 0 || runs[^1].Text.EndsWith('\n') : sb[^1] == '\n';

        void Break(int count)
        {
            // Tops up the newlines already at the end of the builder to count, so a closing p
            // followed by an opening p gives two newlines, not four. At the very start of the text
            // it adds nothing.
            space = false;
            int have = 0;
            for (int i = sb.Length - 1; i >= 0 && sb[i] == '\n'; i--) have++;
            if (sb.Length == 0 && runs.Count == 0) return;
            for (int i = have; i < count; i++) sb.Append('\n');
        }

        void Text(string s)
        {
            foreach (char c in s)
            {
                // A no-break space is not in this list, so it is kept and never merged.
                if (c is ' ' or '\t' or '\n' or '\r') { space = true; continue; }
                if (space && !AtLineStart()) sb.Append(' ');
                space = false;
                sb.Append(c);
            }
        }

        html ??= "";
        int pos = 0;
        while (pos < html.Length)
        {
            int lt = html.IndexOf('<', pos);
            if (lt < 0) { Text(Decode(html[pos..])); break; }
            if (lt > pos) Text(Decode(html[pos..lt]));
            int gt = html.IndexOf('>', lt);
            // A bracket that is never closed is no tag, so the rest is kept as text, bracket
            // included.
            if (gt < 0) { Text(Decode(html[lt..])); break; }
            string tag = html.Substring(lt + 1, gt - lt - 1).Trim();
            pos = gt + 1;
            bool closing = tag.StartsWith('/');
            if (closing) tag = tag[1..].TrimStart();
            int nameEnd = 0;
            while (nameEnd < tag.Length && (char.IsLetterOrDigit(tag[nameEnd]))) nameEnd++;
            // The name ends at the first character that is no letter or digit, so "br/" reads as
            // "br"; a comment gives an empty name and matches no case.
            string name = tag[..nameEnd].ToLowerInvariant();
            switch (name)
            {
                case "b" or "strong":
                    // Writes the pending space before the flush, so it belongs to the run before
                    // the tag and a bold word does not begin with a space.
                    if (space && !AtLineStart()) { sb.Append(' '); space = false; }
                    // Depths are counted so nested tags of one kind close correctly; the floor of
                    // 0 keeps a stray closing tag from cancelling a later opening one.
                    Flush(); bold = Math.Max(0, bold + (closing ? -1 : 1)); break;
                case "i" or "em":
                    if (space && !AtLineStart()) { sb.Append(' '); space = false; }
                    Flush(); italic = Math.Max(0, italic + (closing ? -1 : 1)); break;
                case "a":
                    if (space && !AtLineStart()) { sb.Append(' '); space = false; }
                    Flush();
                    // The stack holds the link outside each open anchor. An anchor without href
                    // keeps the outer link, and closing it restores what was there before.
                    if (closing) link = links.Count > 0 ? links.Pop() : null;
                    else { links.Push(link); link = Attribute(tag, "href") ?? link; }
                    break;
                // Adds its newline unconditionally, unlike Break, so two in a row leave an empty
                // line.
                case "br": Flush(); sb.Append('\n'); space = false; break;
                case "p": Break(2); break;
                case "div": Break(1); break;
            }
        }
        while (sb.Length > 0 && sb[^1] == '\n') sb.Length--;
        Flush();
        while (runs.Count > 0 && runs[^1].Text.TrimEnd('\n').Length == 0) runs.RemoveAt(runs.Count - 1);
        // Trailing breaks can span several runs: those of newlines alone are already gone, and
        // this trims the last one with text.
        if (runs.Count > 0) runs[^1] = runs[^1] with { Text = runs[^1].Text.TrimEnd('\n') };
        return new StyledText(runs);
    }

    /// The value of an attribute in a tag's text (quoted with ' or " or bare), decoded; null when absent.
    static string? Attribute(string tag, string attr)
    {
        int i = 0;
        while (true)
        {
            i = tag.IndexOf(attr, i, StringComparison.OrdinalIgnoreCase);
            if (i < 0) return null;
            bool startOk = i > 0 && char.IsWhiteSpace(tag[i - 1]);
            int j = i + attr.Length;
            while (j < tag.Length && char.IsWhiteSpace(tag[j])) j++;
            // Accepts only a whole name followed by an equals sign. In a tag with data-href before
            // href, the first match follows a hyphen, so the search moves on to the second.
            if (!startOk || j >= tag.Length || tag[j] != '=') { i += attr.Length; continue; }
            j++;
            while (j < tag.Length && char.IsWhiteSpace(tag[j])) j++;
            if (j >= tag.Length) return "";
            char q = tag[j];
            if (q is '\'' or '"')
            {
                int end = tag.IndexOf(q, j + 1);
                // A missing end quote takes the rest of the tag as the value.
                return Decode(end < 0 ? tag[(j + 1)..] : tag[(j + 1)..end]);
            }
            int stop = j;
            while (stop < tag.Length && !char.IsWhiteSpace(tag[stop])) stop++;
            return Decode(tag[j..stop]);
        }
    }

    /// Text made safe to put into markup, as text or as a quoted attribute value: &amp; &lt; &gt; and both
    /// quotes become entities, so an address or a name can hold any character.
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            sb.Append(c switch
            {
                '&' => "&amp;", '<' => "&lt;", '>' => "&gt;", '"' => "&quot;", '\'' => "&#39;",
                _ => null,
            } ?? c.ToString());
        }
        return sb.ToString();
    }

    /// Replaces character entities (&amp;amp; &amp;lt; &amp;gt; &amp;quot; &amp;apos; &amp;nbsp; and numeric ones).
    public static string Decode(string s)
    {
        if (!s.Contains('&')) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            int semi = s[i] == '&' ? s.IndexOf(';', i + 1) : -1;
            // At most nine characters may stand between the ampersand and the semicolon, so a
            // plain ampersand with a distant semicolon is left alone.
            if (semi < 0 || semi - i > 10) { sb.Append(s[i]); continue; }
            string ent = s.Substring(i + 1, semi - i - 1);
            string? rep = ent switch
            {
                "amp" => "&", "lt" => "<", "gt" => ">", "quot" => "\"", "apos" => "'", "nbsp" => "\u00A0",
                _ when ent.StartsWith("#x", StringComparison.OrdinalIgnoreCase)
                    && int.TryParse(ent[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int h) => Char(h),
                _ when ent.StartsWith('#') && int.TryParse(ent[1..], NumberStyles.None, CultureInfo.InvariantCulture, out int d) => Char(d),
                _ => null,
            };
            // An unknown entity keeps its ampersand and the scan resumes at the next character, so
            // a real entity starting before the same semicolon is still decoded.
            if (rep == null) { sb.Append(s[i]); continue; }
            sb.Append(rep);
            // Skips the whole entity, so its replacement is not decoded a second time.
            i = semi;
        }
        return sb.ToString();
    }

    /// <summary>
    /// ConvertFromUtf32 throws for surrogates and codes above 0x10FFFF; null makes Decode leave
    /// such an entity as written. Codes above 0xFFFF become two chars.
    /// </summary>
    static string? Char(int code) => code is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) ? char.ConvertFromUtf32(code) : null;
}
