namespace Blockwell.Engine;

/// Text in runs of one style each, some of them links (what <see cref="HtmlText.Parse"/> makes of HTML).
public sealed class StyledText
{
    public StyledText(IReadOnlyList<TextRun> runs)
    {
        Runs = runs;
        PlainText = string.Concat(runs.Select(r => r.Text));
    }

    /// Plain text without styles, as one run.
    public static StyledText Plain(string text) => new(new[] { new TextRun(text, false, false, null) });

    public IReadOnlyList<TextRun> Runs { get; }

    /// The characters of every run.
    public string PlainText { get; }

    /// The runs that are links, in order.
    public IEnumerable<TextRun> Links => Runs.Where(r => r.Link != null);

    public override string ToString() => PlainText;
}
