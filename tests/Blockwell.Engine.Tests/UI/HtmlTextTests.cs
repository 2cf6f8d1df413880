/*
 * Checks how HtmlText.Parse turns a small subset of HTML into styled runs, read back through
 * PlainText, Runs and Links. The tests move from one real message, through white space, entities
 * and malformed markup, to nested styles and link quoting. The last one feeds HtmlText.Escape back
 * through Parse, so the two must stay exact inverses for text and for quoted attributes.
 */
namespace Blockwell.Engine.Tests.UI;

public sealed class HtmlTextTests
{
    [Fact]
    public void The_privacy_message_keeps_its_link_as_a_run_of_its_own()
    {
        var s = HtmlText.Parse("To use Blockwell you must affirm that you reviewed and acknowledged our <a href='https://example.org/privacy'>Privacy Policy</a>, Please press CONTINUE if you choose to start using our app.");
        Assert.Equal("To use Blockwell you must affirm that you reviewed and acknowledged our Privacy Policy, Please press CONTINUE if you choose to start using our app.", s.PlainText);
        var link = Assert.Single(s.Links);
        Assert.Equal(("Privacy Policy", "https://example.org/privacy"), (link.Text, link.Link));
        // Three runs: the text before the link, the link itself, and the text after it.
        Assert.Equal(3, s.Runs.Count);
    }

    [Theory]
    [InlineData("a  b\n\t c", "a b c")]
    [InlineData("one<br>two<br/>three", "one\ntwo\nthree")]
    [InlineData("<p>First</p><p>Second</p>", "First\n\nSecond")]
    [InlineData("Tom &amp; Jerry &lt;3 &#65;&#x42; &quot;q&quot; &bogus; 5 & 6", "Tom & Jerry <3 AB \"q\" &bogus; 5 & 6")]
    [InlineData("<span class=x>kept</span> <unknown>text", "kept text")]
    [InlineData("broken <b tag", "broken <b tag")]
    [InlineData("", "")]
    public void Markup_becomes_plain_text_with_collapsed_white_space(string html, string text) =>
        Assert.Equal(text, HtmlText.Parse(html).PlainText);

    [Fact]
    public void Bold_and_italic_nest_and_links_take_double_or_bare_quotes()
    {
        var s = HtmlText.Parse("<b>Bold <i>both</i></b> plain <a href=\"https://a.example/x?y=1&amp;z=2\">A</a> <a href=https://b.example>B</a>");
        // Only the first three runs are compared; the links follow them. The spaces around "plain"
        // must survive beside the tags.
        Assert.Equal(new[] { ("Bold ", true, false), ("both", true, true), (" plain ", false, false) },
            s.Runs.Take(3).Select(r => (r.Text, r.Bold, r.Italic)));
        Assert.Equal(new[] { "https://a.example/x?y=1&z=2", "https://b.example" }, s.Links.Select(l => l.Link));
    }

    [Theory]
    [InlineData("https://example.org/it's?a=1&b=<2>")]
    [InlineData("https://example.org/\"quoted\"")]
    [InlineData("&amp; stays &amp;")]
    public void Escaped_text_comes_back_whole_as_a_link_address_and_as_text(string text)
    {
        // The same escaped text sits in a single-quoted address, a double-quoted one and the body,
        // so Escape must cover both quote characters. A literal "&amp;" must be decoded once only.
        var s = HtmlText.Parse($"<a href='{HtmlText.Escape(text)}'>{HtmlText.Escape(text)}</a> and <a href=\"{HtmlText.Escape(text)}\">two</a>");
        Assert.Equal(new[] { text, text }, s.Links.Select(l => l.Link));
        Assert.Equal(text + " and two", s.PlainText);
    }
}
