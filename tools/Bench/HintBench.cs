/*
 * Measures how long the hints of five card games take to compute. Run times video-poker answers
 * first, then passes a smaller number of plays to OtherGames, which plays solitaire, ruze104,
 * bingo and memory to their end. There each hint is timed and then carried out on the rules
 * object, so the next hint meets the position it led to. Times are collected in milliseconds and
 * sorted before percentiles are taken from them. All deals come from seeded generators, so a seed
 * fixes the hands while the times vary.
 */
using System.Diagnostics;
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Bench;

/// <summary>
/// The video-poker hint's answer time: every hold of a dealt hand counted exactly, as the table's Hint
/// button asks, for hands dealt by the game's own deck rules (seeded), timed one by one on the calling
/// thread. Prints the median, p99 and slowest answer and the machine's load average before and after,
/// since the machine may be shared.
/// <c>dotnet run -c Release --project tools/Bench -- --hint-times [HANDS] [SEED]</c> (2,000 hands, seed 1).
/// </summary>
public static class HintBench
{
    public static int Run(string[] args)
    {
        // args[0] is the switch itself, so the hand count and the seed follow at 1 and 2.
        int hands = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2000;
        int seed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1;
        var rng = new Rng(seed);
        string before = Load();
        // A few answers first, so the evaluator's tables and the code are warm.
        for (int i = 0; i < 5; i++) Answer(rng);
        var ms = new double[hands];
        int jokers = 0;
        for (int i = 0; i < hands; i++)
        {
            var clock = Stopwatch.StartNew();
            // The measured span covers the deal and the joker check as well as the hint.
            jokers += Answer(rng) ? 1 : 0;
            ms[i] = clock.Elapsed.TotalMilliseconds;
        }
        Array.Sort(ms);
        // Nearest-rank percentile on the sorted array: with 2,000 hands the median is index 999
        // and p99 is index 1979.
        double P(double q) => ms[Math.Min(hands - 1, (int)Math.Ceiling(q * hands) - 1)];
        Console.WriteLine($"video poker hint, {hands:N0} dealt hands (seed {seed}, {jokers} with a joker), one thread:");
        Console.WriteLine($"  median {P(0.5):0.0} ms, p99 {P(0.99):0.0} ms, slowest {ms[^1]:0.0} ms, mean {ms.Average():0.0} ms");
        Console.WriteLine($"  load average before: {before}; after: {Load()}; {Environment.ProcessorCount} cores");
        // One play per 50 hands, but at least 10: 2,000 hands give 40 plays, 300 hands still give
        // 10.
        OtherGames(Math.Max(10, hands / 50), seed);
        return 0;
    }

    /// <summary>
    /// The other tables' hints, each with the player and settings the table asks: seeded plays played by that
    /// player, every decision of them timed as one hint.
    /// </summary>
    static void OtherGames(int plays, int seed)
    {
        string before = Load();
        var clock = Stopwatch.StartNew();
        var solitaire = GmMngSolitaire.HintPlayer(SolitaireTable.HandRatio, SolitaireTable.BonusRatio, SolitaireTable.MinBetCnt);
        var times = new List<double>();
        // One generator deals for all four games in turn, so a change in what one game draws also
        // changes the deals of the games after it.
        var rng = new Rng(seed);
        for (int p = 0; p < plays; p++)
        {
            var play = new SolitaireRules(SolitaireTable.RemainCnt, rng);
            while (!play.Over)
            {
                clock.Restart();
                // The number depends only on the play and the talon count, so it repeats from run
                // to run: play 2 with 30 cards left gives 2030.
                int move = GmMngSolitaire.HintMove(solitaire, play, p * 1000 + play.TalonCnt);
                times.Add(clock.Elapsed.TotalMilliseconds);
                // Any move other than Bank is the slot to discard.
                if (move == SolitairePlayer.Bank) play.Hit();
                else play.Discard(move);
            }
        }
        Report("solitaire (expert)", times);

        // Building this player is timed and printed separately, so its cost stays out of the hint
        // times below.
        clock.Restart();
        var ruze = GmMngRuze104.HintPlayer(Ruze104Table.HandRatio, Ruze104Table.BonusRatio);
        Console.WriteLine($"  ruze104: the chain values of the first hint took {clock.Elapsed.TotalMilliseconds:0} ms");
        times.Clear();
        var view = new Ruze104View();
        for (int p = 0; p < plays; p++)
        {
            var rules = new Ruze104Rules(rng);
            rules.Start();
            rules.DealOpening();
            while (rules.Playing)
            {
                clock.Restart();
                view.Read(rules);
                // The search gets a fresh generator for each decision, so its draws leave the
                // dealing generator untouched.
                int slot = ruze.Pick(view, new Rng(p * 1000 + rules.TalonCnt));
                times.Add(clock.Elapsed.TotalMilliseconds);
                // Refill fills the slot just played; a cleared stage needs StartStage2 before its
                // opening is dealt. Other results need no step here, and the loop condition
                // decides whether play goes on.
                switch (rules.Play(slot))
                {
                    case Ruze104Next.Refill: rules.Refill(slot); break;
                    case Ruze104Next.StageClear: rules.StartStage2(); rules.DealOpening(); break;
                }
            }
        }
        Report("ruze104 (search)", times);

        var (bingo, board) = GmMngBingo.HintPlayer(BingoTable.HandRatio, BingoTable.BonusRatio, BingoTable.MinBetCnt);
        times.Clear();
        for (int p = 0; p < plays; p++)
        {
            var rules = new BingoRules(rng);
            rules.Start();
            while (!rules.IsOver)
            {
                clock.Restart();
                // Loading the position into the board counts as part of the hint's time.
                board.Load(rules);
                int cell = bingo.Pick(board);
                times.Add(clock.Elapsed.TotalMilliseconds);
                // A negative cell means no exchange. Call follows either way and moves the game
                // on.
                if (cell >= 0 && rules.CanExchange(cell)) rules.Exchange(cell);
                rules.Call();
            }
        }
        Report("bingo (timed)", times);

        var memory = new MemoryDeep(GmMngMemory.HintPlayOuts);
        var pays = MemoryPlayer.Pays(MemoryTable.HandRatio, MemoryTable.MinBetCnt);
        times.Clear();
        for (int p = 0; p < plays; p++)
        {
            var rules = new MemoryRules(MemoryTable.CardPlaces, MemoryTable.RemainCnt, rng);
            while (!rules.Over)
            {
                clock.Restart();
                var move = memory.Next(rules, pays, new Rng(p * 1000 + rules.FlipCnt));
                times.Add(clock.Elapsed.TotalMilliseconds);
                // No move ends this play early; the time spent finding that out is already in the
                // list.
                if (move is not { } m) break;
                if (m.Hold) rules.Hold(m.Place);
                else rules.Turn(m.Place);
            }
        }
        Report("memory (deep)", times);
        Console.WriteLine($"  load average before: {before}; after: {Load()}");
    }

    static void Report(string name, List<double> ms)
    {
        // Sorts the caller's list in place, so the order of decisions is lost. The list must not
        // be empty, and callers clear it only after this returns.
        ms.Sort();
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)Math.Ceiling(q * ms.Count) - 1)];
        Console.WriteLine($"  {name}: {ms.Count:N0} hints, median {P(0.5):0.0} ms, p99 {P(0.99):0.0} ms, slowest {ms[^1]:0.0} ms");
    }

    static bool Answer(Rng rng)
    {
        var round = new VideoPokerRules(VideoPokerTable.RemainCnt, rng);
        round.Deal();
        var hint = VideoPokerHint.Count(round.Cards, VideoPokerTable.RemainCnt);
        // The choice is dropped; the call is made so that picking the best hold is part of the
        // measured time.
        hint.Best(VideoPokerTable.HandRatio, VideoPokerTable.MinBetCnt);
        return round.Cards.Any(CardCodes.IsJoker);
    }

    static string Load()
    {
        // The first three fields are the 1, 5 and 15 minute averages. A system without this file
        // raises an IOException subtype and reports unknown.
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
