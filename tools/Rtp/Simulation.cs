using Quorvale.Engine;

namespace Quorvale.Rtp;

/// <summary>What a batch of simulated plays paid, and how the plays spread over their outcomes.</summary>
public sealed class Tally
{
    public long Plays, Wins, PaidBack;
    /// <summary>Chips won over all plays.</summary>
    public long Won;
    /// <summary>Sum of squares of each play's win in bets (for the error bar).</summary>
    public double WonSq;
    /// <summary>Plays per outcome: the number of hits (solitaire) or the hand number (memory).</summary>
    public readonly long[] Outcomes;
    /// <summary>Hands per hand number over all plays (0..9, 10 no hand).</summary>
    public readonly long[] Hands = new long[11];

    public Tally(int outcomes) => Outcomes = new long[outcomes];

    public void Add(long won, int bet, int outcome)
    {
        Plays++;
        Won += won;
        double r = won / (double)bet;
        WonSq += r * r;
        if (won > 0) Wins++;
        if (won >= bet) PaidBack++;
        Outcomes[outcome]++;
    }

    public void Merge(Tally o)
    {
        Plays += o.Plays; Wins += o.Wins; PaidBack += o.PaidBack; Won += o.Won; WonSq += o.WonSq;
        for (int i = 0; i < Outcomes.Length; i++) Outcomes[i] += o.Outcomes[i];
        for (int i = 0; i < Hands.Length; i++) Hands[i] += o.Hands[i];
    }

    /// <summary>The return to the player (won ÷ bet) and its 95 % half-width.</summary>
    public (double Return, double HalfWidth) Rtp(int bet)
    {
        double mean = Won / (double)bet / Plays;
        double var = Math.Max(0, WonSq / Plays - mean * mean);
        return (mean, 1.96 * Math.Sqrt(var / Plays));
    }
}

/// <summary>
/// Plays in parallel over every core. The plays are cut into fixed blocks, each with its own
/// generator seeded from the run's seed and the block number, so a seed gives the same figures
/// whatever the number of cores.
/// </summary>
public static class Simulation
{
    public const int Block = 4096;

    /// <summary><paramref name="block"/> plays share a generator; a slow player takes smaller blocks so every core gets work.</summary>
    public static Tally Run(long plays, int seed, int outcomes, Action<Rng, Tally> play, int block = Block)
    {
        long blocks = (plays + block - 1) / block;
        var total = new Tally(outcomes);
        object gate = new();
        Parallel.For(0L, blocks, () => new Tally(outcomes), (b, _, t) =>
        {
            var rng = BlockRng(seed, b);
            long n = Math.Min(block, plays - b * block);
            for (long i = 0; i < n; i++) play(rng, t);
            return t;
        }, t => { lock (gate) total.Merge(t); });
        return total;
    }

    /// <summary>The generator of block <paramref name="b"/> of a run seeded with <paramref name="seed"/>.</summary>
    public static Rng BlockRng(int seed, long b) => new(unchecked((int)((uint)seed * 2654435761u ^ (uint)b * 40503u ^ (uint)(b >> 32))));
}
