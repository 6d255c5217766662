/*
 * Plays long seeded sessions on the solitaire and memory tables through the buttons a player uses,
 * then checks the final balance and the record totals against sums kept along the way. Session.Run
 * places a bet, deals and calls Settle until it returns true; Settle has PlayOut finish the play,
 * then presses randomly chosen result buttons. Bets grows just before a deal or retry is pressed,
 * and Paid just before a result is left, so the two sums bracket a play. All choices come from one
 * seeded Random, so adding or reordering a draw changes the rest of the session.
 */
using Quorvale.Engine;
using static Quorvale.Game.Tests.CardGames.CardGameFixture;

namespace Quorvale.Game.Tests.CardGames;

/// <summary>
/// Long seeded sessions of scripted plays that bet, retry, double and leave at random: every chip
/// the balance holds at the end is explained by the bets and the payouts the player saw, and the
/// record totals agree with the game's own list.
/// </summary>
public class LedgerTests
{
    sealed class Session(GameHarness h, int mode, int seed)
    {
        readonly Random pick = new(seed);
        public long Bets, Paid, Granted;
        public int Plays, Doubles, Backs, Retries;

        GmMngCmn Table => TableOf(mode);
        /// <summary>
        /// A button that cannot be found counts as not shown, so callers need no null check.
        /// </summary>
        bool Shown(string name) => h.Find(name) is { } go && GmMngCmn.IsPressable(go);

        void Press(string name, Func<bool> until, string what)
        {
            h.Tap(name);
            h.RunUntil(until, 60, what);
        }

        /// <summary>
        /// Retries also raise Plays inside Settle, so a session may pass the number asked for: a
        /// retry after play 1000 makes it 1001. Compare with Plays, not with the argument.
        /// </summary>
        public void Run(int plays)
        {
            while (Plays < plays)
            {
                PlaceBet();
                Plays++;
                Bets += DataMng.gmBetCnt;
                Press("DealBtn", () => DataMng.gmStartFlag || DataMng.gmOverFlag, "the deal");
                // False from Settle means a retry has already begun another play with its bet
                // counted, so it is played out here without a new PlaceBet.
                while (!Settle()) { }
            }
            // The last payout may still be counting into the balance; reading Chips earlier would
            // break the sum.
            h.RunUntil(() => !DataMng.gmChipCntFlag && !CmnMng.processFlag, 60, "the last count");
        }

        void PlaceBet()
        {
            // The floor of 1 matters when the table minimum is 0: an empty bet would otherwise
            // pass as a kept one.
            int min = Math.Max(1, Table.MinBetCnt);
            // A player who runs short buys chips; the grant is counted like the first 300.
            if (DataMng.Chips < min + 100)
            {
                DataMng.Chips += 2000;
                Granted += 2000;
                Table.ResetControl(); // the chips light up for the new balance
            }
            // Draws 1 and 2 out of 0 to 2 keep the bet, two times in three; a 0 clears it and bets
            // afresh.
            if (DataMng.gmBetCnt >= min && pick.Next(3) > 0) return; // the kept bet
            if (DataMng.gmBetCnt > 0) { h.Tap("ResetBtn"); h.RunUntil(() => !CmnMng.processFlag, 2); }
            string[] chips = mode == GameModes.Solitaire ? ["Chip50", "Chip100", "Chip5", "Chip1"] : ["Chip1", "Chip5", "Chip10", "Chip50"];
            int taps = 1 + pick.Next(3);
            // Goes past the drawn number of taps while the bet is under the minimum. The lit chips
            // are looked up again on each pass, and the choice widens from the first two to three
            // and then four of them.
            for (int i = 0; i < taps || DataMng.gmBetCnt < min; i++)
            {
                var chip = chips.Where(Shown).ToArray();
                if (chip.Length == 0) break;
                h.Tap(chip[pick.Next(Math.Min(chip.Length, 2 + i))]);
                h.RunUntil(() => !CmnMng.processFlag, 2, "the chip to land");
            }
            h.RunUntil(() => Shown("DealBtn"), 2, "Deal to light");
        }

        /// <summary>Plays until a result, then presses a result button; true once the play is settled for good.</summary>
        bool Settle()
        {
            PlayOut();
            h.RunUntil(Result, 60, "the result");
            while (true)
            {
                // The list is rebuilt after a double-up because the lit buttons may have changed.
                // Retry is entered twice to weight it: with both optional buttons lit there are
                // five entries, so retry has two chances in five and the others one each.
                var choices = new List<string> { "BetBtn", "BackBtn" };
                if (Shown("RetryBtn")) { choices.Add("RetryBtn"); choices.Add("RetryBtn"); }
                if (Shown("DoubleBtn")) choices.Add("DoubleBtn");
                string c = choices[pick.Next(choices.Count)];
                switch (c)
                {
                    case "DoubleBtn":
                        Doubles++;
                        Press("DoubleBtn", () => DataMng.gmDoubleFlag && Table.doubleUp!.DiscriptionText.activeSelf && !CmnMng.processFlag, "the pick");
                        // The same card is tapped twice, and the showdown is awaited after the
                        // second tap. Paid stays untouched here, since gmGetChip is read when the
                        // result is finally left and then holds the outcome of the doubling.
                        string card = "DoubleCards" + pick.Next(5);
                        h.Tap(card);
                        h.RunUntil(() => !CmnMng.processFlag, 2);
                        h.Tap(card);
                        h.RunUntil(() => !CmnMng.processFlag && Table.doubleUp!.ResultBtns.Any(b => b.activeSelf), 20, "the showdown");
                        continue;
                    case "BackBtn":
                        Backs++;
                        Paid += DataMng.gmGetChip;
                        Press("BackBtn", () => !Panel(mode).activeSelf && !CmnMng.processFlag, "the start screen");
                        Reopen();
                        return true;
                    case "RetryBtn":
                        Retries++;
                        // The order counts: the old play's payout is booked first, then the
                        // standing bet is counted again for the new play, both before the press.
                        Paid += DataMng.gmGetChip;
                        Plays++;
                        Bets += DataMng.gmBetCnt;
                        Press("RetryBtn", () => DataMng.gmStartFlag || (DataMng.gmOverFlag && !DataMng.gmDoubleFlag && !CmnMng.processFlag), "the retry");
                        return false;
                    default:
                        Paid += DataMng.gmGetChip;
                        Press("BetBtn", () => Betting(mode), "betting");
                        return true;
                }
            }
        }

        void Reopen()
        {
            h.RunUntil(() => StartMng.mng.InitFlag && !CmnMng.processFlag, 30, "the start screen to be idle");
            h.Tap("SelectCard" + mode);
            h.RunUntil(() => !CmnMng.processFlag, 5);
            h.Tap("SelectCard" + mode);
            h.RunUntil(() => Betting(mode), 30, "the table again");
        }

        void PlayOut()
        {
            while (!DataMng.gmOverFlag)
            {
                h.RunUntil(() => Playing() || DataMng.gmOverFlag, 30, "the table to take taps");
                // The play can end during the wait above, and a step on a finished table would
                // find nothing to tap.
                if (DataMng.gmOverFlag) break;
                if (mode == GameModes.Solitaire) SolitaireStep();
                else MemoryStep();
            }
        }

        void SolitaireStep()
        {
            var rules = Solitaire.rules!;
            // Hits on draws 0 to 7 of 10 while the rules allow it. The wait after a hit is left to
            // the next round of PlayOut.
            if (rules.CanHit && pick.Next(10) < 8)
            {
                h.Tap("HitBtn");
                return;
            }
            // First throws if no slot can be discarded, so this relies on an unfinished play
            // offering a hit or a discard.
            int slot = Enumerable.Range(0, 5).Where(rules.CanDiscard).OrderBy(_ => pick.Next()).First();
            TapCard(h, slot);
            // The second tap goes to the same slot, and is skipped if the first one ended the
            // play.
            if (!DataMng.gmOverFlag) TapCard(h, slot);
        }

        void MemoryStep()
        {
            var rules = Memory.rules!;
            int open = rules.OpenCardNo;
            // NoCard is ruled out before the value is used as an index. One time in three the open
            // card is tapped again, which holds it; otherwise a random face-down card is turned.
            if (open != MemoryRules.NoCard && rules.States[open] == MemoryCard.Open && pick.Next(3) == 0)
            {
                TapCard(h, open);
                return;
            }
            var down = Enumerable.Range(0, rules.Places).Where(i => rules.States[i] == MemoryCard.Down).ToArray();
            TapCard(h, down[pick.Next(down.Length)]);
        }
    }

    [Theory]
    [InlineData(GameModes.Solitaire, 11)]
    [InlineData(GameModes.Memory, 12)]
    public void A_thousand_plays_leave_the_balance_their_bets_and_payouts_explain(int mode, int seed)
    {
        var h = OpenTable(mode, seed);
        var s = new Session(h, mode, seed);
        s.Run(1000);

        // Opening chips plus grants, less bets, plus payouts. With 2000 granted, 5000 bet and 4500
        // paid, 300 + 2000 - 5000 + 4500 leaves 1800.
        Assert.Equal(300 + s.Granted - s.Bets + s.Paid, DataMng.Chips);
        var game = Records.GameList(mode);
        var total = DataMng.RecTotalData;
        Assert.Equal(s.Plays, total[RecTotal.Rounds]);
        Assert.Equal(s.Bets, total[RecTotal.Bet]);
        Assert.Equal(s.Paid, total[RecTotal.Paid]);
        // A session stays on one game, so the overall totals must equal that game's list, whose
        // first five entries follow this order.
        Assert.Equal([total[RecTotal.Rounds], total[RecTotal.Bet], total[RecTotal.MaxBet], total[RecTotal.Paid], total[RecTotal.MaxPaid]],
            game.Take(5));
        for (int hand = 0; hand < 10; hand++) Assert.Equal(total[DataMng.RecLeftLine + hand], game[DataMng.RecLeftLine + hand]);
        // Every way out of a result was taken many times.
        Assert.All(new[] { s.Doubles, s.Backs, s.Retries }, n => Assert.True(n > 20, $"doubles {s.Doubles}, backs {s.Backs}, retries {s.Retries}"));
    }
}
