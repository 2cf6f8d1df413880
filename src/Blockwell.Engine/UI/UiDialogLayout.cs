/*
 * Turns a dialog's title, message runs and buttons into screen rectangles and draw items, and
 * tells which of them a point hits. Get hands out the kept Computed or has Build make a new one.
 * Build calls WrapMessage first, because the number of lines sets the panel's height, and only
 * then places the title, text, links and buttons. UiDialog draws through Append and hit-tests
 * through TargetAt on such a result, so both work from the same rectangles.
 */
using System.Numerics;

namespace Blockwell.Engine;

/// Lays out a dialog for the current window: a dimmed screen, a centred panel with the title, the message
/// wrapped word by word with its styles and links, and a row of text buttons at the bottom right. The
/// layout is kept until the window size, the UI scale or the text measurer changes.
internal sealed class UiDialogLayout
{
    /// <summary>
    /// Hit targets share one int with button indexes: 0 and up is a button, FirstLink and below is
    /// a link. Any new constant must stay between FirstLink and 0, exclusive.
    /// </summary>
    public const int None = -1, Outside = -2, Panel = -3, FirstLink = -10;

    static readonly Color Dim = new(0, 0, 0, 0.55f);
    static readonly Color PanelColor = new(0.98f, 0.98f, 0.98f);
    static readonly Color TitleColor = new(0.08f, 0.08f, 0.08f);
    static readonly Color TextColor = new(0.22f, 0.22f, 0.22f);
    static readonly Color LinkColor = new(0.07f, 0.42f, 0.85f);
    static readonly Color ButtonColor = new(0.0f, 0.47f, 0.42f);
    static readonly Color PressedColor = new(0.0f, 0.47f, 0.42f, 0.14f);

    /// Optional panel art (nine-sliced) of the running host's dialogs, for example ui/panel.png; null draws a
    /// plain panel. Setting it with no host on the thread throws <see cref="InvalidOperationException"/>.
    public static Sprite? PanelSprite
    {
        get => UiState.Current?.DialogPanelSprite;
        set => UiState.Required.DialogPanelSprite = value;
    }

    internal sealed class Computed
    {
        public readonly List<UiDrawItem> Items = new();
        public readonly List<ScreenRect> Buttons = new();
        /// <summary>
        /// One entry per linked run, holding the rectangle of its first piece; LinkPieces has an
        /// entry for each piece of a wrapped link and points back here by index.
        /// </summary>
        public readonly List<(ScreenRect Rect, string Url)> Links = new();
        public readonly List<(ScreenRect Rect, int Link)> LinkPieces = new();
        public ScreenRect PanelRect;

        public int TargetAt(Vector2 p)
        {
            // Buttons are tested before links, and links before the panel that contains them. Link
            // 2 gives -10 - 2 = -12, and UiDialog gets the index back as -10 - (-12) = 2.
            for (int i = 0; i < Buttons.Count; i++) if (Buttons[i].Contains(p.X, p.Y)) return i;
            foreach (var (r, link) in LinkPieces) if (r.Contains(p.X, p.Y)) return FirstLink - link;
            return PanelRect.Contains(p.X, p.Y) ? Panel : Outside;
        }

        public void Append(List<UiDrawItem> into, int pressed)
        {
            // Items 0 and 1 are the dimmed screen and the panel, so the pressed highlight lands
            // above the panel but below the button's label. Build must keep adding those two
            // first.
            into.Add(Items[0]);
            into.Add(Items[1]);
            if (pressed >= 0 && pressed < Buttons.Count) into.Add(UiDrawItem.Image(Buttons[pressed], PressedColor));
            for (int i = 2; i < Items.Count; i++) into.Add(Items[i]);
        }
    }

    readonly UiDialog _dialog;
    Computed? _cache;
    (int W, int H, float Scale, object Measure) _key;

    public UiDialogLayout(UiDialog dialog) { _dialog = dialog; }

    public Computed Get()
    {
        var ui = UiState.Current;
        var key = (Screen.Width, Screen.Height, ui?.GlobalScale ?? 1f, (object)(ui?.Measure ?? UiTextMeasure.Approximate));
        // The measurer is compared with Equals, which for delegates means the same method and
        // target, not the same instance.
        if (_cache != null && _key.Equals(key)) return _cache;
        _key = key;
        return _cache = Build(ui);
    }

    Computed Build(UiState? ui)
    {
        var c = new Computed();
        float k = UiCanvas.DefaultScaleIn(ui);
        float sw = Screen.Width, sh = Screen.Height;
        float pad = 24 * k, titleSize = 24 * k, textSize = 18 * k, buttonSize = 17 * k;
        float lineH = textSize * 1.4f, buttonH = 44 * k;
        // Leaves at least 16 * k on each side: with k = 1 and a 400 pixel window the panel is 368
        // wide and the text 320.
        float panelW = MathF.Min(600 * k, sw - 32 * k);
        float textW = panelW - 2 * pad;
        var measure = ui?.Measure ?? UiTextMeasure.Approximate;
        var regular = ui?.RegularFont;
        var bold = ui?.BoldFont ?? regular;

        var pieces = new List<(string Text, float X, int Line, int Run)>();
        int lines = WrapMessage(pieces, textW, textSize, measure, regular, bold);
        float titleH = string.IsNullOrEmpty(_dialog.Title) ? 0 : titleSize * 1.3f;
        float messageH = lines * lineH;
        // With k = 1, a title and two lines this is 24 + 31.2 + 12 + 50.4 + 20 + 44 + 12 = 193.6.
        float panelH = pad + titleH + (titleH > 0 ? 12 * k : 0) + messageH + 20 * k + buttonH + 12 * k;
        panelH = MathF.Min(panelH, sh - 16 * k);
        float px = (sw - panelW) * 0.5f, py = (sh - panelH) * 0.5f;
        c.PanelRect = new ScreenRect(px, py, panelW, panelH);

        c.Items.Add(UiDrawItem.Image(new ScreenRect(0, 0, sw, sh), Dim));
        var panel = UiDrawItem.Image(c.PanelRect, PanelColor, PanelSprite);
        panel.sliced = PanelSprite != null;
        panel.borderScale = k;
        c.Items.Add(panel);

        float y = py + pad;
        if (titleH > 0)
        {
            c.Items.Add(UiDrawItem.Text(new ScreenRect(px + pad, y, textW, titleH), _dialog.Title, titleSize, TitleColor,
                UiTextAlign.MiddleLeft, bold));
            y += titleH + 12 * k;
        }
        // Maps a run to its link, so a link wrapped over two lines gets one Links entry but two
        // LinkPieces.
        var linkIndex = new Dictionary<int, int>();
        foreach (var (text, x, line, ri) in pieces)
        {
            var run = _dialog.Message.Runs[ri];
            float w = measure(run.Bold ? bold : regular, textSize, text).X;
            var r = new ScreenRect(px + pad + x, y + line * lineH, w, lineH);
            var color = run.Link != null ? LinkColor : TextColor;
            c.Items.Add(UiDrawItem.Text(r, text, textSize, color, UiTextAlign.MiddleLeft, run.Bold ? bold : regular));
            if (run.Link == null) continue;
            c.Items.Add(UiDrawItem.Image(new ScreenRect(r.x, r.y + lineH * 0.5f + textSize * 0.55f, w, MathF.Max(1, 1.5f * k)), LinkColor));
            if (!linkIndex.TryGetValue(ri, out int li))
            {
                li = c.Links.Count;
                linkIndex[ri] = li;
                c.Links.Add((r, run.Link));
            }
            // The touch area reaches 4 * k above and below the text line.
            c.LinkPieces.Add((new ScreenRect(r.x, r.y - 4 * k, r.width, r.height + 8 * k), li));
        }

        float bx = px + panelW - pad * 0.5f;
        float by = py + panelH - 12 * k - buttonH;
        var rects = new ScreenRect[_dialog.Buttons.Count];
        // Placed from the right edge inwards, last button first. With k = 1, px = 0, a 600 wide
        // panel and labels 50 and 40 wide, the last button starts at 588 - 72 = 516 and the first
        // at 508 - 82 = 426.
        for (int i = _dialog.Buttons.Count - 1; i >= 0; i--)
        {
            var label = _dialog.Buttons[i].Label;
            float w = measure(bold, buttonSize, label).X + 32 * k;
            bx -= w;
            rects[i] = new ScreenRect(bx, by, w, buttonH);
            bx -= 8 * k;
        }
        // Added in forward order, so an index in Buttons is also the index in the dialog's own
        // list.
        for (int i = 0; i < rects.Length; i++)
        {
            c.Buttons.Add(rects[i]);
            c.Items.Add(UiDrawItem.Text(rects[i], _dialog.Buttons[i].Label, buttonSize, ButtonColor, UiTextAlign.MiddleCenter, bold));
        }
        return c;
    }

    /// Splits the message into pieces of one style per line; returns the number of lines.
    int WrapMessage(List<(string, float, int, int)> pieces, float width, float size,
        Func<FontAsset?, float, string, Vector2> measure, FontAsset? regular, FontAsset? bold)
    {
        // The line and x carry over from run to run, so a style change continues on the same line.
        int line = 0;
        float x = 0;
        bool any = false;
        var runs = _dialog.Message.Runs;
        for (int ri = 0; ri < runs.Count; ri++)
        {
            var run = runs[ri];
            var font = run.Bold ? bold : regular;
            float space = measure(font, size, " ").X;
            string current = "";
            float start = x;
            void Emit()
            {
                // Uses the current line and start, so it must run before either is changed.
                if (current.Length > 0) pieces.Add((current, start, line, ri));
                current = "";
            }
            var parts = run.Text.Split('\n');
            for (int p = 0; p < parts.Length; p++)
            {
                if (p > 0) { Emit(); line++; x = 0; start = 0; }
                var text = parts[p];
                int i = 0;
                while (i < text.Length)
                {
                    bool lead = text[i] == ' ';
                    int j = i;
                    while (j < text.Length && text[j] == ' ') j++;
                    int end = j;
                    while (end < text.Length && text[end] != ' ') end++;
                    string word = text[j..end];
                    i = end;
                    // Several spaces count as one, and spaces at the start of a line are dropped.
                    float gap = lead && x > 0 ? space : 0;
                    // Only trailing spaces are left: one is kept so that the next run stands apart
                    // from this one.
                    if (word.Length == 0) { if (lead && x > 0) { current += " "; x += space; } continue; }
                    float w = measure(font, size, word).X;
                    // With width 100, x = 80, a space of 5 and a word of 20, 105 is too much and
                    // the word moves down. A word wider than the whole line stays unbroken on a
                    // line of its own.
                    if (x + gap + w > width && x > 0)
                    {
                        Emit();
                        line++;
                        x = 0; start = 0; gap = 0;
                    }
                    // A space before a piece's first word only shifts its start and is not part of
                    // its text.
                    if (current.Length == 0) start = x + gap;
                    else if (gap > 0) current += " ";
                    current += word;
                    x += gap + w;
                    any = true;
                }
            }
            Emit();
        }
        // A message without a word takes no height, while "a\n" counts as two lines.
        return any ? line + 1 : 0;
    }
}
