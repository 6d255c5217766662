using System.Numerics;
using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Rtp;

/// <summary>
/// Bingo: the exact return without exchanges, then the shipped rules (<see cref="BingoRules"/>)
/// played with the table's ratios by named players.
///   --game bingo [--plays N] [--seed S] [--bet B] [--strategy NAME] [--playouts R] [--rollout-plays N]
///                [--hand r0,..,r9] [--bonus r0,..,r10]
/// The rollout player is slow (see its speed in the output); --rollout-plays sets its own number
/// of plays, and its return is also given as the difference to the audit player on the same deals.
/// </summary>
public static class BingoSim
{
    public delegate int Strategy(BingoRules rules, Rng rng);

    /// <summary>A named way of choosing exchanges.</summary>
    public sealed record Player(string Name, string About, Strategy Pick);

    /// <summary>Play-outs per choice of the rollout player unless --playouts says otherwise.</summary>
    public const int DefaultPlayouts = 64;

    /// <summary>The players by name, from the naive to the strongest, paying the table at <paramref name="bet"/>.</summary>
    public static Player[] Players(IReadOnlyList<float> hand, IReadOnlyList<float> bonus, int bet, int playouts = DefaultPlayouts)
    {
        var (pay, bonusPay) = BingoBoard.Rates(hand, bonus, bet);
        return new[]
        {
            new Player("none", "never exchanges (the naive player)", (_, _) => -1),
            new Player("random", "exchanges a random cell before every call", RandomCell),
            new Player("lines", "exchanges the cell whose open lines are nearest to complete", LinesCell),
            new Player("spare", "exchanges the least promising cell before every call", SpareCell),
            new Player("audit", "as spare, but never before the first call", OnBoard(new BingoSpareHeuristic(true), pay, bonusPay)),
            new Player("timed", "keeps its exchanges for the last calls, exchanging the cell of least value by its lines' hands",
                OnBoard(new BingoTimedHeuristic(Slack, Q, LineWorth, pay), pay, bonusPay)),
            new Player("rollout", $"weighs every exchange and none by {playouts} play-outs of the rest of the play each, playing on as timed",
                new BingoRollout(new BingoTimedHeuristic(Slack, Q, LineWorth, pay), playouts, Z, pay, bonusPay).Pick),
        };
    }

    // The timed player's settings, tried with --slack, --q and --line-worth.
    internal static int Slack = GmMngBingo.TimedSlack;
    internal static double Q = GmMngBingo.TimedQ, LineWorth = GmMngBingo.TimedLineWorth, Z = 3;

    /// <summary>Cores the rollout player's comparison may use (--cores; all by default).</summary>
    internal static int Cores = -1;

    /// <summary>The player of that name at the shipped table.</summary>
    public static Strategy Named(string name, int bet = 100, int playouts = DefaultPlayouts) =>
        Players(BingoTable.HandRatio, BingoTable.BonusRatio, bet, playouts).Single(p => p.Name == name).Pick;

    // A policy that decides on the player's view of the play.
    static Strategy OnBoard(BingoPolicy policy, double[] pay, double[] bonus)
    {
        var board = new ThreadLocal<BingoBoard>(() => new BingoBoard(pay, bonus));
        return (rules, _) =>
        {
            var b = board.Value!;
            b.Load(rules);
            return policy.Pick(b);
        };
    }

    public static void Run(string[] args)
    {
        long plays = SimOptions.Long(args, "--plays", 2_000_000);
        long rolloutPlays = SimOptions.Long(args, "--rollout-plays", 20_000);
        int seed = SimOptions.Int(args, "--seed", 1);
        int bet = SimOptions.Int(args, "--bet", 100);
        int playouts = SimOptions.Int(args, "--playouts", DefaultPlayouts);
        var hand = SimOptions.Ratios(args, "--hand", BingoTable.HandRatio);
        var bonus = SimOptions.Ratios(args, "--bonus", BingoTable.BonusRatio);
        string? only = SimOptions.Value(args, "--strategy");
        Slack = SimOptions.Int(args, "--slack", Slack);
        Cores = SimOptions.Int(args, "--cores", Cores);
        if (SimOptions.Value(args, "--q") is { } q) Q = double.Parse(q, System.Globalization.CultureInfo.InvariantCulture);
        if (SimOptions.Value(args, "--z") is { } z) Z = double.Parse(z, System.Globalization.CultureInfo.InvariantCulture);
        if (SimOptions.Value(args, "--line-worth") is { } w) LineWorth = double.Parse(w, System.Globalization.CultureInfo.InvariantCulture);

        Console.WriteLine($"Bingo: decks of {BingoTable.RemainCnt}; hand ratios {string.Join(" ", hand)}; bonus {string.Join(" ", bonus)}; "
            + $"bet step {BingoTable.BetStep}, minimum bet {BingoTable.MinBetCnt}; {Environment.ProcessorCount} cores");
        PrintBets(hand, bonus);
        var exact = Exact.Compute(hand, bonus, bet);
        Console.WriteLine($"  exact without exchanges: return {exact.Return * 100:0.0000} %, plays with a line {exact.Paying * 100:0.000} %, "
            + $"mean lines {exact.MeanLines:0.0000}");
        Console.WriteLine("             hits per 1,000 plays: " + string.Join(", ",
            Enumerable.Range(0, 10).Where(k => exact.Hits[k] > 0).Select(k => $"{HandNumbers.Names[k]} {exact.Hits[k] * 1000:0.###}")));
        Console.WriteLine("             lines: " + string.Join(", ",
            Enumerable.Range(0, 13).Where(n => exact.LinesShare[n] > 0).Select(n => $"{n}: {exact.LinesShare[n] * 100:0.####} %")));

        var players = Players(hand, bonus, bet, playouts);
        double? timedMean = null;
        foreach (var player in players)
        {
            if (only != null && only != player.Name) continue;
            Console.WriteLine($"  {player.Name}: {player.About}");
            if (player.Name == "rollout")
            {
                var timed = players.Single(p => p.Name == "timed").Pick;
                var (t, baseline, diff, seconds) = Compare(rolloutPlays, seed, bet, hand, bonus, player.Pick, timed);
                t.Print(player.Name, seconds, bet);
                PrintLines(t);
                Console.WriteLine($"             on the same deals timed returns {baseline.Mean * 100:0.00} %: rollout − timed = "
                    + $"{diff.Mean * 100:+0.00;-0.00} ± {diff.HalfWidth * 100:0.00} points (95 %)");
                if (timedMean is { } a)
                    Console.WriteLine($"             timed's {a * 100:0.00} % + the difference = {(a + diff.Mean) * 100:0.00} % ± "
                        + $"{diff.HalfWidth * 100:0.00} (the difference's interval; timed's own is far narrower)");
                continue;
            }
            var (tally, took) = Measure(plays, seed, bet, hand, bonus, player.Pick);
            tally.Print(player.Name, took, bet);
            PrintLines(tally);
            if (player.Name == "timed") timedMean = tally.Mean;
            if (player.Name == "none")
            {
                double off = tally.Mean - exact.Return;
                Console.WriteLine($"             simulation − exact = {off * 100:+0.000;-0.000} points: "
                    + (Math.Abs(off) <= tally.HalfWidth ? "within" : "OUTSIDE") + " the 95 % interval");
            }
        }
    }

    static void PrintLines(PlayTally t) =>
        Console.WriteLine($"             lines mean {t.HistogramMean():0.0000}: " + string.Join(", ",
            Enumerable.Range(0, 13).Where(n => t.Histogram[n] > 0).Select(n => $"{n}: {t.Histogram[n] * 100.0 / t.Plays:0.####} %")));

    /// <summary>
    /// Whether every ratio times the bet step is a whole number of chips. Then every bet (a multiple
    /// of the step) pays each hit and bonus the same share of the bet, no rounding ever happens, and
    /// the return of a player is the same at every bet.
    /// </summary>
    public static bool PaysWholeChips(IReadOnlyList<float> hand, IReadOnlyList<float> bonus, int step) =>
        hand.Concat(bonus).All(r => Payout.Decimal(r) * step == decimal.Truncate(Payout.Decimal(r) * step));

    static void PrintBets(IReadOnlyList<float> hand, IReadOnlyList<float> bonus)
    {
        int step = Math.Max(1, BingoTable.BetStep);
        var chips = new[] { 1, 5, 10, 50, 100 };
        Console.WriteLine($"  bets a player can place: multiples of {step} from {Math.Max(step, BingoTable.MinBetCnt)}; chips that stay pressable "
            + string.Join(", ", chips.Where(c => c % step == 0)) + " (greyed " + string.Join(", ", chips.Where(c => c % step != 0).DefaultIfEmpty()) + ")");
        if (PaysWholeChips(hand, bonus, step))
            Console.WriteLine($"  every ratio × {step} is a whole number: every bet pays each hit and bonus exactly its ratio, so every bet returns the same share"
                + " (the worst bet is every bet); bets below show it on the same deals");
        else
            Console.WriteLine($"  some ratio × {step} is not a whole number: rounding moves the return from bet to bet; measure the small bets with --bet");
    }

    public static (PlayTally, double) Measure(long plays, int seed, int bet, IReadOnlyList<float> hand, IReadOnlyList<float> bonus, Strategy pick) =>
        PlayTally.Run(plays, seed, BingoRules.LineCount + 1, (tally, rng, n) =>
        {
            var rules = new BingoRules(rng);
            var own = PlayerRng(rng);
            for (long i = 0; i < n; i++)
            {
                PlayOne(rules, own, pick);
                tally.Add(rules.Payout(hand, bonus, bet), bet, rules.HitCnts, rules.Lines);
            }
        });

    // The players' own random numbers (the random player's cells, the rollout player's imagined
    // endings) come from a generator apart from the deals, so every player meets the same deals.
    static Rng PlayerRng(Rng deals) => new(unchecked((int)deals.NextULong()));

    /// <summary>
    /// Plays each deal twice, by <paramref name="a"/> and by <paramref name="b"/>, and tallies both
    /// and their difference per play (in bets): the difference of two strong players varies far less
    /// than either return, so a few plays of a slow player already tell it from its rollout policy.
    /// </summary>
    public static (PlayTally A, PlayTally B, Spread Diff, double Seconds) Compare(long plays, int seed, int bet,
        IReadOnlyList<float> hand, IReadOnlyList<float> bonus, Strategy a, Strategy b)
    {
        // Small batches, so that a few hundred plays of a slow player still spread over the cores.
        const int perBatch = 25;
        int batches = (int)((plays + perBatch - 1) / perBatch);
        var ta = new PlayTally(BingoRules.LineCount + 1);
        var tb = new PlayTally(BingoRules.LineCount + 1);
        var td = new Spread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Parallel.For(0, batches, new ParallelOptions { MaxDegreeOfParallelism = Cores }, k =>
        {
            var rng = new Rng(unchecked(seed * 1_000_003 + k));
            var rules = new BingoRules(rng);
            var own = PlayerRng(rng);
            var mine = new PlayTally(BingoRules.LineCount + 1);
            var other = new PlayTally(BingoRules.LineCount + 1);
            var diff = new Spread();
            var talon = new int[BingoTable.RemainCnt];
            var cells = new int[BingoTable.RemainCnt];
            for (long i = 0, n = Math.Min(perBatch, plays - (long)k * perBatch); i < n; i++)
            {
                PlayOne(rules, own, a);
                long wonA = rules.Payout(hand, bonus, bet);
                mine.Add(wonA, bet, rules.HitCnts, rules.Lines);
                rules.Talon.CopyTo(talon, 0);
                rules.CelNumber.CopyTo(cells, 0);
                PlayOne(rules, own, b, talon, cells);
                long wonB = rules.Payout(hand, bonus, bet);
                other.Add(wonB, bet, rules.HitCnts, rules.Lines);
                diff.Add((wonA - wonB) / (double)bet);
            }
            lock (td) { ta.Merge(mine); tb.Merge(other); td.Merge(diff); }
        });
        double seconds = clock.Elapsed.TotalSeconds;
        return (ta, tb, td, seconds);
    }

    /// <summary>The mean of a number per play and the half-width of its 95 % interval.</summary>
    public sealed class Spread
    {
        public long Count;
        public double Sum, SumSq;
        public void Add(double x) { Count++; Sum += x; SumSq += x * x; }
        public void Merge(Spread o) { Count += o.Count; Sum += o.Sum; SumSq += o.SumSq; }
        public double Mean => Sum / Count;
        public double HalfWidth => 1.96 * Math.Sqrt(Math.Max(0, SumSq / Count - Mean * Mean) / Count);
    }

    /// <summary>One whole play: before each of the 24 calls the strategy may exchange one cell.</summary>
    public static void PlayOne(BingoRules rules, Rng rng, Strategy pick, IReadOnlyList<int>? talon = null, IReadOnlyList<int>? celNumber = null)
    {
        rules.Start(talon, celNumber);
        while (!rules.IsOver)
        {
            int cell = pick(rules, rng);
            if (cell >= 0 && !rules.CanExchange(cell)) throw new InvalidOperationException($"strategy picked cell {cell}, which cannot be exchanged");
            if (cell >= 0) rules.Exchange(cell);
            rules.Call();
        }
    }

    /// <summary>Before every call, a random cell of those that can be exchanged.</summary>
    static int RandomCell(BingoRules rules, Rng rng)
    {
        Span<int> cells = stackalloc int[BingoRules.Cells];
        int n = 0;
        for (int c = 0; c < BingoRules.Cells; c++) if (rules.CanExchange(c)) cells[n++] = c;
        return n == 0 ? -1 : cells[rng.Range(0, n)];
    }

    // The lines through each cell.
    static readonly int[][] LinesOf = Enumerable.Range(0, BingoRules.Cells).Select(c =>
        Enumerable.Range(0, BingoRules.LineCount).Where(a => Enumerable.Range(0, 5).Any(k => BingoRules.CelLines[a, k] == c)).ToArray()).ToArray();

    /// <summary>
    /// How much marking the cell would help: its open lines, weighed by how near they are to
    /// complete. A card that pairs with another card of its lines is worth keeping (the pair would
    /// pay), so <paramref name="pairs"/> says so and the caller leaves such a cell while another will do.
    /// </summary>
    static double CellValue(BingoRules rules, int c, Span<int> marks, out bool pairs)
    {
        double score = 0;
        pairs = false;
        int number = CardCodes.Number(rules.Hand[c]);
        foreach (int a in LinesOf[c])
        {
            score += 1 << (3 * marks[a]);
            for (int k = 0; k < 5; k++)
            {
                int cell = BingoRules.CelLines[a, k];
                if (cell != c && CardCodes.Number(rules.Hand[cell]) == number) pairs = true;
            }
        }
        return score;
    }

    // Picks the exchangeable cell of the highest (or lowest) value.
    static int ByValue(BingoRules rules, bool highest)
    {
        Span<int> marks = stackalloc int[BingoRules.LineCount];
        for (int a = 0; a < BingoRules.LineCount; a++)
            for (int k = 0; k < 5; k++)
                if (rules.Marked[BingoRules.CelLines[a, k]]) marks[a]++;
        int best = -1;
        double bestScore = 0;
        for (int c = 0; c < BingoRules.Cells; c++)
        {
            if (!rules.CanExchange(c)) continue;
            double v = CellValue(rules, c, marks, out bool pairs);
            v = highest ? (pairs ? v / 2 : v) : -(pairs ? v * 2 : v);
            if (best < 0 || v > bestScore) { bestScore = v; best = c; }
        }
        return best;
    }

    /// <summary>
    /// Before every call, the cell whose open lines are nearest to complete (a fresh card is at
    /// least as likely to be marked as an old one, so an exchange never hurts).
    /// </summary>
    static int LinesCell(BingoRules rules, Rng rng) => ByValue(rules, true);

    /// <summary>
    /// Before every call, the least promising cell. A fresh card is marked at once when it was
    /// already called, which grows likelier with every call, and a cell is exchanged only once:
    /// the promising cells are kept for the late exchanges, when a fresh card is most often marked.
    /// </summary>
    static int SpareCell(BingoRules rules, Rng rng) => ByValue(rules, false);

    /// <summary>
    /// The exact figures without exchanges. The 24 cells hold 24 of the 52 cards and the 24 calls
    /// are 24 others drawn apart, so the number of marked cells is hypergeometric and, given the
    /// number, every set of marked cells is equally likely; which cards lie where is independent of
    /// which cells are marked. Every one of the 2^24 marking patterns is weighed by its chance; a
    /// completed line's hand is 5 random cards (or 4 and the joker through the centre), whose hand
    /// chances come from naming every such hand with the game's evaluator.
    /// </summary>
    public sealed class Exact
    {
        public double Return, Paying, MeanLines; // Paying: the share of plays with at least one line
        public readonly double[] Hits = new double[10];
        public readonly double[] LinesShare = new double[BingoRules.LineCount + 1];

        public static Exact Compute(IReadOnlyList<float> hand, IReadOnlyList<float> bonus, int bet)
        {
            const int Open = BingoRules.Cells - 1;
            int deck = BingoTable.RemainCnt;
            // The lines as masks over the 24 cells other than the centre (cells above 12 move down one).
            var lineMask = new int[BingoRules.LineCount];
            var throughCentre = new bool[BingoRules.LineCount];
            for (int a = 0; a < BingoRules.LineCount; a++)
                for (int k = 0; k < 5; k++)
                {
                    int cell = BingoRules.CelLines[a, k];
                    if (cell == BingoRules.Centre) throughCentre[a] = true;
                    else lineMask[a] |= 1 << (cell < BingoRules.Centre ? cell : cell - 1);
                }
            // Chance of one particular pattern with m marked cells.
            var pattern = new double[Open + 1];
            for (int m = 0; m <= Open; m++)
                pattern[m] = Choose(Open, m) * Choose(deck - Open, BingoRules.Calls - m) / Choose(deck, BingoRules.Calls) / Choose(Open, m);

            var parts = new (double[] lines, double centre, double other)[Environment.ProcessorCount];
            int chunk = (1 << Open) / parts.Length + 1;
            Parallel.For(0, parts.Length, p =>
            {
                var lines = new double[BingoRules.LineCount + 1];
                double centre = 0, other = 0;
                int from = p * chunk, to = Math.Min(1 << Open, from + chunk);
                for (int mask = from; mask < to; mask++)
                {
                    int n = 0, c = 0;
                    for (int a = 0; a < BingoRules.LineCount; a++)
                        if ((mask & lineMask[a]) == lineMask[a]) { n++; if (throughCentre[a]) c++; }
                    double w = pattern[BitOperations.PopCount((uint)mask)];
                    lines[n] += w;
                    centre += w * c;
                    other += w * (n - c);
                }
                parts[p] = (lines, centre, other);
            });
            var e = new Exact();
            double centreLines = 0, otherLines = 0;
            foreach (var (lines, centre, other) in parts)
            {
                for (int n = 0; n < lines.Length; n++) e.LinesShare[n] += lines[n];
                centreLines += centre;
                otherLines += other;
            }
            double[] five = HandChances(deck, 5), four = HandChances(deck, 4);
            double ret = 0;
            for (int h = 0; h < 10; h++)
            {
                e.Hits[h] = centreLines * four[h] + otherLines * five[h];
                ret += e.Hits[h] * Payout.Of(hand[h], bet) / bet;
            }
            for (int n = 1; n < e.LinesShare.Length; n++)
            {
                double b = Payout.Of(bonus[BingoRules.BonusIndex(n)], bet) / (double)bet;
                ret += e.LinesShare[n] * b;
                e.MeanLines += n * e.LinesShare[n];
            }
            e.Return = ret;
            e.Paying = 1 - e.LinesShare[0];
            return e;
        }

        // Hand-number chances of k random cards of the deck, with a joker added when k is 4.
        static double[] HandChances(int deck, int k)
        {
            var codes = CardCodes.Build();
            var counts = new long[11];
            var hand = new string[5];
            var idx = new int[k];
            for (int i = 0; i < k; i++) idx[i] = i;
            long total = 0;
            while (true)
            {
                for (int i = 0; i < k; i++) hand[i] = codes[idx[i]];
                if (k == 4) hand[4] = CardCodes.JokerCode;
                counts[HandNumbers.Of(HandMng.Name(hand))]++;
                total++;
                int j = k - 1;
                while (j >= 0 && idx[j] == deck - k + j) j--;
                if (j < 0) break;
                idx[j]++;
                for (int i = j + 1; i < k; i++) idx[i] = idx[i - 1] + 1;
            }
            return counts.Select(c => c / (double)total).ToArray();
        }

        static double Choose(int n, int k)
        {
            if (k < 0 || k > n) return 0;
            double r = 1;
            for (int i = 1; i <= k; i++) r = r * (n - k + i) / i;
            return r;
        }
    }
}
