/*
 * Drives the records and design panels by taps in a headless game and checks the texts, colours
 * and button states they show. The helpers from StartFixture bring the game to its start screen
 * and open the menu; Open or OpenDesigns then taps a button and waits for the panel. Tests write
 * straight into DataMng's static data, which does not redraw a panel already open, so they tap a
 * page button or reopen the panel before reading it.
 */
using Quorvale.Engine;
using static Quorvale.Game.Tests.Start.StartFixture;

namespace Quorvale.Game.Tests.Economy;

public class RecordsPanelTests
{
    static GameHarness Open(string button)
    {
        var h = Idle();
        OpenMenu(h);
        h.Tap(button);
        // Waits for both signs, the panel showing and no transition running, because the tap
        // itself covers only two frames. It fails after one second of game time.
        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 1, "the panel");
        return h;
    }

    /// <summary>
    /// A column is one Text with a line per row, so an index into the result is a row number
    /// counted from 0.
    /// </summary>
    static string[] Lines(GameHarness h, string name) => h.TextOf(name).Split('\n');

    /// <summary>
    /// One win in 8 is 12.5 and shows 12, while 3 in 8 is 37.5 and shows 38: each half goes to the
    /// even neighbour. With no plays the page must show 0 % and not divide by zero.
    /// </summary>
    [Theory]
    // double-up plays, wins, the percentage shown
    [InlineData(0, 0, "0 %")]
    [InlineData(3, 1, "33 %")]
    [InlineData(8, 1, "12 %")]
    [InlineData(8, 3, "38 %")]
    [InlineData(2, 2, "100 %")]
    public void Percentages_round_half_to_even_on_every_page(int plays, int wins, string shown)
    {
        var h = Open("RecordsBtn");
        DataMng.RecTotalData[RecTotal.DoubleUps] = plays;
        DataMng.RecTotalData[RecTotal.DoubleUpWins] = wins;
        // Page 1 takes its percentage from rounds won, unlike pages 0 and 3, which use double-ups.
        // The three pages also show it in different rows: 8, 6 and 9.
        DataMng.RecVideoData[RecGame.Rounds] = plays;
        DataMng.RecVideoData[RecGame.Won] = wins;
        DataMng.RecRuze104Data[RecGame.DoubleUps] = plays;
        DataMng.RecRuze104Data[RecGame.DoubleUpWins] = wins;
        h.Tap("RecordsPageBtn0");
        Assert.Equal(shown, Lines(h, "NumLeftText")[8]);
        h.Tap("RecordsPageBtn1");
        Assert.Equal(shown, Lines(h, "NumLeftText")[6]);
        h.Tap("RecordsPageBtn3");
        Assert.Equal(shown, Lines(h, "NumLeftText")[9]);
    }

    /// <summary>
    /// Page 0 is left out because its row count depends on a running event; it has its own test
    /// below.
    /// </summary>
    public static TheoryData<int, string, string, int> Labels => new()
    {
        // page, row 5 label, row 6 label, hand rows
        { 1, "WIN", "WINNING PERCENTAGE", 10 },
        { 2, "TOTAL HIT", "MAX HIT", 10 },
        { 3, "TOTAL CHAIN", "MAX CHAIN", 5 },
        { 4, "TOTAL LINES", "MAX LINES", 10 },
        { 5, "WIN", "WINNING PERCENTAGE", 10 },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Each_game_page_has_its_labels_and_reads_its_own_list(int page, string row5, string row6, int hands)
    {
        var h = Open("RecordsBtn");
        // This is the list the page itself reads, not a copy, so the values written here appear
        // once the page is tapped.
        var list = RecordsMng.PageList(page);
        list[RecGame.Bet] = 1234567;
        // The last entry of the list belongs to the first row of the right-hand column.
        list[^1] = 42;
        h.Tap("RecordsPageBtn" + page);
        var heads = Lines(h, "HeadLeftText");
        Assert.Equal(10, heads.Length);
        Assert.Equal((row5, row6), (heads[5], heads[6]));
        Assert.Equal("1,234,567", Lines(h, "NumLeftText")[1]);
        Assert.Equal(hands, Lines(h, "HeadRightText").Length);
        Assert.Equal(hands, Lines(h, "NumRightText").Length);
        Assert.Equal("x 42", Lines(h, "NumRightText")[0]);
        Assert.Equal(DesignOrRecordsGold, h.Get<Text>("RecordsPageBtn" + page + "Text").color);
    }

    static readonly Color DesignOrRecordsGold = Quorvale.Platform.Layout.Palette.Gold;

    [Fact]
    public void The_totals_page_shows_the_balance_and_the_event_row_only_while_an_event_shows_and_reopens_where_it_was()
    {
        var h = Open("RecordsBtn");
        Assert.Equal(9, Lines(h, "HeadLeftText").Length);
        Assert.Equal(["300", "0", "0", "0", "0", "0", "0", "0", "0 %"], Lines(h, "NumLeftText"));

        // A window of one day either side of the harness clock, which stands still unless moved,
        // keeps the event running for the whole test.
        DataMng.EventType = "Get Hands";
        DataMng.EventStart = h.Clock.UtcNow.AddDays(-1);
        DataMng.EventEnd = h.Clock.UtcNow.AddDays(1);
        DataMng.RecTotalData[RecTotal.EventScore] = 7;
        h.Tap("RecordsPageBtn0");
        Assert.Equal("EVENT GET HANDS", Lines(h, "HeadLeftText")[^1]);
        Assert.Equal("7", Lines(h, "NumLeftText")[^1]);
        Assert.Equal(10, Lines(h, "NumLeftText").Length);

        h.Tap("RecordsPageBtn4");
        // Written after page 4 was drawn. Seeing 5 on reopening shows that the page was not only
        // remembered but filled again from current data.
        DataMng.RecBingoData[0] = 5;
        h.Tap("SubContCloseBtn");
        h.RunUntil(() => !CmnMng.processFlag, 1);
        h.Tap("RecordsBtn");
        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 1);
        Assert.Equal("TOTAL LINES", Lines(h, "HeadLeftText")[5]);
        Assert.Equal("5", Lines(h, "NumLeftText")[0]);
    }
}

/// <summary>
/// Prices decide which buttons can be pressed, so these tests choose a balance, buy, and check that
/// the chips, the owned flags, the design in use and the buttons agree.
/// </summary>
public class DesignPanelTests
{
    static GameHarness OpenDesigns(int chips)
    {
        var h = Idle();
        // Set before the panel opens, because the buttons are judged against the balance at that
        // moment.
        DataMng.Chips = chips;
        OpenMenu(h);
        h.Tap("DesignBtn");
        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 1, "the design panel");
        return h;
    }

    /// <summary>
    /// The button switches between the two pages, so a second call goes back to the fronts.
    /// </summary>
    static void ShowBacks(GameHarness h)
    {
        h.Tap("PageChangeBtn");
        h.RunUntil(() => !CmnMng.processFlag, 1);
    }

    [Fact]
    public void Two_buys_in_one_visit_stop_at_the_balance_and_every_button_is_judged_again()
    {
        var h = OpenDesigns(3000);
        ShowBacks(h);
        Assert.True(h.Get<Button>("SetBtnB7").interactable);

        // Designs 5 and 9 cost 1500 each, so the balance goes 3000, 1500, 0, and design 9 is still
        // affordable after the first buy.
        h.Tap("SetBtnB5");
        Assert.Equal(1500, DataMng.Chips);
        Assert.True(h.Get<Button>("SetBtnB9").interactable);
        h.Tap("SetBtnB9");
        Assert.Equal(0, DataMng.Chips);
        // Judged again after the buy: nothing priced above the balance can be pressed.
        Assert.False(h.Get<Button>("SetBtnB7").interactable);
        h.Get<Button>("SetBtnB7").interactable = true; // even a button left pressable cannot buy
        h.Tap("SetBtnB7");
        Assert.Equal(0, DataMng.Chips);
        Assert.Equal("f", DataMng.setCardOpenB[7]);
        Assert.False(h.Get<Button>("SetBtnB7").interactable);

        Assert.Equal(("t", "t"), (DataMng.setCardOpenB[5], DataMng.setCardOpenB[9]));
        // Buying also puts the design in use, so the later purchase is the current one and design
        // 5 falls back to "SELECT".
        Assert.Equal(9, PlayerPrefs.GetInt("setCardBackNo"));
        Assert.Equal("IN USE", h.TextOf("SetBtnB9Text"));
        Assert.Equal("SELECT", h.TextOf("SetBtnB5Text"));
        Assert.Equal(DesignMng.InUse, h.Get<Text>("SetBtnB9Text").color);
        Assert.Equal(DesignMng.Choosable, h.Get<Text>("SetBtnB5Text").color);

        // Choosing an owned design costs nothing; the choice and the purchases survive a restart.
        h.Tap("SetBtnB5");
        Assert.Equal(0, DataMng.Chips);
        // The relaunch keeps the same preference store, so what is read below comes from what was
        // saved.
        h = h.Relaunch();
        LiftCover(h);
        h.RunUntil(() => StartMng.mng.InitFlag && !CmnMng.processFlag, 30);
        Assert.Equal(0, DataMng.Chips);
        Assert.Equal(5, PlayerPrefs.GetInt("setCardBackNo"));
        Assert.Equal("back/5", GmMngCmn.CardBack()!.key);
        Assert.Equal(("t", "t", "f"), (DataMng.setCardOpenB[5], DataMng.setCardOpenB[9], DataMng.setCardOpenB[7]));
    }

    [Fact]
    public void A_new_player_sees_the_first_designs_in_use_and_the_others_locked_with_their_prices()
    {
        var h = OpenDesigns(300);
        Assert.Equal("IN USE", h.TextOf("SetBtnF0Text"));
        Assert.False(h.Get<Button>("SetBtnF0").interactable);
        // Design 0 is skipped because it is owned from the start and shows no price to compare.
        Assert.Equal(DataMng.ChipCntCardF.Skip(1).Select(c => c.ToString()), Enumerable.Range(1, 7).Select(i => h.TextOf("SetBtnF" + i + "Cost")));
        Assert.All(Enumerable.Range(1, 7), i => Assert.False(h.Get<Button>("SetBtnF" + i).interactable));
        ShowBacks(h);
        Assert.Equal(DataMng.ChipCntCardB.Skip(1).Select(c => c.ToString()), Enumerable.Range(1, 9).Select(i => h.TextOf("SetBtnB" + i + "Cost")));

        // A front bought with the whole balance is the face of every game, and the page shown last comes back.
        DataMng.Chips = 5000;
        // The panel was judged at 300 chips. Closing and reopening it makes the buttons follow the
        // new balance of 5000.
        h.Tap("SubContCloseBtn");
        h.RunUntil(() => !CmnMng.processFlag, 1);
        h.Tap("DesignBtn");
        h.RunUntil(() => SubContMng.subContentsShow && !CmnMng.processFlag, 1);
        // Finding a button of the backs shows that the panel reopened on the page left showing.
        Assert.NotNull(h.Find("SetBtnB1"));
        ShowBacks(h);
        h.Tap("SetBtnF7");
        Assert.Equal(0, DataMng.Chips);
        Assert.Equal("face/7/0", GmMngCmn.CardFace(0)!.key);
        // The first front stays owned when another replaces it, so its button can be pressed
        // again.
        Assert.Equal("SELECT", h.TextOf("SetBtnF0Text"));
        Assert.True(h.Get<Button>("SetBtnF0").interactable);
    }
}
