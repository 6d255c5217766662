/*
 * Drives whole table sessions through simulated taps and keeps its own tally of chips bet and
 * paid, then compares that tally with the balance and the saved records. The theory's outer loop
 * places a bet and deals, a helper for the mode plays the round to its end, and the inner loop
 * picks among the result buttons until the player goes back to betting. The helpers share one
 * seeded random source with the loop, so adding or reordering a draw changes every later choice.
 * Each tap is followed by a wait on the table's flags wherever the next step depends on its
 * outcome.
 */
using Quorvale.Game.Tests.Bingo;
using Quorvale.Game.Tests.Ruze104;
using Quorvale.Game.Tests.Start;

namespace Quorvale.Game.Tests.Table;

/// <summary>
/// Many seeded plays through the window, mixing Bet, Retry, Double and Back: every chip that left
/// the balance was a bet and every chip that came back a payout the player saw, and the records say so.
/// (Chips given to a player who ran dry are added between plays and counted apart.)
/// </summary>
public class LedgerTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Rounds started from the betting screen and rounds started by Retry both count towards this
    /// number.
    /// </summary>
    const int Plays = 1000;

    [Theory]
    [InlineData(GameModes.Ruze104)]
    [InlineData(GameModes.Bingo)]
    public void A_thousand_plays_keep_the_balance_and_the_records_in_step(int mode)
    {
        var h = GameHarness.Boot(7, configure: o => o.Game = mode);
        StartFixture.LiftCover(h);
        var panel = UiMng.mng.GamePanels[mode]!;
        var table = panel.GetComponent<GmMngCmn>()!;
        var doubleUp = table.DoubleUpObj.GetComponent<GmMngDouble>()!;
        bool Betting() => panel.activeInHierarchy && !table.initFlag && !CmnMng.processFlag && table.FirstTimeFlag
            && !DataMng.gmChipCntFlag && !DataMng.gmStartFlag && !DataMng.gmOverFlag && CmnMng.coverObj is { activeSelf: false };
        // The result is ready only when the Bet button exists and the input lock is free; a win
        // not yet collected is still in gmGetChip at that point.
        bool Buttons() => !CmnMng.processFlag && (h.Find("BetBtn") != null);
        h.RunUntil(Betting, 30, "the table to wait for a bet");

        var rnd = new Random(11);
        long bets = 0, paid = 0;
        int plays = 0, doubles = 0, backs = 0, retries = 0;
        void Play()
        {
            // Any mode other than Ruze104 is played as bingo, so a new InlineData mode needs its
            // own branch here.
            if (mode == GameModes.Ruze104) PlayRuze104(h, rnd);
            else PlayBingo(h, rnd);
            h.RunUntil(Buttons, 20, "the result buttons");
        }

        long granted = 0;
        while (plays < Plays)
        {
            // A player who runs dry gets chips as a bonus would give them, between plays; they are counted apart.
            if (DataMng.Chips < 10)
            {
                DataMng.Chips += 300;
                // The gift is neither a bet nor a payout, so it is tallied apart and enters the
                // final balance equation as its own term.
                granted += 300;
                DataMng.DataSaveControl();
                // The chips are judged again, as entering the table would (a step of 5 greys them all below 5).
                for (int i = 0; i < table.BetChips.Length; i++) table.BetChipCheck(table.BetChips[i], table.BetChipNum[i]);
            }
            // The table keeps the last bet: mostly start again from nothing, with small chips.
            if (GmMngCmn.IsPressable(h.Get("ResetBtn")) && rnd.Next(4) != 0)
            {
                h.Tap("ResetBtn");
                h.RunUntil(() => !CmnMng.processFlag, 2, "the reset");
            }
            string chip = rnd.Next(7) == 0 ? "Chip5" : "Chip1";
            if (!GmMngCmn.IsPressable(h.Get(chip))) chip = GmMngCmn.IsPressable(h.Get("Chip1")) ? "Chip1" : "Chip5"; // a table with a bet step greys the 1
            if (GmMngCmn.IsPressable(h.Get(chip)))
            {
                h.Tap(chip);
                h.RunUntil(() => !CmnMng.processFlag, 2, "the chip to land");
            }
            // Read after the chips have landed and before the deal, so it takes the whole stake: a
            // kept bet of 1 plus a tapped 5 counts as 6.
            bets += DataMng.gmBetCnt;
            plays++;
            h.Tap("DealBtn");
            h.RunUntil(() => DataMng.gmStartFlag, 15, "the deal");
            Play();

            while (true)
            {
                var retry = h.Find("RetryBtn");
                var dbl = h.Find("DoubleBtn");
                // One draw decides the branch. With both buttons pressable, Double takes 25%,
                // Retry 35%, Bet 25% and Back 15%; without Double, its share falls to Retry.
                double r = rnd.NextDouble();
                if (dbl != null && GmMngCmn.IsPressable(dbl) && r < 0.25)
                {
                    doubles++;
                    h.Tap("DoubleBtn");
                    h.RunUntil(() => DataMng.gmDoubleFlag && doubleUp.DiscriptionText.activeSelf && !CmnMng.processFlag, 10, "the pick");
                    string card = "DoubleCards" + (1 + rnd.Next(4));
                    // The first tap selects the card and the second, once the lock is free,
                    // confirms it and brings the showdown.
                    h.Tap(card);
                    h.RunUntil(() => !CmnMng.processFlag, 2);
                    h.Tap(card);
                    h.RunUntil(Buttons, 10, "the showdown");
                    // Nothing is added to paid here, because the double up changes gmGetChip
                    // itself. A win of 2 doubled to 4 is counted once, as 4, when the result is
                    // left.
                    continue;
                }
                // The limit on plays keeps Retry from starting a round past the target, so the
                // last round ends through Bet or Back.
                if (retry != null && GmMngCmn.IsPressable(retry) && r < 0.6 && plays < Plays)
                {
                    retries++;
                    // Both figures are taken before the tap, while they still belong to the
                    // finished round; Retry collects its win and stakes the same bet again.
                    paid += DataMng.gmGetChip;
                    bets += DataMng.gmBetCnt;
                    plays++;
                    h.Tap("RetryBtn");
                    h.RunUntil(() => DataMng.gmStartFlag, 15, "the retry's deal");
                    Play();
                    continue;
                }
                paid += DataMng.gmGetChip;
                if (r < 0.85)
                {
                    h.Tap("BetBtn");
                    h.RunUntil(Betting, 15, "betting again");
                }
                else
                {
                    backs++;
                    h.Tap("BackBtn");
                    h.RunUntil(() => StartMng.mng.gameObject.activeSelf && !panel.activeSelf && !CmnMng.processFlag, 10, "the start screen");
                    // The game's card on the start screen also takes two taps, one to select it
                    // and one to enter.
                    h.Tap("SelectCard" + mode);
                    h.RunUntil(() => !CmnMng.processFlag, 2);
                    h.Tap("SelectCard" + mode);
                    h.RunUntil(Betting, 15, "the table again");
                }
                break;
            }
        }

        output.WriteLine($"mode {mode}: {plays} plays, {retries} retries, {doubles} double ups, {backs} backs; bets {bets}, paid {paid}, given {granted}, balance {DataMng.Chips}");
        Assert.Equal(Plays, plays);
        // Guards against a run that passes without having exercised the branches that move chips
        // in different ways.
        Assert.True(doubles > 20 && backs > 20 && retries > 100, $"{doubles} doubles, {backs} backs, {retries} retries");
        // 300 is the opening balance. With no gifts, bets of 40 and payouts of 25 would have to
        // leave 285.
        Assert.Equal(300 + granted - bets + paid, DataMng.Chips);
        var total = DataMng.RecTotalData;
        var game = Records.GameList(mode);
        Assert.Equal(plays, total[RecTotal.Rounds]);
        Assert.Equal(bets, total[RecTotal.Bet]);
        Assert.Equal(paid, total[RecTotal.Paid]);
        Assert.Equal(total[RecTotal.Rounds], game[RecGame.Rounds]);
        Assert.Equal(total[RecTotal.Bet], game[RecGame.Bet]);
        Assert.Equal(total[RecTotal.Paid], game[RecGame.Paid]);
        Assert.Equal(total[RecTotal.DoubleUps], game[RecGame.DoubleUps]);
        Assert.Equal(total[RecTotal.DoubleUpWins], game[RecGame.DoubleUpWins]);
        for (int hand = 0; hand < 10; hand++)
        {
            // The totals keep the hands in consecutive places, while Ruze104's own list maps them
            // through RecordIndex and has no place to compare for hands that are not hits.
            int index = mode == GameModes.Ruze104 ? Ruze104Rules.RecordIndex(hand) : DataMng.RecLeftLine + hand;
            if (mode == GameModes.Ruze104 && !Ruze104Rules.IsHit(hand)) continue;
            Assert.Equal(total[DataMng.RecLeftLine + hand], game[index]);
        }
        if (mode == GameModes.Ruze104) Assert.Equal(15, game.Count);
    }

    static void PlayRuze104(GameHarness h, Random rnd)
    {
        var rules = Ruze104Fixture.Rules;
        while (!DataMng.gmOverFlag)
        {
            h.RunUntil(Ruze104Fixture.Ready, 10, "the table to take input");
            // The wait can end because the round is over, so the flag is checked again before
            // anything is tapped.
            if (DataMng.gmOverFlag) break;
            if (rules.StageCleared)
            {
                h.Tap("DrawBtn");
                h.RunUntil(Ruze104Fixture.Playing, 10, "the second stage");
                continue;
            }
            var playable = Enumerable.Range(0, 5).Where(rules.CanPlay).ToArray();
            Ruze104Fixture.Play(h, playable[rnd.Next(playable.Length)]);
        }
    }

    static void PlayBingo(GameHarness h, Random rnd)
    {
        var rules = BingoFixture.Rules;
        while (!DataMng.gmOverFlag)
        {
            h.RunUntil(() => BingoFixture.Playing() || DataMng.gmOverFlag, 20, "the table to take input");
            if (DataMng.gmOverFlag) break;
            // Exchanges are tried in about one call in three, and only on cells the rules allow;
            // the call follows either way, so each pass moves the round forward.
            var open = Enumerable.Range(0, 25).Where(rules.CanExchange).ToArray();
            if (open.Length > 0 && rnd.Next(3) == 0)
            {
                h.Tap("Cel" + open[rnd.Next(open.Length)]);
                h.Tap("ChangeBtn");
                h.RunUntil(() => BingoFixture.Playing(), 10, "the exchange");
            }
            BingoFixture.Call(h);
        }
    }
}
