using Quorvale.Engine;
using static Quorvale.Game.Tests.Ruze104.Ruze104Fixture;

namespace Quorvale.Game.Tests.Ruze104;

public class Ruze104PlayTests
{
    /// <summary>
    /// HoldCheck is true for a card that cannot follow the pile. An emptied slot must show no mark,
    /// hence the null test.
    /// </summary>
    static void CheckHoldMarks()
    {
        for (int j = 0; j < 5; j++)
            Assert.Equal(Rules.Hand[j] != null && Rules.HoldCheck[j], Mng.Holds[j].gameObject.activeSelf);
    }

    static (string Name, string Chips, bool Yellow)[] BonusRowsShown() =>
        Enumerable.Range(0, 5).Select(j => (TableMng.BonusNameText[j]!.text, TableMng.BonusChipText[j]!.text, TableMng.BonusNameText[j]!.color == GmMngCmn.Yellow)).ToArray();

    [Fact]
    public void A_deck_played_through_clears_stage_one_deals_stage_two_without_a_bet_and_ends_at_chain_104()
    {
        var h = OpenTable();
        Mng.NextDeck = ThroughDeck;
        Deal(h, "Chip10");
        Assert.Equal(290, DataMng.Chips);
        Assert.Equal(Enumerable.Repeat("", 5), BonusRowsShown().Select(r => r.Yellow ? "y" : ""));

        int k = 0;
        while (!Rules.StageCleared)
        {
            // Keys 1 to 5 tap the slots as a finger does: every other play goes by key.
            if (k % 2 == 0) Play(h, k % 5);
            else
            {
                Assert.True(Rules.CanPlay(k % 5), $"slot {k % 5} at chain {Rules.Chain}");
                h.Key(Key.D1 + k % 5);
                h.Frames(3);
                h.RunUntil(() => !CmnMng.processFlag, 3, "the card to rise");
                h.Key(Key.D1 + k % 5);
                h.Frames(3);
                h.RunUntil(Ready, 10, "the play to settle");
                Assert.Equal(k + 1, Rules.Chain);
            }
            k++;
            CheckHoldMarks();
            if (Rules.Chain == 11) Assert.Equal([("CHAIN 10", "20", true), ("CHAIN 14", "30", false)], BonusRowsShown()[..2]);
            if (Rules.Chain == 30)
            {
                var rows = BonusRowsShown();
                Assert.Equal(Ruze104Table.BonusTexts[Rules.BonusCnt], rows[2].Name);
                Assert.True(rows[2].Yellow);
                Assert.Equal(1, rows.Count(r => r.Yellow));
            }
        }
        Assert.Equal(52, Rules.Chain);
        h.RunUntil(StageWaiting, 5, "the stage button");
        Assert.True(h.Get("DrawBtn").activeInHierarchy);
        Assert.Equal(1, DataMng.RecRuze104Data[RecGame.Rounds]);

        h.Key(Key.Enter); // the stage button, not a new bet
        h.Frames(3);
        h.RunUntil(Playing, 10, "the second stage's deal");
        Assert.Equal(2, Rules.Stage);
        Assert.Equal(52, Rules.Chain);
        Assert.Equal(290, DataMng.Chips);
        Assert.Equal(1, DataMng.RecRuze104Data[RecGame.Rounds]);
        Assert.Null(Rules.Pile);

        for (k = 0; !DataMng.gmOverFlag; k++)
        {
            Play(h, k % 5);
            CheckHoldMarks();
        }
        h.RunUntil(Result, 10, "the result");
        Assert.Equal(104, Rules.Chain);
        Assert.Equal(74, Rules.BonusCnt);
        var last = BonusRowsShown();
        Assert.Equal(Ruze104Table.BonusTexts[70], last[0].Name);
        Assert.True(last[4].Yellow);
        Assert.Equal("CHAIN  2nd", h.TextOf("ResultName10"));
        Assert.Equal("104", h.TextOf("ResultChip10"));
        long paid = Rules.Payout(Ruze104Table.HandRatio, Ruze104Table.BonusRatio, 10);
        Assert.Equal(paid, DataMng.gmGetChip);
        Assert.Equal(104, DataMng.RecRuze104Data[RecGame.Won]);
        Assert.Equal(104, DataMng.RecRuze104Data[RecGame.Most]);
        Assert.Equal(15, DataMng.RecRuze104Data.Count);
        Assert.True(h.Get("DoubleBtn").activeInHierarchy);

        // Retry: a new play at the same bet, its bonus rows back at levels 0 to 4 and none yellow.
        h.Key(Key.R);
        h.Frames(3);
        h.RunUntil(Playing, 15, "the retry's deal");
        Assert.Equal(Ruze104Table.BonusTexts.Take(5), BonusRowsShown().Select(r => r.Name));
        Assert.DoesNotContain(BonusRowsShown(), r => r.Yellow);
        Assert.Equal(2, DataMng.RecRuze104Data[RecGame.Rounds]);
    }

    [Fact]
    public void A_hit_on_the_refill_that_ends_the_play_leaves_the_lock_with_the_result()
    {
        var h = OpenTable();
        // Opening S2 S3 S4 S5 H9: playing H9 brings S7, a flush that cannot follow the heart nine.
        int[] head = [C(1, 2), C(1, 3), C(1, 4), C(1, 5), C(2, 9), C(1, 7)];
        // The remaining cards follow in index order, so the deck still holds each of the 52 once.
        Mng.NextDeck = () => head.Concat(Enumerable.Range(0, 52).Except(head)).ToArray();
        Deal(h, "Chip10");
        Play(h, 4);
        Assert.True(DataMng.gmOverFlag);
        Assert.Equal(1, Rules.HitCnts[4]);
        // From the end of the play until the result's buttons are up, no tap gets through.
        while (h.Find("DoubleBtn") == null)
        {
            // Checked on every frame, because a gap of a single frame would let a tap through.
            Assert.True(CmnMng.processFlag, "the input lock fell before the result ended");
            h.Step();
        }
        Assert.False(CmnMng.processFlag);
        // Hits are recorded at six plus the hand number, so the flush, hand 4, is entry 10.
        Assert.Equal(1, DataMng.RecRuze104Data[Ruze104Rules.RecordIndex(4)]);
        // Chain 1 is below the first bonus level at 10, so only the flush pays.
        Assert.Equal(Payout.Of(Ruze104Table.HandRatio[4], 10), DataMng.gmGetChip);
        Assert.Equal("1", h.TextOf("ResultChip4"));
        Assert.Null(h.Find("DiscriptText1"));
    }

    // Leaving a result of a chain-104 play, by the Bet button or by the start screen and back, the
    // betting table's bonus rows pair the names of levels 0-4 with the chips of levels 0-4 at the bet.
    [Theory]
    [InlineData("BetBtn")]
    [InlineData("BackBtn")]
    public void Betting_after_a_chain_104_play_shows_the_bonus_rows_of_levels_0_to_4(string leaveBy)
    {
        var h = OpenTable();
        Mng.NextDeck = ThroughDeck;
        Deal(h, "Chip10");
        PlayThrough(h);
        Assert.Equal(Ruze104Table.BonusTexts[70], BonusRowsShown()[0].Name);

        h.Tap(leaveBy);
        if (leaveBy == "BackBtn")
        {
            h.RunUntil(() => StartMng.mng.InitFlag && !CmnMng.processFlag, 30, "the start screen to be idle");
            h.Tap("SelectCard" + GameModes.Ruze104);
            h.RunUntil(() => !CmnMng.processFlag, 5);
            h.Tap("SelectCard" + GameModes.Ruze104);
        }
        h.RunUntil(Betting, 30, "betting");
        // The bet of 10 stays at the table (a table entered afresh starts at 0, and shows the ratios); the
        // rows are those of levels 0 to 4, none of them yellow.
        string[] figures = leaveBy == "BetBtn" ? ["20", "30", "40", "40", "50"] : ["x2", "x3", "x4", "x4", "x5"];
        var expected = Enumerable.Range(0, 5).Select(l => (Ruze104Table.BonusTexts[l], figures[l], false));
        Assert.Equal(leaveBy == "BetBtn" ? 10 : 0, DataMng.gmBetCnt);
        Assert.Equal(expected, BonusRowsShown());
    }
}
