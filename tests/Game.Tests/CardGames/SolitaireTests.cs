/*
 * Plays the solitaire table through taps and keys and checks the cards, the chips and the play
 * records against its SolitaireRules. Each test boots its own game, so the balance starts at 300
 * and the records start empty, which the expected figures rely on. Whole plays go through
 * PlayGreedy, which banks and discards until the result is up.
 */
using Quorvale.Engine;
using static Quorvale.Game.Tests.CardGames.CardGameFixture;

namespace Quorvale.Game.Tests.CardGames;

public class SolitaireTests
{
    const int Mode = GameModes.Solitaire;
    static GmMngCmn Table => TableOf(Mode);
    /// <summary>
    /// cnt is 1 while a card is raised by a first tap and 0 while it lies flat.
    /// </summary>
    static int Cnt(int slot) => Table.Cards[slot].GetComponent<GmCardMng>()!.cnt;

    [Fact]
    public void A_discard_refills_its_slot_and_a_second_raised_card_lowers_the_first()
    {
        var h = OpenTable(Mode);
        Deal(h, "Chip50");
        var rules = Solitaire.rules!;
        // The bet leaves the balance at once: 300 - 50 = 250.
        Assert.Equal(250, DataMng.Chips);
        // Five cards of the 52 are dealt, which leaves 47.
        Assert.Equal(47, DataMng.gmRemainCnt);
        Assert.Equal(rules.Talon[..5].ToArray().Select(i => DataMng.CardsKind[i]), Table.Hand);
        // The tracker shows the five cards out, and only them.
        Assert.Equal(5, Table.TableNums.Count(n => n.GetComponent<Image>()!.color == GmMngCmn.Yellow));

        TapCard(h, 1);
        TapCard(h, 3);
        // Raising slot 3 put slot 1 back to 0, so its next tap would raise it again and not
        // discard it.
        Assert.Equal([0, 0, 0, 1, 0], Enumerable.Range(0, 5).Select(Cnt));
        float home = Table.Cards[1].transform.position.y;
        // The cards glide to their places, so their heights are compared after the movement has
        // had time to run.
        h.Advance(0.2f);
        Assert.True(Table.Cards[3].transform.position.y > Table.Cards[1].transform.position.y + 0.3f, $"slot 1 at {home}");

        TapCard(h, 3);
        // The first five talon cards were dealt, so index 5 is the next one and lands in the
        // emptied slot.
        Assert.Equal(DataMng.CardsKind[rules.Talon[5]], Table.Hand[3]);
        Assert.Equal(46, DataMng.gmRemainCnt);
        Assert.Equal("46", Solitaire.RemainText.text);
        // The discarded card stays marked in the tracker: five dealt and one drawn make six.
        Assert.Equal(6, Table.TableNums.Count(n => n.GetComponent<Image>()!.color == GmMngCmn.Yellow));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(8, true)]
    public void A_play_to_its_end_pays_its_hits_and_the_bonus_and_shows_them(int seed, bool keys)
    {
        var h = OpenTable(Mode, seed);
        Deal(h, "Chip100");
        PlayGreedy(h, keys);

        var rules = Solitaire.rules!;
        Assert.True(rules.Over);
        int hits = rules.HitCnts[SolitaireRules.TotalHits];
        // Guards the test itself: a seed that gives no hit would leave the pay and record checks
        // nearly empty.
        Assert.True(hits > 0);
        // The pay is worked out from the rules' counts and the ratio tables, separately from the
        // chips the table reports.
        long pay = SolitaireRules.Pay(rules.HitCnts, SolitaireTable.HandRatio, SolitaireTable.BonusRatio, 100);
        Assert.Equal(pay, DataMng.gmGetChip);
        for (int k = 0; k < 9; k++) Assert.Equal(Payout.N0(rules.HitCnts[k]), Solitaire.view.ResultCntText[k]!.text);
        Assert.Equal(Payout.N0(hits), Solitaire.view.ResultCntText[10]!.text);
        Assert.True(Solitaire.view.ResultPanel.activeSelf);
        // This is the first play recorded, so both entries equal this play's hits.
        Assert.Equal(hits, DataMng.RecSolitaireData[RecGame.Won]);
        Assert.Equal(hits, DataMng.RecSolitaireData[RecGame.Won + 1]);
        Assert.Equal(rules.HitCnts[..10], Enumerable.Range(0, 10).Select(k => DataMng.RecSolitaireData[DataMng.RecLeftLine + k]));
        Assert.Equal(pay >= 1, Table.ResultBtns[0].activeSelf);
        Assert.False(Solitaire.RemainObj.activeSelf);

        if (keys) h.Key(Key.Enter); else h.Tap("BetBtn");
        h.RunUntil(() => Betting(Mode), 10, "betting again");
        // The win reaches the balance when the result is left: 300, less the bet of 100, plus the
        // pay.
        Assert.Equal(300 - 100 + pay, DataMng.Chips);
        Assert.True(h.World.FindGameObjectsWithTag("Dummy").Length == 0, "the discards went with the play");
    }

    [Fact]
    public void Chips_under_the_bet_step_stay_greyed_and_the_minimum_is_shown()
    {
        var h = OpenTable(Mode);
        Assert.False(GmMngCmn.IsPressable(h.Get("Chip10")));
        Assert.True(GmMngCmn.IsPressable(h.Get("Chip50")));
        Assert.False(GmMngCmn.IsPressable(h.Get("DealBtn")));
        Assert.Equal("Minimum Bets: 50", Table.DiscriptText[2]!.text);
        h.Tap("Chip50");
        h.RunUntil(() => !CmnMng.processFlag, 2);
        // Every bet is a multiple of 50, so the small chips never light, even past the minimum.
        foreach (string chip in new[] { "Chip1", "Chip5", "Chip10" })
            Assert.False(GmMngCmn.IsPressable(h.Get(chip)), chip);
        // 250 chips are left after the first bet, enough for another 100.
        Assert.True(GmMngCmn.IsPressable(h.Get("Chip100")));
        Assert.True(GmMngCmn.IsPressable(h.Get("DealBtn")));
        Assert.Equal(50, DataMng.gmBetCnt);
    }

    [Fact]
    public void Leaving_in_play_is_not_offered_and_leaving_a_result_pays_the_win_and_clears_the_table()
    {
        var h = OpenTable(Mode, 3);
        Deal(h, "Chip50");
        Assert.False(Table.BackBtn.activeSelf);
        PlayGreedy(h);
        // Read before leaving, so the later checks use the win the result stood at.
        int win = DataMng.gmGetChip;
        h.Tap("BackBtn");
        h.RunUntil(() => !Panel(Mode).activeSelf, 5, "the start screen");
        // Going back pays the win just as betting again does: 300 - 50 = 250, plus the win.
        Assert.Equal(250 + win, DataMng.Chips);
        Assert.Equal(win, DataMng.RecSolitaireData[RecGame.Paid]);
        Assert.Empty(h.World.FindGameObjectsWithTag("Dummy"));
    }
}
