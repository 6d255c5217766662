using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Rtp;

/// <summary>
/// Ruze104: plays the shipped rules (<see cref="Ruze104Rules"/>) with the table's ratios under
/// named strategies, and prints each one's return, hits and chain quantiles.
///   --game ruze104 [--plays N] [--seed S] [--bet B] [--strategy random|greedy|lookahead]
///                  [--hand r0,..,r9] [--bonus r0,..,r74]
///                  [--carry V] (the look-ahead's worth of one more card) [--histogram FILE]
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
    };

    public static void Run(string[] args)
    {
        long plays = SimOptions.Long(args, "--plays", 2_000_000);
        int seed = SimOptions.Int(args, "--seed", 1);
        int bet = SimOptions.Int(args, "--bet", 100);
        var hand = SimOptions.Ratios(args, "--hand", Ruze104Table.HandRatio);
        var bonus = SimOptions.Ratios(args, "--bonus", Ruze104Table.BonusRatio);
        string? only = SimOptions.Value(args, "--strategy");
        double carry = SimOptions.Value(args, "--carry") is { } cv ? double.Parse(cv, System.Globalization.CultureInfo.InvariantCulture) : 1;
        string? histogram = SimOptions.Value(args, "--histogram");

        Console.WriteLine($"Ruze104: deck {Ruze104Table.RemainCnt} twice; hand ratios {string.Join(" ", hand.Skip(4).Take(5))} (Flush … Royal); "
            + $"bonus levels 0..74 from {bonus[0]} to {bonus[^1]}; {Environment.ProcessorCount} cores");
        foreach (var (name, pick) in Strategies)
        {
            if (only != null && only != name) continue;
            var (t, seconds) = Measure(plays, seed, bet, hand, bonus, pick, carry);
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
        }
    }

    /// <summary>Plays <paramref name="plays"/> plays of one strategy and adds them up.</summary>
    public static (PlayTally, double) Measure(long plays, int seed, int bet, IReadOnlyList<float> hand, IReadOnlyList<float> bonus, Strategy pick, double carry = 1) =>
        PlayTally.Run(plays, seed, Ruze104Rules.MaxChain + 1, (tally, rng, n) =>
        {
            var rules = new Ruze104Rules(rng);
            var scratch = new Scratch(hand) { Carry = carry };
            for (long i = 0; i < n; i++)
            {
                PlayOne(rules, rng, scratch, pick);
                tally.Add(rules.Payout(hand, bonus, bet), bet, rules.HitCnts, rules.Chain);
            }
        });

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
    public sealed class Scratch(IReadOnlyList<float> handRatio)
    {
        public readonly IReadOnlyList<float> HandRatio = handRatio;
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
