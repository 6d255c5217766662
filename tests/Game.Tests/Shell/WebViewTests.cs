/*
 * Runs a WebViewObject inside a World whose web transport is a fake, so each test decides what an
 * address answers and when. The usual path is to script the answer, call LoadURL or FollowLink,
 * run the world until IsLoading falls, and then read the parsed page, the laid-out objects or the
 * recorded calls. Make builds the view and hands back the list its link messages arrive in. The
 * catalogue, the shell fakes and WebImages are reached through static members, so a test has to
 * set the ones it relies on before loading.
 */
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Platform.Shell;
using Quorvale.Platform.Texts;

namespace Quorvale.Game.Tests.Shell;

public class WebViewTests
{
    const string Url = "http://maker.test/page.html";

    /// <summary>
    /// Builds a view that fills the canvas. With a null measurer the view has to estimate text
    /// heights itself, as it does in most of these tests.
    /// </summary>
    static (World, FakeWebTransport, WebViewObject, List<WebViewMessage>) Make(ITextMeasurer? measurer = null)
    {
        // The view's texts and the language it asks pages in are the catalogue's: English here, whatever ran before.
        Catalog.Use("English");
        var web = new FakeWebTransport();
        var world = new World(new WorldServices { Web = web, ThrowOnError = true, TextMeasurer = measurer });
        ShellPlatform.UseFakes();
        var canvas = world.CreateCanvas("Canvas");
        var area = world.CreateUi("Area", canvas);
        ((RectTransform)area.transform).Stretch();
        var go = world.CreateUi("View", area);
        var view = go.AddComponent<WebViewObject>();
        var messages = new List<WebViewMessage>();
        // The callback adds to the list that is returned, so a test sees messages that arrive long
        // after this method has ended.
        view.Init(message: messages.Add);
        view.FitTo((RectTransform)area.transform);
        return (world, web, view, messages);
    }

    /// <summary>
    /// The search finds the spinner while it is inactive too, which the check after loading needs,
    /// and Single fails if a view ever makes two.
    /// </summary>
    static GameObject Spinner(World w) => w.FindAll("WebSpinner").Single();

    [Fact]
    public void A_spinner_turns_while_the_page_loads_and_the_page_is_laid_out_when_it_comes()
    {
        var (world, web, view, _) = Make();
        // The request stays unanswered until ReleaseHeld, so the loading state can be observed
        // after a step instead of racing the answer.
        web.Hang(Url);
        view.LoadURL(Url);
        world.Step();
        Assert.True(view.IsLoading);
        Assert.True(Spinner(world).activeSelf);
        web.Respond(Url, 200, "<h1>Title</h1><p>Text <a href='next.html'>next</a></p>");
        web.ReleaseHeld();
        world.RunUntil(() => !view.IsLoading, 10);
        Assert.False(Spinner(world).activeSelf);
        Assert.Equal(new[] { "Title", "Text next" }, view.Page!.Blocks.Select(b => b.Text));
        Assert.Equal("http://maker.test/next.html", view.LinkTargets.Single().Href);
    }

    /// <summary>Every text is one line high (1.5 of its size), whatever its length.</summary>
    sealed class OneLine : ITextMeasurer
    {
        public float Height(string text, int fontSize, bool bold, bool richText, float width) => fontSize * 1.5f;
    }

    [Fact]
    public void Blocks_are_as_tall_as_the_programs_text_measure_says_so_a_long_item_leaves_no_gap()
    {
        string page = "<ul><li>short</li><li>" + string.Concat(Enumerable.Repeat("a long item that a guess wraps onto more lines ", 8)) + "</li><li>next</li></ul>";
        // Lays the same page out in a fresh world for each measure, so the measured and the
        // estimated run share no layout.
        float Gap(ITextMeasurer? m)
        {
            var (world, web, view, _) = Make(m);
            web.Respond(Url, 200, page);
            view.LoadURL(Url);
            world.RunUntil(() => !view.IsLoading, 10);
            float Top(int k) => ((RectTransform)world.FindAll("Block" + k).Single().transform).anchoredPosition.y;
            // Blocks count from 1: the short item, the long one, the next.
            return Top(2) - Top(3);
        }
        // Measured: the long item takes the same room as a short one (one line and the item gap).
        Assert.Equal(22 * 1.5f + 8, Gap(new OneLine()), 2);
        // Without a measure (headless) the estimate keeps its generous guess.
        Assert.True(Gap(null) > 22 * 1.5f + 8);
    }

    [Fact]
    public void A_failed_load_shows_a_plain_error_page()
    {
        var (world, web, view, _) = Make();
        web.Fail(Url);
        view.LoadURL(Url);
        world.RunUntil(() => !view.IsLoading, 10);
        Assert.NotNull(view.LastError);
        // The error text comes from the catalogue, so this wording holds only because Make selects
        // English.
        Assert.Equal("This page could not be loaded.", view.Page!.Blocks[0].Text);
    }

    [Fact]
    public void Links_go_to_the_caller_the_next_page_or_the_mail_program_and_nothing_else_is_opened()
    {
        var (world, web, view, messages) = Make();
        web.Respond("http://maker.test/next.html", 200, "<p>Next</p>");
        view.FollowLink("webview://portal/open?id=7&name=a%20b");
        // Host and path together form the message path, and the arguments arrive decoded: "a%20b"
        // becomes "a b".
        Assert.Equal(("portal/open", "7", "a b"), (messages[0].Path, messages[0].Args["id"], messages[0].Args["name"]));

        view.FollowLink("mailto:help@quorvale.example");
        Assert.Equal("mailto:help@quorvale.example", ShellPlatform.Recorded!.MailUrls.Single());

        view.FollowLink("javascript:alert(1)");
        view.FollowLink("intent://evil");
        // The count is still the one message from the first link, so neither of the two unknown
        // schemes reached the caller.
        Assert.Single(messages);
        Assert.Empty(ShellPlatform.Recorded.BrowserUrls);

        view.FollowLink("http://maker.test/next.html");
        // No page was loaded before in this test, so the null check keeps the wait from ending
        // before the followed link has produced one.
        world.RunUntil(() => !view.IsLoading && view.Page != null, 10);
        Assert.Equal("Next", view.Page!.Blocks.Single().Text);
    }

    [Fact]
    public void A_drag_scrolls_the_page_and_a_drag_that_starts_on_a_link_does_not_follow_it()
    {
        var (world, web, view, messages) = Make();
        // Sixty paragraphs make the page taller than the view, without which there would be
        // nothing to scroll.
        var lines = string.Concat(Enumerable.Range(0, 60).Select(i => $"<p>Line {i}</p>"));
        web.Respond(Url, 200, "<p><a href='webview://top'>top link</a></p>" + lines);
        view.LoadURL(Url);
        world.RunUntil(() => !view.IsLoading, 10);
        view.Show();
        world.Step();
        var content = (RectTransform)world.FindAll("WebContent").Single().transform;
        float top = content.anchoredPosition.y;

        var link = World.ScreenPointOf(view.LinkTargets[0].Target);
        world.Input.PointerDown(link);
        world.Step();
        world.Input.PointerMove(link + new Vector2(0, 60));
        world.Step();
        // The pointer returns to the link before it is released. Press and release then share one
        // point, and only the movement in between tells this drag from a tap.
        world.Input.PointerMove(link);
        world.Step();
        world.Input.PointerUp(link);
        world.Step();
        Assert.Empty(messages);

        var below = link + new Vector2(0, -300);
        world.Input.PointerDown(below);
        world.Step();
        world.Input.PointerMove(below + new Vector2(0, 250));
        world.Step();
        world.Input.PointerUp(below + new Vector2(0, 250));
        world.Step();
        // Dragging up raises the content. The check asks for just over 100 of the 250 dragged, so
        // it does not depend on the exact distance at which a drag begins.
        Assert.True(content.anchoredPosition.y > top + 100);
    }

    [Fact]
    public void A_page_picture_is_fetched_once_and_drawn_by_its_web_key()
    {
        var (world, web, view, _) = Make();
        // The picture store is static; a picture left by another test would end the wait below
        // without any request.
        WebImages.Clear();
        web.Respond(Url, 200, "<p>Hand</p><img src='pic.png' width='200' height='100'>");
        web.RespondBytes("http://maker.test/pic.png", new byte[] { 1, 2, 3 }, "image/png");
        view.LoadURL(Url);
        // Waits for the picture rather than for the page, because the end of the page load does
        // not promise that its pictures have arrived.
        world.RunUntil(() => WebImages.TryGet("web:http://maker.test/pic.png", out _), 10);
        Assert.True(WebImages.TryGet("web:http://maker.test/pic.png", out var bytes));
        Assert.Equal(new byte[] { 1, 2, 3 }, bytes);
        var img = world.AllObjects.Single(o => o.name.StartsWith("Img")).GetComponent<Image>()!;
        Assert.Equal("web:http://maker.test/pic.png", img.sprite!.key);
        view.Reload();
        world.RunUntil(() => !view.IsLoading, 10);
        // Reload lays the page out again, yet the picture is taken from WebImages by its key, so
        // the count of requests stays at one.
        Assert.Single(web.RequestsTo("http://maker.test/pic.png"));
    }
}
