/*
 * Tests the two ways to the help page: the web panel behind the menu's help button and the help
 * panel inside the settings. The address builders are checked alone, then both panels are driven
 * through an idle start screen. A fake web transport answers help.php with a small page, so the
 * tests can compare the requested address, the parsed page and the sliding panel. The two panels
 * name the language differently, which is why their expected addresses differ.
 */
using Quorvale.Engine;
using Quorvale.Platform.Shell;
using static Quorvale.Game.Tests.Start.StartFixture;

namespace Quorvale.Game.Tests.Start;

public class HelpAddressTests
{
    /// <summary>
    /// HelpUrl puts the language name into the address unchanged, with no short forms. The server
    /// address here ends in a slash, and the result must not double it.
    /// </summary>
    [Theory]
    [InlineData("German", "http://maker.test/appli/Quorvale/help.php?Lang=German")]
    [InlineData("Japanese", "http://maker.test/appli/Quorvale/help.php?Lang=Japanese")]
    [InlineData("ChineseSimplified", "http://maker.test/appli/Quorvale/help.php?Lang=ChineseSimplified")]
    public void The_help_panel_asks_for_the_page_in_the_system_language(string language, string url) =>
        Assert.Equal(url, HelpMng.HelpUrl("http://maker.test/", language));

    /// <summary>
    /// HelpPage shortens Japanese to Ja and English to En but keeps German in full. Korean falls
    /// back to the English page and title. The server address has no closing slash here.
    /// </summary>
    [Theory]
    [InlineData("Japanese", "http://maker.test/appli/Quorvale/help.php?Lang=Ja", "ヘルプ")]
    [InlineData("English", "http://maker.test/appli/Quorvale/help.php?Lang=En", "HELP")]
    [InlineData("German", "http://maker.test/appli/Quorvale/help.php?Lang=German", "HILFE")]
    [InlineData("Korean", "http://maker.test/appli/Quorvale/help.php?Lang=En", "HELP")]
    public void The_web_panel_asks_for_the_page_of_the_players_language(string language, string url, string title)
    {
        var (u, t) = NorvikWebViewMng.HelpPage("http://maker.test", "Quorvale", language);
        Assert.Equal(url, u);
        Assert.Equal(title, t);
    }
}

public class WebPanelTests
{
    const string Server = "http://maker.test";
    /// <summary>
    /// The tests rely on this page's layout: the heading is its first block, and it holds exactly
    /// one link, which uses the webview scheme.
    /// </summary>
    const string HelpPage = "<html><head><title>Help</title></head><body><h1>How to play</h1><p>Pick a game card.</p>" +
                            "<ul><li>Tap once to raise it</li><li>Tap again to play</li></ul>" +
                            "<p><a href=\"webview://close?from=help\">Back to the game</a></p></body></html>";

    static GameHarness Boot(string language = "English") => Idle(o =>
    {
        // The options are filled in before the game boots, so the language and the canned answer
        // are in place for its first request.
        o.ServerUrl = Server;
        ((FakeDevice)o.Device).SystemLanguage = language;
        ((Quorvale.Engine.Web.FakeWebTransport)o.Web).Respond(Server + "/appli/Quorvale/help.php", 200, HelpPage);
    });

    [Fact]
    public void The_help_button_slides_the_web_panel_up_with_the_page_and_lets_go_of_the_lock_once_it_is_shown()
    {
        var h = Boot();
        OpenMenu(h);
        h.Tap("HelpBtn");
        Assert.True(CmnMng.processFlag);
        h.RunUntil(() => !CmnMng.processFlag, 2, "the web panel to open");

        Assert.Equal(Server + "/appli/Quorvale/help.php?Lang=En", h.Web.Requests.Last(r => r.Url.Contains("help.php")).Url);
        Assert.Equal("HELP", h.TextOf("WebTitle"));
        var view = NorvikWebViewMng.webView!;
        Assert.True(view.IsVisible);
        // The lock may go down only when the page has been loaded, not merely when the slide has
        // ended.
        Assert.False(view.IsLoading);
        Assert.Equal("How to play", view.Page!.Blocks[0].Text);
        Assert.Equal(0, ((RectTransform)h.Get("WebContent").transform).anchoredPosition.y);

        // A link with the message scheme reaches the panel instead of being followed.
        var (target, href) = view.LinkTargets.Single();
        Assert.Equal("webview://close?from=help", href);
        h.Tap(target.name);
        Assert.Equal("close", NorvikWebViewMng.lastMessage!.Path);
        Assert.Equal("help", NorvikWebViewMng.lastMessage.Args["from"]);
    }

    [Fact]
    public void The_close_button_slides_it_away_and_a_second_tap_during_the_slide_is_ignored()
    {
        var h = Boot("Japanese");
        OpenMenu(h);
        h.Tap("HelpBtn");
        h.RunUntil(() => !CmnMng.processFlag, 2);
        Assert.Equal("ヘルプ", h.TextOf("WebTitle"));
        Assert.EndsWith("Lang=Ja", h.Web.Requests.Last(r => r.Url.Contains("help.php")).Url);

        h.Tap("WebCloseBtn");
        Assert.True(CmnMng.processFlag);
        // The first tap has raised the lock, so this second button must do nothing. After the
        // slide the web view is gone, and the canvas and panel are off.
        h.Tap("WebFooterCloseBtn");
        h.RunUntil(() => !CmnMng.processFlag, 1);
        Assert.Null(NorvikWebViewMng.webView);
        Assert.False(Norvik.mng!.canvas.gameObject.activeSelf);
        Assert.False(Norvik.mng.WebViewObj.activeSelf);
        Assert.True(Norvik.mng.BackgroundObj.GetComponent<Image>()!.color.a > 0); // alerts keep their dim background
    }

    [Fact]
    public void The_settings_help_panel_opens_the_page_in_the_system_language_and_closes()
    {
        var h = Idle(o =>
        {
            o.ServerUrl = Server;
            ((FakeDevice)o.Device).SystemLanguage = "German";
            ((Quorvale.Engine.Web.FakeWebTransport)o.Web).Respond(Server + "/appli/Quorvale/help.php", 200, HelpPage);
        });
        OpenMenu(h);
        h.Tap("SettingBtn");
        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 1);
        h.Tap("HowToPlayBtn");
        h.RunUntil(() => !CmnMng.processFlag, 2);
        // The system language is passed on in full, as HelpUrl does it.
        Assert.EndsWith("help.php?Lang=German", h.Web.Requests.Last(r => r.Url.Contains("help.php")).Url);
        var content = (RectTransform)h.Get("HelpContent").transform;
        // The open panel stops addTop short of the full reference height, which leaves that strip
        // free at the top.
        Assert.Equal(Canvas.ReferenceSize.y - UiMng.addTop, content.anchoredPosition.y, 1);
        Assert.NotNull(h.Find("HelpWebView"));

        h.Tap("HelpCloseBtn");
        h.RunUntil(() => !CmnMng.processFlag, 1);
        Assert.Null(h.Find("HelpPanel"));
        // The panel is gone as soon as the lock is down, while the web view is looked for one
        // frame later, as removal may take effect at the end of a frame.
        h.Frames(1);
        Assert.Null(h.Find("HelpWebView"));
    }
}
