using Quorvale.Engine;
using Quorvale.Game.Tests.Ads;
using Quorvale.Game.Tests.CardGames;
using Quorvale.Game.Tests.Online;
using Quorvale.Game.Tests.Shop;
using Quorvale.Platform;
using Quorvale.Platform.Ads;
using Quorvale.Platform.Shell;
using Quorvale.Platform.Store;
using static Quorvale.Game.Tests.Ads.AdRun;

namespace Quorvale.Game.Tests.Table;

/// <summary>A player whose balance is below the table's smallest bet, against a backend of the test's own (ads and store):
/// every table says so, its offers refill through the bonus, video and shop paths, and the table is playable after.</summary>
public class BrokeTableTests
{
    public BrokeTableTests() => ShellPlatform.UseFakes();

    static (GameHarness H, SettlingTransport Web) Launch(AdBackend b) =>
        AdRun.Launch(b, configure: o => o.StoreAccount = ShopFixture.NewAccount());

    /// <summary>The balance set to <paramref name="chips"/> and saved (as a lost round leaves it), then the game entered by its card.</summary>
    static void EnterBroke(GameHarness h, SettlingTransport web, int mode, int chips = 0)
    {
        DataMng.Chips = chips;
        DataMng.DataSaveControl();
        h.Tap("SelectCard" + mode);
        h.Pass(web, 0.5f);
        h.Tap("SelectCard" + mode);
        h.RunOnline(web, () => CardGameFixture.Betting(mode), 30, "the table to wait for a bet");
        h.Pass(web, 0.1f);
    }

    static GmMngCmn Table(int mode) => CardGameFixture.TableOf(mode);

    static bool Showing(GameHarness h, string name) => h.Find(name) is { activeInHierarchy: true };

    /// <summary>Bets <paramref name="chip"/> (the smallest bet when none) and deals; the notice never shows while the deal takes the bet.</summary>
    static void DealAndPlay(GameHarness h, SettlingTransport web, int mode, string? chip = null)
    {
        chip ??= "Chip" + Table(mode).SmallestBet;
        Assert.True(GmMngCmn.IsPressable(h.Get(chip)), chip + " is pressable");
        h.Tap(chip);
        h.RunOnline(web, () => !CmnMng.processFlag, 2, "the chip to land");
        h.Tap("DealBtn");
        h.RunOnline(web, () =>
        {
            Assert.False(Showing(h, "BrokeNotice"), "the notice during the deal");
            return DataMng.gmStartFlag && !CmnMng.processFlag;
        }, 10, "the deal");
    }

    [Theory]
    [InlineData(GameModes.Video, 10)]
    [InlineData(GameModes.Solitaire, 50)]
    [InlineData(GameModes.Ruze104, 1)]
    [InlineData(GameModes.Bingo, 5)]
    [InlineData(GameModes.Memory, 10)]
    public void At_0_chips_each_table_says_so_its_ready_bonus_refills_and_the_table_plays(int mode, int smallest)
    {
        using var b = new AdBackend();
        var (h, web) = Launch(b);
        h.Pass(web, 1);
        EnterBroke(h, web, mode);
        Assert.Equal(smallest, Table(mode).SmallestBet);
        Assert.True(Showing(h, "BrokeNotice"));
        Assert.Equal("NOT ENOUGH CHIPS", h.TextOf("BrokeTitle"));
        Assert.Equal($"The smallest bet here is {smallest} {(smallest == 1 ? "chip" : "chips")}.", h.TextOf("BrokeText"));
        Assert.Equal("BONUS +200", h.TextOf("BrokeBonusBtnText"));
        Assert.True(Showing(h, "BrokeVideoBtn") && Showing(h, "BrokeShopBtn"));
        Assert.False(Showing(h, "BrokeCountText"));
        Assert.False(Showing(h, "DiscriptText0")); // the notice stands in place of the betting instructions
        Assert.All(Table(mode).BetChips, c => Assert.False(GmMngCmn.IsPressable(c)));

        h.Tap("BrokeBonusBtn");
        h.Pass(web, 0.1f);
        Assert.Equal(EarnMng.DailyChips, DataMng.Chips);
        Assert.False(EarnMng.Ready(EarnMng.Daily)); // claimed as the bonus panel claims it
        Assert.False(Showing(h, "BrokeNotice"));
        Assert.True(Showing(h, "DiscriptText0"));
        DealAndPlay(h, web, mode);
        Assert.Equal(EarnMng.DailyChips - smallest, DataMng.Chips + DataMng.gmStockChip);
    }

    [Fact]
    public void With_the_daily_bonus_taken_a_video_refills_then_the_notice_counts_down_and_the_shop_refills()
    {
        using var b = new AdBackend();
        var (h, web) = Launch(b);
        h.Pass(web, 1);
        int mode = GameModes.Video;
        EnterBroke(h, web, mode);
        h.Tap("BrokeBonusBtn");
        h.Pass(web, 0.1f);

        // Lost again: the daily bonus waits for tomorrow, a video is ready.
        DataMng.Chips = 0;
        h.Pass(web, 0.1f);
        Assert.True(Showing(h, "BrokeNotice"));
        Assert.False(Showing(h, "BrokeBonusBtn"));
        Assert.True(Showing(h, "BrokeVideoBtn"));
        h.Tap("BrokeVideoBtn");
        h.Pass(web, 0.5f);
        Assert.True(AdFullScreen.Showing);
        h.Pass(web, AdFullScreen.VideoSeconds + 1);
        Assert.Equal(EarnMng.VideoChips, DataMng.Chips); // paid once the ad server redeemed the showing's ticket
        Assert.Equal(1, b.Count(Vamp, "rewards"));
        h.Tap("AdCloseBtn");
        h.Pass(web, 0.5f);
        Assert.False(Showing(h, "BrokeNotice"));
        DealAndPlay(h, web, mode, "Chip50"); // the whole balance: the deal takes it to 0 without the notice

        // Lost again with nothing to claim: the notice says when the next bonus (the video's, in 30 minutes) is ready.
        h.RunOnline(web, VideoPoker.VideoFixture.Marking, 10, "the cards");
        h.Tap("DrawBtn");
        h.RunOnline(web, () => VideoPoker.VideoFixture.Result() && Showing(h, "BetBtn"), 15, "the result");
        if (AdFullScreen.Showing)
        {
            h.Pass(web, AdFullScreen.CloseDelay);
            h.Tap("AdCloseBtn");
        }
        h.Tap("BetBtn");
        h.RunOnline(web, () => Table(mode).WaitsForBet && !CmnMng.processFlag && !DataMng.gmChipCntFlag, 10, "betting again");
        DataMng.Chips = 0;
        h.Pass(web, 0.1f);
        Assert.False(Showing(h, "BrokeBonusBtn") || Showing(h, "BrokeVideoBtn"));
        Assert.StartsWith("Next bonus in 00:29:", h.TextOf("BrokeCountText"));
        Assert.Equal(0f, ((RectTransform)h.Get("BrokeShopBtn").transform).anchoredPosition.x); // the one offer, centred

        // The shop: the table is left for the start screen, which opens the shop; a pack bought there refills.
        h.Tap("BrokeShopBtn");
        h.RunOnline(web, () => SubContMng.subContentsShow && !CmnMng.processFlag && Showing(h, "ShopPanel"), 10, "the shop");
        Assert.False(GmMngCmn.TableOpen);
        h.Tap("BuyBtn0");
        h.RunOnline(web, () => StoreSheet.Shown != null, 10, "the store's sheet");
        h.Tap("StoreSheetBuy");
        h.RunOnline(web, () => !CmnMng.processFlag && !PurchaseMng.Waiting, 30, "the purchase");
        Assert.Equal(PurchaseMng.GrantChips[0], DataMng.Chips);
        h.Tap("SubContCloseBtn");
        h.RunOnline(web, () => !SubContMng.subContentsShow && !CmnMng.processFlag, 3, "the shop to close");
        h.Tap("OpenBtn");
        h.RunOnline(web, () => !DataMng.StartMenuOpenFlag && !CmnMng.processFlag, 3, "the menu to close");
        h.Tap("SelectCard" + mode);
        h.Pass(web, 0.5f);
        h.Tap("SelectCard" + mode);
        h.RunOnline(web, () => CardGameFixture.Betting(mode), 30, "the table again");
        Assert.False(Showing(h, "BrokeNotice"));
        DealAndPlay(h, web, mode);
    }
}
