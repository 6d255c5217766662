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
}
