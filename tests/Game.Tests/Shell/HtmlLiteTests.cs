/*
 * Feeds short HTML strings to HtmlLite.Parse together with a base address and checks the page that
 * comes back: its title, its flat list of blocks, the links and images inside them, and its
 * reading direction. The tests share no state and need no world or transport, so each one stands
 * on its input string alone. The first walks one complete page by block index; the others take one
 * difficulty each, such as broken markup, deep nesting or text that looks like markup.
 */
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Shell;

public class HtmlLiteTests
{
    [Fact]
    public void Headings_paragraphs_lists_links_and_images_become_blocks_and_scripts_are_dropped()
    {
        const string html = """
            <!doctype html><html><head><title>Quorvale &amp; help</title><style>h1{color:red}</style>
            <script>alert("never")</script></head><body>
            <h1>Rules</h1><h2>Video poker</h2>
            <p>Hold the cards you<br>want &mdash; then <b>draw</b>. See <a href="/appli/more.html">more</a>.</p>
            <ol><li>Bet</li><li>Deal<ul><li>Hold</li></ul></li></ol>
            <img src="img/hand.png" alt="A hand" width="300" height="150">
            <hr><p>Mail <a href='mailto:help@quorvale.example'>us</a> or <a href="webview://close">close</a></p>
            <form><input value="x"></form><p><script>document.write("x")</script>Bye</p>
            """;
        // The base address has a directory and a file name, so a relative address and one that
        // starts with a slash must resolve to different places.
        var page = HtmlLite.Parse(html, "http://maker.test/appli/Quorvale/help.php");
        Assert.Equal("Quorvale & help", page.Title);
        var kinds = page.Blocks.Select(b => b.Kind).ToArray();
        // The nested list item is a block of its own after its parent, which makes three items
        // from two lists. The form and the head add no block, so the indexes below depend on this
        // exact order.
        Assert.Equal(new[]
        {
            HtmlBlockKind.Heading1, HtmlBlockKind.Heading2, HtmlBlockKind.Paragraph, HtmlBlockKind.ListItem,
            HtmlBlockKind.ListItem, HtmlBlockKind.ListItem, HtmlBlockKind.Image, HtmlBlockKind.Rule, HtmlBlockKind.Paragraph,
            HtmlBlockKind.Paragraph,
        }, kinds);
        var p = page.Blocks[2];
        Assert.Equal("Hold the cards you\nwant \u2014 then draw. See more.", p.Text);
        // The leading slash resolves from the host and drops the Quorvale directory, while the
        // picture below, written without one, stays inside that directory.
        Assert.Equal("http://maker.test/appli/more.html", p.Links.Single().Href);
        // Blocks 3 to 5 are the list items: the ordered list numbers its own two, and the item of
        // the inner unordered list takes a bullet instead of a number.
        Assert.Equal(new[] { "1.", "2.", "\u2022" }, page.Blocks.Skip(3).Take(3).Select(b => b.Bullet));
        Assert.Equal(1, page.Blocks[5].Depth);
        var img = page.Blocks[6];
        Assert.Equal("http://maker.test/appli/Quorvale/img/hand.png", img.ImageSrc);
        Assert.Equal((300, 150, "A hand"), (img.ImageWidth, img.ImageHeight, img.ImageAlt));
        Assert.Equal(new[] { "mailto:help@quorvale.example", "webview://close" }, page.Blocks[8].Links.Select(l => l.Href));
        // Only the script's content is dropped; the text after it in the same paragraph is kept.
        Assert.Equal("Bye", page.Blocks[9].Text);
        Assert.DoesNotContain(page.Blocks, b => b.Text.Contains("alert") || b.Text.Contains("document"));
    }

    [Theory]
    [InlineData("<p>unclosed <b>bold <a href='x'>link")]
    [InlineData("<<<>>><p <p>>")]
    [InlineData("<script>never closed")]
    [InlineData("<!-- open comment")]
    [InlineData("")]
    public void Broken_markup_never_throws(string html)
    {
        // Only a non-null page is required here, for the empty string too; what the blocks hold is
        // left open.
        var page = HtmlLite.Parse(html, "http://maker.test/");
        Assert.NotNull(page);
    }

    // Markup a browser reads as a page author meant it, where a tag-by-tag reading loses or invents text.
    [Theory]
    [InlineData("<p>5 < 6 & 7 > 3</p>", "5 < 6 & 7 > 3")]
    [InlineData("<P>Upper<BR>case</P>", "Upper\ncase")]
    [InlineData("<p>a <b title='x>y'>bold</b> word</p>", "a bold word")]
    [InlineData("<p>an &amp entity without its semicolon &copy 2026</p>", "an & entity without its semicolon \u00a9 2026")]
    [InlineData("<p>kept<!-- a comment -- with dashes --!> too</p>", "kept too")]
    [InlineData("<table><tr><td>cell<td>next</table>", "cell next")]
    [InlineData("<p>hidden <textarea>typed <p>not a paragraph</p></textarea>after</p>", "hidden after")]
    public void Pages_read_as_a_browser_reads_them(string html, string text)
    {
        var page = HtmlLite.Parse(html, "http://maker.test/");
        // Joining with a bar makes a wrong split visible: two cells read as two blocks would give
        // "cell|next" instead of "cell next".
        Assert.Equal(System.Text.RegularExpressions.Regex.Unescape(text), string.Join("|", page.Blocks.Select(b => b.Text)));
    }

    [Fact]
    public void A_page_nested_thousands_deep_still_reads()
    {
        // This leaves 10,000 elements open at once. A parser that called itself for each level
        // could overflow the stack, which ends the whole test process rather than failing one
        // test.
        var html = string.Concat(Enumerable.Repeat("<div><span>", 5000)) + "deep" + string.Concat(Enumerable.Repeat("</span></div>", 5000));
        Assert.Equal("deep", HtmlLite.Parse(html, "http://maker.test/").Blocks.Single().Text);
    }

    [Fact]
    public void Page_text_cannot_become_text_markup()
    {
        var page = HtmlLite.Parse("<p>&lt;color=red&gt;win&lt;/color&gt; <a href='/x'>go</a></p>", "http://maker.test/");
        var markup = page.Blocks.Single().Markup;
        // The entities decode to the characters of a colour tag, so they must be neutralised after
        // decoding. The only live colour tag is the one the parser puts around the link.
        Assert.DoesNotContain("<color=red>", markup);
        Assert.Contains("<color=" + HtmlLite.LinkColor + ">go</color>", markup);
    }

    /// <summary>
    /// The body's direction wins over the document's, and the value is read without regard to case,
    /// quotes or surrounding spaces. "auto" and a direction set on a mere paragraph leave the page
    /// left to right.
    /// </summary>
    [Theory]
    [InlineData("<html lang='ar' dir='rtl'><p>نص</p>", true)]
    [InlineData("<html dir=RTL><p>x</p>", true)]
    [InlineData("<html><body dir=' rtl '><p>x</p>", true)]
    [InlineData("<html dir='rtl'><body dir='ltr'><p>x</p>", false)]
    [InlineData("<html dir='auto'><p>x</p>", false)]
    [InlineData("<p dir='rtl'>x</p>", false)]
    public void The_page_direction_is_read_from_the_document_and_its_body(string html, bool rtl) =>
        Assert.Equal(rtl, HtmlLite.Parse(html, "http://maker.test/").RightToLeft);
}
