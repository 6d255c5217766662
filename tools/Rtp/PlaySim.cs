using System.Diagnostics;
using System.Globalization;
using Quorvale.Game;

namespace Quorvale.Rtp;

/// <summary>
/// What a batch of simulated plays of one game adds up to: the return per bet, the hits of each
/// hand, a histogram of one count per play (Ruze104's chain, bingo's lines), and how many plays
/// paid. Batches run side by side, one per core, each with its own seeded generator, and are merged.
/// </summary>
public sealed class PlayTally
{
    public long Plays, Paid, Won;
    public double Sum, SumSq;
    public readonly long[] Hits = new long[10];
    public readonly long[] Histogram;

    public PlayTally(int histogramSize) => Histogram = new long[histogramSize];

    /// <summary>Adds one play that paid <paramref name="chips"/> at <paramref name="bet"/>.</summary>
    public void Add(long chips, int bet, int[] hitCnts, int count)
    {
        double r = chips / (double)bet;
        Plays++;
        Sum += r;
        SumSq += r * r;
        if (chips > 0) Paid++;
        if (chips > bet) Won++;
        for (int k = 0; k < 10; k++) Hits[k] += hitCnts[k];
        Histogram[Math.Min(count, Histogram.Length - 1)]++;
    }

    public void Merge(PlayTally o)
    {
        Plays += o.Plays; Paid += o.Paid; Won += o.Won; Sum += o.Sum; SumSq += o.SumSq;
        for (int k = 0; k < 10; k++) Hits[k] += o.Hits[k];
        for (int k = 0; k < Histogram.Length; k++) Histogram[k] += o.Histogram[k];
    }

    public double Mean => Sum / Plays;
    /// <summary>Half-width of the 95 % interval of the return.</summary>
    public double HalfWidth => 1.96 * Math.Sqrt(Math.Max(0, SumSq / Plays - Mean * Mean) / Plays);

    /// <summary>The smallest count that at least the share <paramref name="q"/> of the plays do not pass.</summary>
    public int Quantile(double q)
    {
        long need = (long)Math.Ceiling(q * Plays), seen = 0;
        for (int k = 0; k < Histogram.Length; k++)
            if ((seen += Histogram[k]) >= need) return k;
        return Histogram.Length - 1;
    }

    public double HistogramMean()
    {
        double s = 0;
        for (int k = 0; k < Histogram.Length; k++) s += k * (double)Histogram[k];
        return s / Plays;
    }

    public int Max()
    {
        for (int k = Histogram.Length - 1; k >= 0; k--) if (Histogram[k] > 0) return k;
        return 0;
    }

    /// <summary>
    /// Runs <paramref name="plays"/> plays in batches over every core. Batch b draws from the seed
    /// <paramref name="seed"/> × 1,000,003 + b, so a seed gives the same figures on any machine.
    /// Slow players take smaller batches (<paramref name="perBatch"/>), to keep every core busy.
    /// </summary>
    public static (PlayTally Tally, double Seconds) Run(long plays, int seed, int histogramSize, Action<PlayTally, Quorvale.Engine.Rng, long> batch, long perBatch = 50_000)
    {
        int batches = (int)((plays + perBatch - 1) / perBatch);
        var total = new PlayTally(histogramSize);
        var clock = Stopwatch.StartNew();
        Parallel.For(0, batches, () => new PlayTally(histogramSize), (b, _, local) =>
        {
            long n = Math.Min(perBatch, plays - b * perBatch);
            batch(local, new Quorvale.Engine.Rng(unchecked(seed * 1_000_003 + b)), n);
            return local;
        }, local => { lock (total) total.Merge(local); });
        return (total, clock.Elapsed.TotalSeconds);
    }

    /// <summary>Prints the return with its interval, the share of plays that pay and win, the hits per hand and the speed.</summary>
    public void Print(string name, double seconds, int bet)
    {
        Console.WriteLine($"  {name,-10} return {Mean * 100:0.00} % ± {HalfWidth * 100:0.00} (95 %), {Plays:N0} plays at bet {bet}; "
            + $"paying {Paid * 100.0 / Plays:0.00} %, more than the bet {Won * 100.0 / Plays:0.00} %; "
            + $"{Plays / seconds * 60 / 1e6:0.00} M plays/min ({seconds:0.0} s)");
        var parts = new List<string>();
        for (int k = 0; k < 10; k++)
            if (Hits[k] > 0) parts.Add($"{HandNumbers.Names[k]} {Hits[k] * 1000.0 / Plays:0.###}");
        Console.WriteLine("             hits per 1,000 plays: " + (parts.Count == 0 ? "none" : string.Join(", ", parts)));
    }
}

/// <summary>Reading the tool's options.</summary>
static class SimOptions
{
    public static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public static long Long(string[] args, string name, long fallback) =>
        Value(args, name) is { } v ? long.Parse(v, CultureInfo.InvariantCulture) : fallback;

    public static int Int(string[] args, string name, int fallback) => (int)Long(args, name, fallback);

    /// <summary>A comma-separated list of ratios of the given length, or the table's own.</summary>
    public static IReadOnlyList<float> Ratios(string[] args, string name, IReadOnlyList<float> fallback)
    {
        if (Value(args, name) is not { } v) return fallback;
        var r = v.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        if (r.Length != fallback.Count) throw new ArgumentException($"{name} needs {fallback.Count} ratios, got {r.Length}");
        return r;
    }
}
