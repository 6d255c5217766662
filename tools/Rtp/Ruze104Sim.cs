using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Rtp;

/// <summary>
/// Ruze104: plays the shipped rules (<see cref="Ruze104Rules"/>) with the table's ratios under
/// named strategies, and prints each one's return, hits and chain quantiles, and the return of the
/// same plays at every bet a player can place.
///   --game ruze104 [--plays N] [--seed S] [--bet B] [--strategy random|greedy|lookahead|keeper|planner|search]
///                  [--hand r0,..,r9] [--bonus r0,..,r74] [--bet-step S] [--min-bet M]
///                  [--carry V] (the look-ahead's worth of one more card) [--histogram FILE]
///                  [--rollouts N] [--depth D] [--value-plays N] (the search player)
/// The search is the strongest player found; random is the naive one. Without --plays the search
/// plays 40,000 plays (about a minute on 15 cores), the others 2,000,000.
/// </summary>
public static class Ruze104Sim
{
    public delegate int Strategy(Ruze104Rules rules, Rng rng, Scratch scratch);

    /// <summary>The strategies by name; the first is the naive one.</summary>
    public static readonly (string Name, Strategy Pick)[] Strategies =
    {
        ("random", Random),
        ("greedy", Greedy),
        ("lookahead", LookAhead),
        ("keeper", (r, g, x) => Viewed(r, g, x, Ruze104Players.Keeper)),
        ("planner", (r, g, x) => Viewed(r, g, x, Ruze104Players.Planner)),
        ("search", (r, g, x) => Viewed(r, g, x, x.Search.Pick)),
    };

    // A player of Ruze104Players reads the play as numbers first.
    static int Viewed(Ruze104Rules rules, Rng rng, Scratch x, Ruze104Players.Policy policy)
    {
        x.View.Read(rules);
        return policy(x.View, rng);
    }

    public static void Run(string[] args)
    {
        // The search player plays about 700 plays a second on 15 cores, the others millions.
        long? playsGiven = SimOptions.Value(args, "--plays") is null ? null : SimOptions.Long(args, "--plays", 0);
        int seed = SimOptions.Int(args, "--seed", 1);
        int bet = SimOptions.Int(args, "--bet", 100);
        var hand = SimOptions.Ratios(args, "--hand", Ruze104Table.HandRatio);
        var bonus = SimOptions.Ratios(args, "--bonus", Ruze104Table.BonusRatio);
        string? only = SimOptions.Value(args, "--strategy");
        double carry = SimOptions.Value(args, "--carry") is { } cv ? double.Parse(cv, System.Globalization.CultureInfo.InvariantCulture) : 1;
        string? histogram = SimOptions.Value(args, "--histogram");
        var search = SearchConfig.From(args);

        int step = Math.Max(1, SimOptions.Int(args, "--bet-step", Ruze104Table.BetStep));
        int minBet = SimOptions.Int(args, "--min-bet", Ruze104Table.MinBetCnt);

        Console.WriteLine($"Ruze104: deck {Ruze104Table.RemainCnt} twice; hand ratios {string.Join(" ", hand.Skip(4).Take(5))} (Flush … Royal); "
            + $"bonus levels 0..74 from {bonus[0]} to {bonus[^1]}; bet step {step}, minimum bet {minBet}; {Environment.ProcessorCount} cores");
        // Every bet a player can place: the chip values and the minimum bet, as multiples of the step.
        int[] bets = new[] { 1, 5, 10, 50, 100, minBet, step }.Where(b => b > 0 && b % step == 0 && b >= minBet).Distinct().Order().ToArray();
        bool whole = hand.Concat(bonus).All(r => Payout.Decimal(r) * step % 1 == 0);
        Console.WriteLine(whole
            ? $"every ratio × bet step {step} is a whole number of chips: every bet (a multiple of {step}) is paid the same share, "
                + $"so every bet returns the same; the bets {string.Join(", ", bets)} below show it"
            : $"some ratio × bet step {step} is not a whole number of chips: the return is measured at every bet {string.Join(", ", bets)}");
        foreach (var (name, pick) in Strategies)
        {
            if (only != null && only != name) continue;
            long plays = playsGiven ?? (name == "search" ? 40_000 : 2_000_000);
            var shares = new BetShares(bets);
            var (t, seconds) = Measure(plays, seed, bet, hand, bonus, pick, carry, search, shares);
            if (histogram != null)
                File.AppendAllLines(histogram, [name + " " + string.Join(" ", t.Histogram) + " hits " + string.Join(" ", t.Hits) + " plays " + t.Plays]);
            t.Print(name, seconds, bet);
            long stage2 = 0;
            for (int c = Ruze104Rules.StageCards + 1; c < t.Histogram.Length; c++) stage2 += t.Histogram[c];
            long bonusPlays = 0;
            for (int c = Ruze104Rules.BonusFrom; c < t.Histogram.Length; c++) bonusPlays += t.Histogram[c];
            Console.WriteLine($"             chain mean {t.HistogramMean():0.00}, median {t.Quantile(0.5)}, 90 % {t.Quantile(0.9)}, "
                + $"99 % {t.Quantile(0.99)}, 99.9 % {t.Quantile(0.999)}, max {t.Max()}; chain 10 or more {bonusPlays * 100.0 / t.Plays:0.00} %, "
                + $"second stage {stage2:N0} plays");
            shares.Print();
        }
    }

    /// <summary>The return of the same plays at each bet a player can place, with its 95 % interval.</summary>
    public sealed class BetShares(int[] bets)
    {
        public readonly int[] Bets = bets;
        readonly double[] sum = new double[bets.Length], sumSq = new double[bets.Length];
        long plays;

        public void Add(Ruze104Rules rules, IReadOnlyList<float> hand, IReadOnlyList<float> bonus, double[] localSum, double[] localSq)
        {
            for (int i = 0; i < Bets.Length; i++)
            {
                double r = rules.Payout(hand, bonus, Bets[i]) / (double)Bets[i];
                localSum[i] += r;
                localSq[i] += r * r;
            }
        }

        public void Merge(double[] localSum, double[] localSq, long n)
        {
            lock (sum)
            {
                for (int i = 0; i < Bets.Length; i++) { sum[i] += localSum[i]; sumSq[i] += localSq[i]; }
                plays += n;
            }
        }

        public (double Return, double HalfWidth) At(int i)
        {
            double mean = sum[i] / plays;
            return (mean, 1.96 * Math.Sqrt(Math.Max(0, sumSq[i] / plays - mean * mean) / plays));
        }

        public void Print()
        {
            if (plays == 0 || Bets.Length == 0) return;
            int worst = Enumerable.Range(0, Bets.Length).MaxBy(i => At(i).Return);
            Console.WriteLine("             by bet: " + string.Join(", ", Enumerable.Range(0, Bets.Length).Select(i =>
                $"{Bets[i]}: {At(i).Return * 100:0.00} % ± {At(i).HalfWidth * 100:0.00}")) + $"; worst bet {Bets[worst]}");
        }
    }

    /// <summary>How the search player searches: play-outs per card, cards per play-out before the
    /// value table ends it, and the plays of the planner that make that table.</summary>
    public sealed record SearchConfig(int Rollouts = 64, int Depth = 4, int ValuePlays = 400_000)
    {
        public static SearchConfig From(string[] args) => new(
            SimOptions.Int(args, "--rollouts", 64), SimOptions.Int(args, "--depth", 4), SimOptions.Int(args, "--value-plays", 400_000));
    }

    /// <summary>
    /// Plays <paramref name="plays"/> plays of one strategy and adds them up. The search player plays
    /// in small batches, so that a few thousand plays still spread over every core.
    /// </summary>
    public static (PlayTally, double) Measure(long plays, int seed, int bet, IReadOnlyList<float> hand, IReadOnlyList<float> bonus, Strategy pick,
        double carry = 1, SearchConfig? search = null, BetShares? shares = null)
    {
        search ??= new SearchConfig();
        bool searching = pick == Strategies.Single(s => s.Name == "search").Pick;
        double[]? value = searching ? Ruze104Players.ValueOfChain(Ruze104Players.Planner, hand, bonus, search.ValuePlays, seed) : null;
        return PlayTally.Run(plays, seed, Ruze104Rules.MaxChain + 1, (tally, rng, n) =>
        {
            var rules = new Ruze104Rules(rng);
            var searcher = value is null ? null : new Ruze104Players.Searcher(search.Rollouts, search.Depth, Ruze104Players.Planner, hand, bonus, value);
            var scratch = new Scratch(hand, searcher) { Carry = carry };
            int k = shares?.Bets.Length ?? 0;
            double[] sum = new double[k], sq = new double[k];
            for (long i = 0; i < n; i++)
            {
                PlayOne(rules, rng, scratch, pick);
                tally.Add(rules.Payout(hand, bonus, bet), bet, rules.HitCnts, rules.Chain);
                shares?.Add(rules, hand, bonus, sum, sq);
            }
            shares?.Merge(sum, sq, n);
        }, searching ? 200 : 50_000);
    }

    /// <summary>One whole play, both stages, as the manager runs it.</summary>
    public static void PlayOne(Ruze104Rules rules, Rng rng, Scratch scratch, Strategy pick)
    {
        rules.Start();
        rules.DealOpening();
        while (rules.Playing)
        {
            int slot = pick(rules, rng, scratch);
            switch (rules.Play(slot))
            {
                case Ruze104Next.Refill: rules.Refill(slot); break;
                case Ruze104Next.StageClear: rules.StartStage2(); rules.DealOpening(); break;
                case Ruze104Next.Refused: throw new InvalidOperationException($"strategy picked slot {slot}, which cannot be played");
            }
        }
    }

    /// <summary>Per-batch working space of the strategies.</summary>
    public sealed class Scratch(IReadOnlyList<float> handRatio, Ruze104Players.Searcher? search = null)
    {
        public readonly IReadOnlyList<float> HandRatio = handRatio;
        public readonly Ruze104View View = new();
        public Ruze104Players.Searcher Search => search ?? throw new InvalidOperationException("no search configured");
        /// <summary>What going on one more card is worth to the look-ahead, in bets.</summary>
        public double Carry = 1;
        public readonly string[] Hand = new string[5];
        public readonly int[] Slots = new int[5];
        public static readonly string[] Codes = CardCodes.Build();
    }

    static int Playable(Ruze104Rules rules, int[] into)
    {
        int n = 0;
        for (int s = 0; s < Ruze104Rules.Slots; s++) if (rules.CanPlay(s)) into[n++] = s;
        return n;
    }

    /// <summary>Any playable card, each equally likely.</summary>
    static int Random(Ruze104Rules rules, Rng rng, Scratch x)
    {
        int n = Playable(rules, x.Slots);
        return x.Slots[rng.Range(0, n)];
    }

    // How many of the other cards in the hand could follow the card in slot j.
    static int Followers(Ruze104Rules rules, int j)
    {
        string c = rules.Hand[j]!;
        int f = 0;
        for (int s = 0; s < Ruze104Rules.Slots; s++)
            if (s != j && rules.Hand[s] is { } o && Ruze104Rules.Matches(o, c)) f++;
        return f;
    }

    /// <summary>The card that leaves the most cards in hand able to follow it.</summary>
    static int Greedy(Ruze104Rules rules, Rng rng, Scratch x)
    {
        int n = Playable(rules, x.Slots), best = x.Slots[0], bestF = -1;
        for (int i = 0; i < n; i++)
        {
            int f = Followers(rules, x.Slots[i]);
            if (f > bestF) { bestF = f; best = x.Slots[i]; }
        }
        return best;
    }

    /// <summary>
    /// One card ahead: for each playable card, every card still in the deck is tried as the refill
    /// (the player sees which cards have come out, not their order); the card with the best chance
    /// that the play goes on wins, and a hit the refill could make adds its pay (in chains' worth).
    /// Once the deck is out, the card that keeps the most cards playable.
    /// </summary>
    static int LookAhead(Ruze104Rules rules, Rng rng, Scratch x)
    {
        int n = Playable(rules, x.Slots);
        if (n == 1) return x.Slots[0];
        if (rules.Remain == 0) return Greedy(rules, rng, x);
        int best = x.Slots[0];
        double bestValue = double.MinValue;
        int from = rules.TalonCnt;
        int unseen = Ruze104Rules.StageCards - from;
        for (int i = 0; i < n; i++)
        {
            int j = x.Slots[i];
            string pile = rules.Hand[j]!;
            int followers = Followers(rules, j);
            // The four cards that stay, and whether any refill could make a hit with them.
            int k = 0;
            for (int s = 0; s < Ruze104Rules.Slots; s++) if (s != j) x.Hand[k++] = rules.Hand[s]!;
            bool mayHit = MayHit(x.Hand);
            double survive = 0, hits = 0, next = 0;
            for (int t = from; t < Ruze104Rules.StageCards; t++)
            {
                string r = Scratch.Codes[rules.Talon[t]];
                bool follows = Ruze104Rules.Matches(r, pile);
                if (followers > 0 || follows) survive++;
                next += followers + (follows ? 1 : 0);
                if (mayHit)
                {
                    x.Hand[4] = r;
                    int h = HandNumbers.Of(HandMng.Name(x.Hand));
                    if (Ruze104Rules.IsHit(h)) hits += x.HandRatio[h];
                }
            }
            double value = (hits + x.Carry * (survive + 0.05 * next)) / unseen;
            if (value > bestValue) { bestValue = value; best = j; }
        }
        return best;
    }

    // Four cards can reach Flush or better with one more card only when they share a suit or hold a pair.
    static bool MayHit(string[] four)
    {
        bool oneSuit = true, pair = false;
        for (int a = 0; a < 4; a++)
        {
            if (four[a][0] != four[0][0]) oneSuit = false;
            for (int b = a + 1; b < 4; b++)
                if (four[a].AsSpan(1).SequenceEqual(four[b].AsSpan(1))) pair = true;
        }
        return oneSuit || pair;
    }
}
