/*
 * Checks line breaking, reuse of a finished layout, alignment and text measuring against the fonts
 * in the test's content folder. Lines come back as a start and a length into the text, so the
 * tests cut them out of the original string. Widths depend on the font, so those tests compare
 * sizes and limits rather than exact numbers.
 */
using Blockwell.Desktop.Graphics;
using Blockwell.Engine;

namespace Blockwell.Desktop.Tests.Graphics;

public sealed class TextLayoutTests
{
    static readonly FontLibrary Fonts = new() { ContentRoot = Path.Combine(AppContext.BaseDirectory, "content") };

    [Theory]
    [InlineData("The quick brown fox jumps over the lazy dog", 120f)]
    [InlineData("one two\nthree four five six seven", 90f)]
    [InlineData("Supercalifragilisticexpialidocious word", 60f)]
    public void Wrapped_lines_fit_the_box_and_keep_every_character(string text, float width)
    {
        var font = Fonts.Get(null, 16)!;
        var layout = new TextLayout();
        var lines = layout.Lay(font, text, width, wrap: true);
        Assert.True(lines.Length > 1);
        // The long word in the third case is wider than its 60 unit box, so this limit also forces
        // a break inside a word. Half a unit is allowed for rounding.
        foreach (var l in lines) Assert.True(l.Width <= width + 0.5f, $"line '{text.Substring(l.Start, l.Length)}' is {l.Width} wide");
        var joined = string.Concat(lines.Select(l => text.Substring(l.Start, l.Length)));
        // Spaces may be dropped at a break, so both sides are compared without them. Line feeds
        // are removed only from the expected text, so a line that still contained one would fail.
        Assert.Equal(text.Replace(" ", "").Replace("\n", ""), joined.Replace(" ", ""));
    }

    [Fact]
    public void Without_wrapping_only_line_breaks_split_and_an_unchanged_label_is_laid_out_once()
    {
        var font = Fonts.Get(null, 16)!;
        var layout = new TextLayout();
        var a = layout.Lay(font, "a long line that would wrap\nsecond", 20f, wrap: false);
        Assert.Equal(2, a.Length);
        Assert.True(a[0].Width > 20f);
        // The same font, text, width and wrap flag again must reuse the first result, which leaves
        // the count of layouts at 1.
        layout.Lay(font, "a long line that would wrap\nsecond", 20f, wrap: false);
        Assert.Equal(1, layout.Layouts);
    }

    [Theory]
    [InlineData(UiTextAlign.UpperLeft, 10f, 20f)]
    [InlineData(UiTextAlign.MiddleCenter, 55f, 45f)]
    [InlineData(UiTextAlign.LowerRight, 100f, 70f)]
    public void Alignment_places_the_block_in_its_box(UiTextAlign align, float x, float y)
    {
        var box = new ScreenRect(10, 20, 100, 60);
        // The content is 10 units in each direction. Centred, x is 10 + (100 - 10) / 2 = 55 and y
        // is 20 + (60 - 10) / 2 = 45; at the lower right they are 10 + 100 - 10 = 100 and 20 + 60
        // - 10 = 70.
        Assert.Equal(x, TextLayout.LineX(box, align, 10f));
        Assert.Equal(y, TextLayout.BlockY(box, align, 10f));
    }

    [Fact]
    public void Measure_grows_with_the_text_and_the_size()
    {
        var small = Fonts.Measure(null, 12, "Blockwell");
        var large = Fonts.Measure(null, 24, "Blockwell");
        var longer = Fonts.Measure(null, 12, "Blockwell Blockwell");
        Assert.True(small.X > 0 && large.X > small.X * 1.6f && longer.X > small.X * 1.8f);
        Assert.True(large.Y > small.Y);
    }
}
