using Quorvale.Engine;
using Quorvale.Game.Tests.CardGames;
using Quorvale.Game.Tests.Start;

namespace Quorvale.Game.Tests.Table;

/// <summary>
/// Every exit settles what is on the table the same way: the program's quit (<see cref="GmMngCmn.SettleOnQuit"/>,
/// which the window's close button, Ctrl+C and the script's quit all end in) and a kill (nothing more reaches
/// the disk: the next launch finds the save). A play in progress pays what it has earned so far, a double up
/// is settled by its cards, and nothing is paid twice.
/// </summary>
public class QuitSettlementTests
{
    public enum Exit { Quit, Kill }

    static GmMngCmn Table(int mode) => UiMng.mng.GamePanels[mode]!.GetComponent<GmMngCmn>()!;
    static int C(int suit, int number) => (suit - 1) * 13 + number - 1;
    static bool Idle() => !CmnMng.processFlag && !DataMng.gmChipCntFlag;

    static GameHarness Open(int mode, int seed = 1, Action<AppOptions>? configure = null)
    {
        var h = GameHarness.Boot(seed, configure: o => { o.Game = mode; configure?.Invoke(o); });
        StartFixture.LiftCover(h);
        h.RunUntil(() => CardGameFixture.Betting(mode), 30, "the table to wait for a bet");
        return h;
    }

    static void Deal(GameHarness h, params string[] chips)
    {
        foreach (var c in chips)
        {
            h.Tap(c);
            h.RunUntil(() => !CmnMng.processFlag, 2, "the chip to land");
        }
        h.Tap("DealBtn");
        h.RunUntil(() => DataMng.gmStartFlag && Idle(), 15, "the deal to end");
    }

    /// <summary>Ends the run by <paramref name="exit"/> and launches again on the same preferences.</summary>
    static GameHarness End(GameHarness h, Exit exit)
    {
        if (exit == Exit.Quit) GmMngCmn.SettleOnQuit();
        var again = h.Relaunch();
        again.RunUntil(() => DataMng.RecTotalData != null, 5);
        return again;
    }

    /// <summary>The balance after the relaunch, which a further launch keeps (nothing is paid twice), and the books balance.</summary>
    static void AssertPaid(GameHarness again, int balance)
    {
        Assert.Equal(balance, DataMng.Chips);
        Assert.Equal(balance, 300 - DataMng.RecTotalData[RecTotal.Bet] + DataMng.RecTotalData[RecTotal.Paid]);
        var third = again.Relaunch();
        third.RunUntil(() => DataMng.RecTotalData != null, 5);
        Assert.Equal(balance, DataMng.Chips);
    }

    // ---------------------------------------------------------------- mid-play

    /// <summary>
    /// Brings the game of <paramref name="mode"/> to a play that has earned chips and is still going on, and
    /// answers what it has earned, counted from the table's own ratios.
    /// </summary>
    static (GameHarness H, int Earned) MidPlay(int mode)
    {
        GameHarness h;
        switch (mode)
        {
            case GameModes.Video:
            {
                h = Open(mode);
                Deal(h, "Chip10");
                var t = Table(mode);
                int[] aces = [C(1, 1), C(2, 1), C(3, 1), C(4, 1), C(1, 13)];
                for (int i = 0; i < 5; i++) t.Talon[5 + i] = aces[i];
                for (int i = 0; i < 5; i++) h.Tap("Cards" + i);
                h.Tap("DrawBtn");
                h.Frames(20); // the new cards are still on their way
                Assert.False(DataMng.gmOverFlag);
                return (h, Payout.Of(t.HandRatio[6], 10));
            }
            case GameModes.Solitaire:
            {
                h = Open(mode, 2);
                Deal(h, "Chip50");
                var s = CardGameFixture.Solitaire;
                var rng = new Rng(5);
                while (s.rules!.HitCnts[SolitaireRules.TotalHits] == 0)
                {
                    if (s.rules.CanHit)
                    {
                        int banked = DataMng.gmHandNo;
                        h.Tap("HitBtn");
                        h.RunUntil(() => (DataMng.gmStartFlag && Idle()) || DataMng.gmOverFlag, 10, "the hit to bank");
                        Assert.False(DataMng.gmOverFlag);
                        var t = Table(mode);
                        return (h, Payout.Of(t.HandRatio[banked], 50) + Payout.Of(t.BonusRatio[1], 50));
                    }
                    int slot = rng.Range(0, 5);
                    CardGameFixture.TapCard(h, slot);
                    CardGameFixture.TapCard(h, slot);
                    Assert.False(DataMng.gmOverFlag, "the play ended before a hit");
                }
                throw new InvalidOperationException("unreachable");
            }
            case GameModes.Ruze104:
            {
                h = Open(mode);
                var r = Ruze104.Ruze104Fixture.Mng;
                r.NextDeck = Ruze104.Ruze104Fixture.ThroughDeck;
                Deal(h, "Chip10");
                while (r.rules!.Chain < Ruze104Rules.BonusFrom)
                {
                    int slot = Enumerable.Range(0, 5).First(r.rules.CanPlay);
                    Ruze104.Ruze104Fixture.Play(h, slot);
                }
                Assert.False(DataMng.gmOverFlag);
                var t = Table(mode);
                int hits = 0;
                for (int k = 0; k < 10; k++) hits += r.rules.HitCnts[k] * Payout.Of(t.HandRatio[k], 10);
                return (h, hits + Payout.Of(t.BonusRatio[0], 10));
            }
            case GameModes.Bingo:
            {
                h = Open(mode);
                var b = Bingo.BingoFixture.Mng;
                b.NextDecks = () => Bingo.BingoFixture.Decks(0, 1, 2, 3, 4); // the top row: the spades ace to five
                Deal(h, "Chip10");
                for (int k = 0; k < 5; k++) Bingo.BingoFixture.Call(h);
                h.RunUntil(Idle, 10);
                Assert.Equal(1, b.rules!.Lines);
                var t = Table(mode);
                return (h, Payout.Of(t.HandRatio[b.rules.LineHand[0]], 10) + Payout.Of(t.BonusRatio[0], 10));
            }
            default:
            {
                h = Open(GameModes.Memory);
                Deal(h, "Chip10");
                var m = CardGameFixture.Memory;
                var rules = m.rules!;
                // Two places of one number: turn and hold the first, then the second (which locks the first).
                var (a, c) = (from p in Enumerable.Range(0, rules.Places)
                              from q in Enumerable.Range(0, rules.Places)
                              where p < q && !CardCodes.IsJoker(rules.CardAt(p)) && rules.CardAt(p) % 13 == rules.CardAt(q) % 13
                              select (p, q)).First();
                CardGameFixture.TapCard(h, a);
                CardGameFixture.TapCard(h, a);
                CardGameFixture.TapCard(h, c);
                CardGameFixture.TapCard(h, c);
                h.RunUntil(Idle, 5);
                Assert.Equal(MemoryCard.Held, rules.States[c]);
                Assert.False(rules.Over);
                return (h, Payout.Of(Table(GameModes.Memory).HandRatio[0], 10));
            }
        }
    }

    [Theory]
    [InlineData(GameModes.Video, Exit.Quit)]
    [InlineData(GameModes.Video, Exit.Kill)]
    [InlineData(GameModes.Solitaire, Exit.Quit)]
    [InlineData(GameModes.Solitaire, Exit.Kill)]
    [InlineData(GameModes.Ruze104, Exit.Quit)]
    [InlineData(GameModes.Ruze104, Exit.Kill)]
    [InlineData(GameModes.Bingo, Exit.Quit)]
    [InlineData(GameModes.Bingo, Exit.Kill)]
    [InlineData(GameModes.Memory, Exit.Quit)]
    [InlineData(GameModes.Memory, Exit.Kill)]
    public void A_play_left_in_the_middle_pays_what_it_has_earned_so_far_once(int mode, Exit exit)
    {
        var (h, earned) = MidPlay(mode);
        Assert.True(earned > 0);
        int balance = DataMng.Chips; // the bet is out already
        Assert.Equal(earned, GmMngCmn.OnTable());
        var again = End(h, exit);
        AssertPaid(again, balance + earned);
        Assert.Equal(earned, Records.GameList(mode)[RecGame.Paid]);
    }

    [Fact]
    public void A_quit_before_the_draw_pays_what_drawing_nothing_pays()
    {
        // Standing on the deal is one of the player's choices, so the best choice pays at least as much.
        int stood = 0;
        for (int seed = 1; seed <= 12; seed++)
        {
            var h = Open(GameModes.Video, seed);
            Deal(h, "Chip10");
            long quit = GmMngCmn.OnTable();
            h.Tap("DrawBtn");
            h.RunUntil(() => DataMng.gmOverFlag && Idle(), 15, "the result");
            Assert.Equal(DataMng.gmGetChip, quit);
            if (quit > 0) stood++;
        }
        Assert.InRange(stood, 1, 11); // both kinds of deal were seen
    }

    // ---------------------------------------------------------------- the double up

    public enum Moment { Staked, Picking }

    [Theory]
    [InlineData(Moment.Staked, Exit.Kill, null)]   // killed as the cards fly in: the cards drawn at the stake decide
    [InlineData(Moment.Staked, Exit.Quit, null)]
    [InlineData(Moment.Picking, Exit.Quit, true)]  // the dealer's card is face up: the outcome stands, won or lost
    [InlineData(Moment.Picking, Exit.Quit, false)]
    [InlineData(Moment.Picking, Exit.Kill, true)]
    [InlineData(Moment.Picking, Exit.Kill, false)]
    public void A_double_up_left_before_its_showdown_is_settled_by_its_cards(Moment moment, Exit exit, bool? wins)
    {
        var h = Open(GameModes.Video, 3);
        Deal(h, "Chip10");
        var t = Table(GameModes.Video);
        int[] full = [C(1, 3), C(2, 3), C(3, 3), C(1, 9), C(2, 9)];
        for (int i = 0; i < 5; i++) t.Talon[5 + i] = full[i];
        for (int i = 0; i < 5; i++) h.Tap("Cards" + i);
        h.Tap("DrawBtn");
        h.RunUntil(() => DataMng.gmOverFlag && Idle() && t.ResultBtns[0].activeSelf, 15, "the win");
        if (h.Find("AdCloseBtn") == null) h.TryRunUntil(() => h.Find("AdCloseBtn") != null, 6);
        if (h.Find("AdCloseBtn") != null) h.Tap("AdCloseBtn");
        int stake = DataMng.gmGetChip, balance = DataMng.Chips;
        Assert.True(stake > 0);

        h.Tap("DoubleBtn");
        var up = t.doubleUp!;
        Assert.True(up.decided); // drawn as the win is staked, before any card shows
        if (moment == Moment.Picking)
        {
            h.RunUntil(() => up.DiscriptionText.activeSelf && !CmnMng.processFlag, 10, "the pick");
            up.dealNo = wins == true ? C(1, 2) : C(2, 1); // a two, or an ace nothing beats
            up.playerNo = C(3, 13);
            h.Step(); // the table saves what changed
        }
        else h.Frames(3);
        bool won = up.StakeWins;
        var again = End(h, exit);
        AssertPaid(again, balance + (won ? 2 * stake : 0));
    }
}

/// <summary>
/// What a quit pays never beats playing on: over seeded plays of every game's rules, with the shipped
/// tables, what leaving would pay at each step is never more than what that same play pays at its end.
/// Each play keeps its choices random (memory never lets a held card go), so every continuation is
/// fair game: a quit is never worth more than going on, however the rest is played.
/// </summary>
public class QuitNeverBeatsPlayingOnTests
{
    const int Plays = 400;

    /// <summary>Plays <see cref="Plays"/> seeded plays; <paramref name="play"/> answers what leaving paid at each step and what the end paid.</summary>
    static void Check(string game, Func<Rng, (List<long> Standing, long Final)> play)
    {
        int earning = 0;
        for (int seed = 1; seed <= Plays; seed++)
        {
            var (standing, final) = play(new Rng(seed));
            for (int step = 0; step < standing.Count; step++)
                Assert.True(standing[step] <= final, $"{game}, seed {seed}: leaving at step {step} pays {standing[step]}, the play pays {final}");
            if (standing.Any(s => s > 0)) earning++;
        }
        Assert.True(earning >= Plays / 20, $"{game}: only {earning} plays earned anything before their end; the check says little");
    }

    [Theory]
    [InlineData(50)]
    [InlineData(63)]
    public void Solitaire(int bet) => Check("solitaire", rng =>
    {
        var r = new SolitaireRules(SolitaireTable.RemainCnt, rng);
        var standing = new List<long>();
        long Pay() => SolitaireRules.Pay(r.HitCnts, SolitaireTable.HandRatio, SolitaireTable.BonusRatio, bet);
        while (!r.Over)
        {
            standing.Add(Pay());
            if (r.CanHit && rng.Range(0, 10) < 7) r.Hit();
            else
            {
                var slots = Enumerable.Range(0, SolitaireRules.Slots).Where(r.CanDiscard).ToArray();
                r.Discard(slots[rng.Range(0, slots.Length)]);
            }
        }
        return (standing, Pay());
    });

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void Ruze104(int bet) => Check("Ruze104", rng =>
    {
        var r = new Ruze104Rules(rng);
        r.Start();
        r.DealOpening();
        var standing = new List<long>();
        long Pay() => r.Payout(Ruze104Table.HandRatio, Ruze104Table.BonusRatio, bet);
        while (!r.IsOver)
        {
            standing.Add(Pay());
            var slots = Enumerable.Range(0, Ruze104Rules.Slots).Where(r.CanPlay).ToArray();
            int slot = slots[rng.Range(0, slots.Length)];
            switch (r.Play(slot))
            {
                case Ruze104Next.Refill: r.Refill(slot); break;
                case Ruze104Next.StageClear: r.StartStage2(); r.DealOpening(); break;
            }
        }
        return (standing, Pay());
    });

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void Bingo(int bet) => Check("bingo", rng =>
    {
        var r = new BingoRules(rng);
        r.Start();
        var standing = new List<long>();
        long Pay() => r.Payout(BingoTable.HandRatio, BingoTable.BonusRatio, bet);
        while (!r.IsOver)
        {
            standing.Add(Pay());
            int cell = rng.Range(0, BingoRules.Cells);
            if (rng.Range(0, 3) == 0 && r.CanExchange(cell)) r.Exchange(cell);
            standing.Add(Pay());
            r.Call();
        }
        return (standing, Pay());
    });

    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    public void Memory(int bet) => Check("memory", rng =>
    {
        var r = new MemoryRules(MemoryTable.CardPlaces, MemoryTable.RemainCnt, rng);
        var standing = new List<long>();
        long Pay() => r.StandingPay(MemoryTable.HandRatio, bet);
        while (!r.Over)
        {
            standing.Add(Pay());
            int open = r.OpenCardNo;
            // Hold a turned card that pairs with the hand (or now and then any), else turn another.
            bool pairs = open != MemoryRules.NoCard && r.Hand.Any(c => c != null && c[1..] == r.CodeAt(open)[1..]);
            if (open != MemoryRules.NoCard && r.States[open] == MemoryCard.Open && (pairs || rng.Range(0, 4) == 0)) r.Hold(open);
            else
            {
                var down = Enumerable.Range(0, r.Places).Where(p => r.States[p] == MemoryCard.Down).ToArray();
                r.Turn(down[rng.Range(0, down.Length)]);
            }
        }
        return (standing, Pay());
    });
}
