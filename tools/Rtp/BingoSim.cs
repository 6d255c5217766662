using System.Numerics;
using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Rtp;

/// <summary>
/// Bingo: the exact return without exchanges, then the shipped rules (<see cref="BingoRules"/>)
/// played with the table's ratios under named exchange strategies.
///   --game bingo [--plays N] [--seed S] [--bet B] [--strategy none|random|lines|spare]
///                [--hand r0,..,r9] [--bonus r0,..,r10]
/// </summary>
public static class BingoSim
{
    public delegate int Strategy(BingoRules rules, Rng rng);

    /// <summary>The exchange strategies by name: the cell to exchange before a call, or -1.</summary>
    public static readonly (string Name, Strategy Pick)[] Strategies =
    {
        ("none", (_, _) => -1),
        ("random", RandomCell),
        ("lines", LinesCell),
        ("spare", SpareCell),
    };

    public static void Run(string[] args)
    {
        long plays = SimOptions.Long(args, "--plays", 2_000_000);
        int seed = SimOptions.Int(args, "--seed", 1);
        int bet = SimOptions.Int(args, "--bet", 100);
        var hand = SimOptions.Ratios(args, "--hand", BingoTable.HandRatio);
        var bonus = SimOptions.Ratios(args, "--bonus", BingoTable.BonusRatio);
        string? only = SimOptions.Value(args, "--strategy");

        Console.WriteLine($"Bingo: decks of {BingoTable.RemainCnt}; hand ratios {string.Join(" ", hand)}; bonus {string.Join(" ", bonus)}; {Environment.ProcessorCount} cores");
        var exact = Exact.Compute(hand, bonus, bet);
        Console.WriteLine($"  exact without exchanges: return {exact.Return * 100:0.0000} %, plays with a line {exact.Paying * 100:0.000} %, "
            + $"mean lines {exact.MeanLines:0.0000}");
        Console.WriteLine("             hits per 1,000 plays: " + string.Join(", ",
            Enumerable.Range(0, 10).Where(k => exact.Hits[k] > 0).Select(k => $"{HandNumbers.Names[k]} {exact.Hits[k] * 1000:0.###}")));
        Console.WriteLine("             lines: " + string.Join(", ",
            Enumerable.Range(0, 13).Where(n => exact.LinesShare[n] > 0).Select(n => $"{n}: {exact.LinesShare[n] * 100:0.####} %")));

        foreach (var (name, pick) in Strategies)
        {
            if (only != null && only != name) continue;
            var (t, seconds) = Measure(plays, seed, bet, hand, bonus, pick);
            t.Print(name, seconds, bet);
            Console.WriteLine($"             lines mean {t.HistogramMean():0.0000}: " + string.Join(", ",
                Enumerable.Range(0, 13).Where(n => t.Histogram[n] > 0).Select(n => $"{n}: {t.Histogram[n] * 100.0 / t.Plays:0.####} %")));
            if (name == "none")
            {
                double off = t.Mean - exact.Return;
                Console.WriteLine($"             simulation − exact = {off * 100:+0.000;-0.000} points: "
                    + (Math.Abs(off) <= t.HalfWidth ? "within" : "OUTSIDE") + " the 95 % interval");
            }
        }
    }

    public static (PlayTally, double) Measure(long plays, int seed, int bet, IReadOnlyList<float> hand, IReadOnlyList<float> bonus, Strategy pick) =>
        PlayTally.Run(plays, seed, BingoRules.LineCount + 1, (tally, rng, n) =>
        {
            var rules = new BingoRules(rng);
            for (long i = 0; i < n; i++)
            {
                PlayOne(rules, rng, pick);
                tally.Add(rules.Payout(hand, bonus, bet), bet, rules.HitCnts, rules.Lines);
            }
        });

    /// <summary>One whole play: before each of the 24 calls the strategy may exchange one cell.</summary>
    public static void PlayOne(BingoRules rules, Rng rng, Strategy pick)
    {
        rules.Start();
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
