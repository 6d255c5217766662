using Quorvale.Engine;
using Quorvale.Game.Tests.VideoPoker;
using static Quorvale.Game.Tests.VideoPoker.VideoFixture;

namespace Quorvale.Game.Tests.Start;

public class KeyboardTests
{
    static FocusRing Ring(GameHarness h) => h.World.Input.Ring;

    /// <summary>Tab until the ring is on <paramref name="name"/>; fails listing what took focus.</summary>
    static void FocusOn(GameHarness h, string name)
    {
        for (int i = 0; i < 40; i++)
        {
            if (Ring(h).Valid && Ring(h).Current!.name == name) return;
            h.Key(Key.Tab);
        }
        Assert.Fail($"the ring never reached \"{name}\"; it walks: {string.Join(" ", Ring(h).Candidates().Select(g => g.name))}");
    }

    /// <summary>A key and the tap it makes: the press goes down with the key, the release a frame later.</summary>
    static void Hit(GameHarness h, Key key)
    {
        h.Key(key);
        h.Step();
    }

    static void Press(GameHarness h, string name)
    {
        FocusOn(h, name);
        Hit(h, Key.Enter);
    }

    static void Escape(GameHarness h) => Hit(h, Key.Escape);

    [Fact]
    public void A_keyboard_only_session_bets_plays_doubles_opens_every_panel_and_quits()
    {
        var h = StartFixture.Idle();
        long start = DataMng.Chips;

        // The start screen: the first card is raised, then launched.
        Press(h, "SelectCard0");
        h.RunUntil(() => !CmnMng.processFlag, 3);
        Hit(h, Key.Enter);
        h.RunUntil(Betting, 30, "the video-poker table to wait for a bet");

        // Chips: 3 is the third chip (10); the ring presses the same chip again.
        Hit(h, Key.D3);
        h.RunUntil(() => !CmnMng.processFlag, 2, "the chip to land");
        Press(h, "Chip10");
        h.RunUntil(() => !CmnMng.processFlag && DataMng.gmBetCnt == 20, 2, "the second chip to land");
        Press(h, "DealBtn");
        h.RunUntil(Marking, 10, "the deal to end");

        // Every card held by its digit, and the next cards make a full house; the ring's Deal is gone, so Enter draws.
        for (int i = 0; i < 5; i++) TableMng.Talon[5 + i] = FullHouse[i];
        for (var k = Key.D1; k <= Key.D5; k++) Hit(h, k);
        Assert.False(Ring(h).Valid);
        Hit(h, Key.Enter);
        h.RunUntil(Result, 15, "the result");
        long win = DataMng.gmGetChip;
        Assert.True(win > 0);

        // D doubles; 1 raises the first card and picks it; a king beats the dealer's five.
        Hit(h, Key.D);
        h.RunUntil(() => DataMng.gmDoubleFlag && DoubleUp.DiscriptionText.activeSelf && !CmnMng.processFlag, 10, "the pick");
        DoubleUp.dealNo = C(1, 5);
        DoubleUp.playerNo = C(3, 13);
        Hit(h, Key.D1);
        h.RunUntil(() => !CmnMng.processFlag, 2);
        Hit(h, Key.D1);
        h.RunUntil(() => !CmnMng.processFlag && DoubleUp.ResultBtns[0].activeSelf, 10, "the showdown");
        Press(h, "BetBtn");                                       // collect
        h.RunUntil(Betting, 15, "betting again");
        h.RunUntil(() => !DataMng.gmChipCntFlag, 10, "the counter");
        Assert.Equal(start - 20 + 2 * win, DataMng.Chips);

        // Esc is the table's Back.
        Escape(h);
        h.RunUntil(() => StartMng.mng.isActiveAndEnabled && StartMng.mng.InitFlag && !CmnMng.processFlag, 15, "the start screen");

        // Every panel of the menu opens with Enter and closes with Esc; then Esc closes the menu.
        Press(h, "OpenBtn");
        h.RunUntil(() => DataMng.StartMenuOpenFlag && !CmnMng.processFlag, 3, "the menu to open");
        foreach (var panel in new[] { "DesignBtn", "LeaderBoardBtn", "RecordsBtn", "EarnBtn", "ShopBtn", "SettingBtn" })
        {
            Press(h, panel);
            h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 3, panel + "'s panel to open");
            Escape(h);
            h.RunUntil(() => !SubContMng.subContentsShow && !CmnMng.processFlag, 3, panel + "'s panel to close");
        }
        Press(h, "HelpBtn");
        h.RunUntil(() => h.Find("WebCloseBtn") != null && !CmnMng.processFlag, 5, "the help to open");
        Escape(h);
        h.RunUntil(() => h.Find("WebCloseBtn") == null && !CmnMng.processFlag, 5, "the help to close");
        Escape(h);
        h.RunUntil(() => !DataMng.StartMenuOpenFlag && !CmnMng.processFlag, 3, "the menu to close");

        // F1 lists the keys and Esc puts the list away; Esc then asks before quitting, the ring on Cancel.
        Hit(h, Key.F1);
        Assert.Contains("F1", h.TextOf("KeysText"));
        Escape(h);
        h.Frames(2);
        Assert.Null(h.Find("KeysObj"));
        Escape(h);
        Assert.NotNull(h.Find("QuitAlertObj"));
        Assert.False(h.Device.QuitRequested);
        Press(h, "QuitOkBtn");
        h.Frames(2);
        Assert.True(h.Device.QuitRequested);
    }

    [Fact]
    public void Esc_closes_an_interstitial_once_its_close_button_shows()
    {
        var h = OpenTable();
        var ad = Quorvale.Platform.Ads.AdFullScreen.Interstitial();
        h.Frames(2);
        Escape(h);                                                // the close button is not there yet: nothing
        Assert.False(ad.IsDestroyed);
        Assert.NotNull(h.Find("BackBtn"));
        h.Advance(Quorvale.Platform.Ads.AdFullScreen.CloseDelay + 0.1f);
        Escape(h);
        h.Frames(2);
        Assert.Null(h.Find("AdCloseBtn"));
        Assert.True(UiMng.mng.GamePanels[0]!.activeInHierarchy); // the table stays: Esc closed the ad, not the table
    }
}
