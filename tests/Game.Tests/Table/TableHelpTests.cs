using Quorvale.Engine;
using Quorvale.Game.Tests.Ads;
using Quorvale.Game.Tests.CardGames;
using Quorvale.Game.Tests.Online;
using Quorvale.Platform.Shell;
using static Quorvale.Game.Tests.Ads.AdRun;

namespace Quorvale.Game.Tests.Table;

/// <summary>The help button (and H) of every table, against the backend's own help pages.</summary>
public class TableHelpTests
{
    public TableHelpTests() => ShellPlatform.UseFakes();

    static bool Showing(GameHarness h, string name) => h.Find(name) is { activeInHierarchy: true };

    static WebViewObject View(GameHarness h) => h.Get<WebViewObject>("HelpWebView");

    [Theory]
    [InlineData(GameModes.Video, "video", "Video Poker", "English")]
    [InlineData(GameModes.Solitaire, "solitaire", "Poker Solitaire", "English")]
    [InlineData(GameModes.Ruze104, "ruze104", "Ruze104", "English")]
    [InlineData(GameModes.Bingo, "bingo", "ビンゴ", "Japanese")]
    [InlineData(GameModes.Memory, "memory", "Memory", "English")]
    public void The_help_button_opens_the_games_part_of_the_help_and_closing_it_returns_to_the_table(int mode, string part, string heading,
        string language)
    {
        using var b = new AdBackend();
        var (h, web) = Launch(b, configure: o =>
        {
            o.Game = mode;
            ((FakeDevice)o.Device).SystemLanguage = language;
        });
        h.RunOnline(web, () => CardGameFixture.Betting(mode), 30, "the table");
        int chips = DataMng.Chips, bet = CardGameFixture.TableOf(mode).SmallestBet;
        h.Tap("Chip" + bet);
        h.RunOnline(web, () => !CmnMng.processFlag, 2, "the chip to land");

        // The button, then the key once the help has been closed.
        foreach (bool key in new[] { false, true })
        {
            if (key) h.Key(Key.H);
            else h.Tap(TableKeys.HelpButton);
            h.RunOnline(web, () => !CmnMng.processFlag && Showing(h, "HelpPanel") && View(h).Page != null, 5, "the help page");
            Assert.EndsWith("#" + part, View(h).Url);
            Assert.Contains("help.php?Lang=" + language + "#", View(h).Url);
            // Shown from the game's heading: the page is scrolled down to it (the first part lies at the top).
            Assert.Contains(View(h).Page!.Blocks, x => x.Id == part && x.Text == heading);
            Assert.True(View(h).ScrolledDown > 100, $"scrolled {View(h).ScrolledDown}");
            Assert.False(h.Logged("has no heading"));

            h.Tap("HelpCloseBtn");
            h.RunOnline(web, () => !CmnMng.processFlag && !Showing(h, "HelpPanel"), 2, "the help to close");
            // The table as it was: betting, the bet kept, the balance untouched.
            Assert.True(CardGameFixture.Betting(mode));
            Assert.Equal(bet, DataMng.gmBetCnt);
            Assert.Equal(chips, DataMng.Chips);
        }
        h.Tap("DealBtn");
        h.RunOnline(web, () => DataMng.gmStartFlag, 10, "the deal");
    }

    [Fact]
    public void In_play_the_help_shows_over_the_cards_and_the_play_goes_on_after()
    {
        using var b = new AdBackend();
        var (h, web) = Launch(b, configure: o => o.Game = GameModes.Video);
        h.RunOnline(web, () => CardGameFixture.Betting(GameModes.Video), 30, "the table");
        VideoPoker.VideoFixture.Deal(h, "Chip10");
        var hand = VideoPoker.VideoFixture.TableMng.Hand.ToArray();
        h.Key(Key.H);
        h.RunOnline(web, () => !CmnMng.processFlag && Showing(h, "HelpPanel") && View(h).Page != null, 5, "the help page");
        h.Tap("HelpContent"); // the cards under the help take no touch
        Assert.Equal(hand, VideoPoker.VideoFixture.TableMng.Hand);
        h.Tap("HelpCloseBtn");
        h.RunOnline(web, () => !CmnMng.processFlag && !Showing(h, "HelpPanel"), 2, "the help to close");
        Assert.True(VideoPoker.VideoFixture.Marking());
        Assert.Equal(hand, VideoPoker.VideoFixture.TableMng.Hand);
        h.Tap("DrawBtn");
        h.RunOnline(web, VideoPoker.VideoFixture.Result, 15, "the result");
    }

    /// <summary>The text rectangles of the shown help page's blocks: each block's text and, for a list item, its bullet.</summary>
    static List<(Text Text, Rect Box, Rect? Bullet)> Lines(WebViewObject view)
    {
        var found = new List<(Text, Rect, Rect?)>();
        var todo = new Stack<Transform>([view.transform]);
        while (todo.Count > 0)
        {
            var t = todo.Pop();
            foreach (Transform child in t) todo.Push(child);
            if (t.gameObject.name != "Text" || t.gameObject.GetComponent<Text>() is not { } text) continue;
            Rect? bullet = null;
            foreach (Transform sibling in t.parent!)
                if (sibling.gameObject.name == "Bullet") bullet = ((RectTransform)sibling).GetScreenRect();
            found.Add((text, ((RectTransform)t).GetScreenRect(), bullet));
        }
        return found;
    }

    [Theory]
    [InlineData("Arabic", true)]
    [InlineData("Hebrew", true)]
    [InlineData("English", false)]
    public void A_right_to_left_help_page_keeps_its_lines_and_bullets_to_the_right_edge(string language, bool rtl)
    {
        using var b = new AdBackend();
        var (h, web) = Launch(b, configure: o =>
        {
            o.Game = GameModes.Video;
            ((FakeDevice)o.Device).SystemLanguage = language;
        });
        h.RunOnline(web, () => CardGameFixture.Betting(GameModes.Video), 30, "the table");
        h.Key(Key.H);
        h.RunOnline(web, () => !CmnMng.processFlag && Showing(h, "HelpPanel") && View(h).Page != null, 5, "the help page");
        var view = View(h);
        Assert.Equal(rtl, view.Page!.RightToLeft);
        var page = ((RectTransform)view.transform).GetScreenRect();
        var lines = Lines(view);
        Assert.True(lines.Count == view.Page.Blocks.Count(x => x.Kind is not (HtmlBlockKind.Image or HtmlBlockKind.Rule)),
            $"{lines.Count} texts for {view.Page.Blocks.Count} blocks");
        var items = lines.Where(l => l.Bullet != null).ToList();
        Assert.True(items.Count > 20, $"{items.Count} list items");
        foreach (var (text, box, bullet) in lines)
        {
            Assert.Equal(rtl ? TextAnchor.UpperRight : TextAnchor.UpperLeft, text.alignment);
            // Read right to left from its start, as the page's direction says, even where it opens with a Latin name.
            Assert.Equal(rtl, text.text.StartsWith(WebViewObject.RightToLeftMark, StringComparison.Ordinal));
            // Paragraphs and headings span the page between its margins; an item leaves the bullet's room on the
            // reading side only, so every line starts at the same edge the reader's eye returns to.
            float start = rtl ? page.xMax - box.xMax : box.xMin - page.xMin, end = rtl ? box.xMin - page.xMin : page.xMax - box.xMax;
            if (bullet is not { } at)
            {
                Assert.Equal(WebViewObject.Margin, start, 1);
                Assert.Equal(WebViewObject.Margin, end, 1);
                continue;
            }
            Assert.Equal(WebViewObject.Margin, end, 1);
            Assert.True(start > WebViewObject.Margin, $"an item's text starts {start} from the edge");
            if (rtl) Assert.True(at.xMin >= box.xMax && at.xMax <= page.xMax, "the bullet right of the item");
            else Assert.True(at.xMax <= box.xMin && at.xMin >= page.xMin, "the bullet left of the item");
        }
    }
}
