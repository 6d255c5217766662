/*
 * Plays whole rounds at the video poker table and checks the cards, the chips and the controls at
 * each stage. Every test opens its own table with 300 chips, goes through bet, deal, mark and draw
 * with the fixture's helpers, and then reads the static state in DataMng and the table's objects.
 * DrawInto plants the replacement cards where a test needs a certain hand, which makes the payouts
 * predictable. Sequences take frames, so a test waits for the next stage before it taps again; the
 * tests that act in the middle of one do so on purpose.
 */
using Quorvale.Engine;
using static Quorvale.Game.Tests.VideoPoker.VideoFixture;

namespace Quorvale.Game.Tests.VideoPoker;

public class RoundTests
{
    /// <summary>
    /// Turns positions in the deck into card codes, the form in which Hand keeps its cards, so the
    /// two can be compared.
    /// </summary>
    static string[] Codes(int[] talon, params int[] at) => at.Select(i => DataMng.CardsKind[talon[i]]).ToArray();

    [Fact]
    public void A_draw_with_nothing_marked_keeps_the_dealt_hand()
    {
        var h = OpenTable();
        Deal(h, "Chip10");
        Assert.Equal(290, DataMng.Chips);
        Assert.Equal(Codes(TableMng.Talon, 0, 1, 2, 3, 4), TableMng.Hand);
        h.Tap("DrawBtn");
        // Together with the next wait this brackets the delay: the flag must still be down at 0.4
        // s and up by about 0.7 s.
        h.Advance(0.4f);
        Assert.False(DataMng.gmOverFlag);
        h.RunUntil(() => DataMng.gmOverFlag, 0.3f, "the result 0.5 s after the draw");
        Assert.Equal(5, DataMng.gmTalonCnt);
        Assert.Equal(Codes(TableMng.Talon, 0, 1, 2, 3, 4), TableMng.Hand);
    }

    [Fact]
    public void Only_the_marked_cards_are_replaced_in_slot_order_from_the_sixth_card_on()
    {
        var h = OpenTable(seed: 7);
        Deal(h, "Chip10");
        var talon = TableMng.Talon;
        // Slot 3 marked first, slot 1 after; slot 4 marked and unmarked; slot 0 three taps: marked.
        foreach (var tap in new[] { "Cards3", "Cards1", "Cards4", "Cards4", "Cards0", "Cards0", "Cards0" }) h.Tap(tap);
        // A count of 1 stands for a marked card. The hold signs are the reverse: they show on the
        // slots that will be kept, here 2 and 4.
        Assert.Equal([1, 1, 0, 1, 0], TableMng.Cards.Select(c => c.GetComponent<GmCardMng>()!.cnt));
        Assert.Equal([false, false, true, false, true], Video.Holds.Select(x => x.gameObject.activeSelf));
        Draw(h);
        // Slots 0, 1 and 3 take deck positions 5, 6 and 7 from left to right, although slot 3 was
        // tapped first; slots 2 and 4 keep their own cards. Three replacements move the deck count
        // from 5 to 8.
        Assert.Equal(Codes(talon, 5, 6, 2, 7, 4), TableMng.Hand);
        Assert.Equal(8, DataMng.gmTalonCnt);
        Assert.True(TableMng.Cards.All(c => c.GetComponent<GmCardMng>()!.cnt == 0));
    }

    [Fact]
    public void A_win_is_paid_through_the_chip_counter_and_saved()
    {
        var h = OpenTable();
        Deal(h, "Chip10", "Chip10");
        DrawInto(h, FourAces);
        Assert.Equal(6, DataMng.gmHandNo);
        // Four aces pay ten times the bet, 10 x 20 = 200. The balance stays at 300 - 20 = 280
        // until BetBtn takes the win, and then ends at 480.
        Assert.Equal(200, DataMng.gmGetChip);
        Assert.Equal(GmMngCmn.Yellow, TableMng.HandChipText[6]!.color);
        Assert.True(TableMng.ResultBtns[0].activeSelf);
        Assert.Equal(TableMng.openPoint, TableMng.ViewContents.anchoredPosition.y);
        Assert.Equal(280, DataMng.Chips);

        h.Tap("BetBtn");
        h.Frames(3);
        Assert.InRange(DataMng.Chips, 281, 479); // counted a few at a time
        h.RunUntil(Betting, 10, "betting again");
        Assert.Equal(480, DataMng.Chips);
        Assert.Equal(20, DataMng.gmBetCnt); // the bet is kept

        var again = h.Relaunch();
        again.RunUntil(() => DataMng.RecTotalData != null, 5);
        Assert.Equal(480, DataMng.Chips);
    }

    [Theory]
    [InlineData("result", 390)]         // the win on the table is in the save: the next launch pays it in
    [InlineData("counter", 390)]        // taken: on disk before the first chip moves
    [InlineData("retry counter", 380)]  // the win in, the next bet out and its round counted, with what its deal stands to pay
    public void A_crash_loses_at_most_what_was_not_yet_settled(string when, int balance)
    {
        // The bet leaves 290 and the four aces add 100, which gives 390. A retry also takes the
        // next bet of 10, which gives 380 before the new deal's own payout is added below.
        var h = OpenTable();
        Deal(h, "Chip10");
        DrawInto(h, FourAces);
        if (when != "result")
        {
            h.Tap(when == "counter" ? "BetBtn" : "RetryBtn");
            h.Frames(2);
            // Proves that the relaunch falls in the middle of the count, when the balance in
            // memory is not yet the final one.
            Assert.True(DataMng.gmChipCntFlag);
            // The next deal is decided as its bet leaves: what the hand as dealt pays is on the table already.
            balance += (int)GmMngCmn.OnTable();
        }
        var again = h.Relaunch(); // nothing more reaches the disk: a kill -9
        again.RunUntil(() => DataMng.RecTotalData != null, 5);
        Assert.Equal(balance, DataMng.Chips);
        // The records must explain the recovered balance too, so bets and payouts cannot have been
        // saved apart from it.
        Assert.Equal(balance, 300 - DataMng.RecTotalData[2] + DataMng.RecTotalData[4]);
    }

    [Fact]
    public void A_loss_offers_retry_only_when_the_balance_covers_the_bet()
    {
        var h = OpenTable();
        // A bet of 50 out of 60 leaves 10, too little to repeat it, so the retry button must be
        // shown dimmed and refuse presses.
        DataMng.Chips = 60;
        Deal(h, "Chip50");
        DrawInto(h, Nothing);
        Assert.Equal(10, DataMng.gmHandNo);
        Assert.Equal(0, DataMng.gmGetChip);
        Assert.True(TableMng.ResultBtns[1].activeSelf);
        Assert.False(TableMng.ResultBtns[0].activeSelf);
        var retry = TableMng.ResultBtns[2];
        Assert.False(GmMngCmn.IsPressable(retry));
        Assert.Equal(153f / 255f, retry.GetComponent<SpriteRenderer>()!.color.a, 3);

        h.Tap("BetBtn");
        h.RunUntil(Betting, 10, "betting again");
        Assert.Equal(10, DataMng.Chips);
        Assert.Equal(10, DataMng.gmBetCnt); // the kept bet is cut back to the balance
    }

    [Theory]
    [InlineData(75, 20)]  // 25 left: the kept bet of 50 comes down to the balance, then to whole steps of 10
    [InlineData(58, 0)]   // 8 left: below the minimum bet
    [InlineData(110, 50)] // 60 left: the bet is kept
    public void A_kept_bet_the_balance_cannot_cover_comes_down_to_whole_steps(int chips, int kept)
    {
        var h = OpenTable();
        DataMng.Chips = chips;
        Deal(h, "Chip50");
        DrawInto(h, Nothing);
        h.Tap("BetBtn");
        h.RunUntil(Betting, 10, "betting again");
        Assert.Equal(kept, DataMng.gmBetCnt);
        // With the bet down to 0 there is nothing to deal for, so the button follows the kept bet.
        Assert.Equal(kept > 0, GmMngCmn.IsPressable(TableMng.DealBtn));
    }

    [Fact]
    public void Retry_after_a_win_counts_the_win_less_the_bet_and_deals_at_once()
    {
        var h = OpenTable();
        Deal(h, "Chip10");
        DrawInto(h, FullHouse);
        Assert.Equal(40, DataMng.gmGetChip);
        h.Tap("RetryBtn");
        // gmStockChip holds what the counter has still to move, so the sum is the final balance at
        // whatever frame it is read: 290 + 40 - 10 = 320.
        Assert.Equal(290 + 30, DataMng.Chips + DataMng.gmStockChip); // the counter runs with the win less the bet
        h.RunUntil(Marking, 10, "the new deal");
        Assert.Equal(300 - 10 + 30, DataMng.Chips);
        Assert.Equal(2, DataMng.RecVideoData[0]);
        // The betting controls must still lie below the screen, which shows that the retry went
        // straight to the deal.
        Assert.False(TableMng.DealObj.transform.position.y > -UiMng.scrnHeight); // no betting on the way
    }

    [Fact]
    public void Taps_during_a_locked_sequence_do_nothing()
    {
        var h = OpenTable();
        Bet(h, "Chip10");
        h.Tap("DealBtn");
        // The cards are already visible here but the lock is still up, which is the moment when a
        // stray tap could mark one.
        h.RunUntil(() => TableMng.Cards[0].activeSelf, 5, "the cards to turn over");
        Assert.True(CmnMng.processFlag);
        h.Tap("Cards0");
        h.Tap("Cards2");
        h.RunUntil(Marking, 5);
        // Checked after the lock is down, so a tap that was merely put off until then would show
        // as a mark.
        Assert.True(TableMng.Cards.All(c => c.GetComponent<GmCardMng>()!.cnt == 0));
        Assert.Equal(290, DataMng.Chips);
        Assert.Equal(10, DataMng.gmBetCnt);
    }

    [Fact]
    public void Deal_runs_the_counter_one_chip_a_frame_and_saves_the_frame_after()
    {
        var h = OpenTable();
        Bet(h, "Chip10", "Chip10", "Chip10");
        Assert.Equal(30, DataMng.gmBetCnt);
        h.Tap("DealBtn");
        var seen = new List<int>();
        // The second condition makes sure that at least one value is taken, even if the counter
        // has not reported itself running yet.
        while (DataMng.gmChipCntFlag || seen.Count == 0)
        {
            seen.Add(DataMng.Chips);
            h.Step();
        }
        // The tap has already moved the first chip, so the values run 299, 298 and so on down to
        // 270: 30 entries for a bet of 30, with no frame that skips or repeats a number.
        Assert.Equal(Enumerable.Range(0, seen.Count).Select(i => 300 - 1 - i), seen.Take(seen.Count));
        Assert.Equal(270, DataMng.Chips);
        Assert.Equal(30, seen.Count);
        Assert.True(h.Logged("Save Complete!!"));
    }

    [Fact]
    public void Chips_the_balance_cannot_cover_are_greyed_and_reset_clears_the_bet()
    {
        var h = OpenTable();
        // With 100 of the 120 staked, 20 are free: enough for another 10, but not for 50 or 100.
        DataMng.Chips = 120;
        Bet(h, "Chip100");
        // 1 and 5 are never pressable here: bets go in steps of 10.
        Assert.Equal([false, false, true, false, false],
            TableMng.BetChips.Select(GmMngCmn.IsPressable));
        Assert.True(GmMngCmn.IsPressable(TableMng.DealBtn));
        h.Tap("ResetBtn");
        h.RunUntil(() => !CmnMng.processFlag, 1);
        Assert.Equal(0, DataMng.gmBetCnt);
        Assert.False(GmMngCmn.IsPressable(TableMng.DealBtn));
        Assert.False(GmMngCmn.IsPressable(TableMng.ResetBtn));
    }

    [Fact]
    public void The_keys_reach_the_same_buttons()
    {
        var h = OpenTable();
        Bet(h, "Chip10");
        h.Key(Key.Enter);
        h.RunUntil(Marking, 10, "the deal started by Enter");
        // The number keys count cards from one, so D2 marks slot 1. That single mark makes the
        // draw take one card, 5 + 1 = 6.
        h.Key(Key.D2);
        h.Frames(2);
        Assert.Equal(1, TableMng.Cards[1].GetComponent<GmCardMng>()!.cnt);
        h.Key(Key.Space);
        h.RunUntil(Result, 15, "the draw started by Space");
        Assert.Equal(6, DataMng.gmTalonCnt);
    }

    [Fact]
    public void While_the_menu_is_open_in_play_the_cards_take_no_taps()
    {
        var h = OpenTable();
        Deal(h, "Chip10");
        h.Tap("MenuBtn");
        // Waits for the lock as well as the flag, because a tap during the slide would be refused
        // by the lock and would say nothing about the cover.
        h.RunUntil(() => DataMng.GameMenuOpenFlag && !CmnMng.processFlag, 2, "the menu to open");
        Assert.True(TableMng.BtnCover!.activeSelf);
        Assert.Equal(TableMng.openPoint, TableMng.ViewContents.anchoredPosition.y);
        h.Tap("Cards0");
        Assert.Equal(0, TableMng.Cards[0].GetComponent<GmCardMng>()!.cnt);

        h.Tap("MenuBtn");
        h.RunUntil(() => !DataMng.GameMenuOpenFlag && !CmnMng.processFlag, 2, "the menu to close");
        Assert.False(TableMng.BtnCover.activeSelf);
        Assert.Equal(GmMngCmn.MenuClosedY, TableMng.ViewContents.anchoredPosition.y);
        h.Tap("Cards0");
        Assert.Equal(1, TableMng.Cards[0].GetComponent<GmCardMng>()!.cnt);
    }

    [Theory]
    [InlineData(250, -3, 247)]  // a payout: 100, then ten of 10, then ones
    [InlineData(5, -3, 2)]      // pending chips of the other sign still end at 0
    [InlineData(-4, 7, 3)]
    public void The_chip_counter_always_ends_with_nothing_pending(int n, int pending, int moved)
    {
        var h = OpenTable();
        // Chips left pending from before are added to the new amount, so the balance moves by the
        // sum: 250 - 3 = 247, 5 - 3 = 2, -4 + 7 = 3.
        DataMng.gmStockChip = pending;
        int before = DataMng.Chips;
        TableMng.StartCoroutine(TableMng.ChipControl(n));
        h.RunUntil(() => !DataMng.gmChipCntFlag, 5, "the counter to end");
        Assert.Equal(0, DataMng.gmStockChip);
        Assert.Equal(before + moved, DataMng.Chips);
    }
}
