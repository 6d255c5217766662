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
            jokers += Answer(rng) ? 1 : 0;
            ms[i] = clock.Elapsed.TotalMilliseconds;
        }
        Array.Sort(ms);
        double P(double q) => ms[Math.Min(hands - 1, (int)Math.Ceiling(q * hands) - 1)];
        Console.WriteLine($"video poker hint, {hands:N0} dealt hands (seed {seed}, {jokers} with a joker), one thread:");
        Console.WriteLine($"  median {P(0.5):0.0} ms, p99 {P(0.99):0.0} ms, slowest {ms[^1]:0.0} ms, mean {ms.Average():0.0} ms");
        Console.WriteLine($"  load average before: {before}; after: {Load()}; {Environment.ProcessorCount} cores");
        return 0;
    }

    static bool Answer(Rng rng)
    {
        var round = new VideoPokerRules(VideoPokerTable.RemainCnt, rng);
        round.Deal();
        var hint = VideoPokerHint.Count(round.Cards, VideoPokerTable.RemainCnt);
        hint.Best(VideoPokerTable.HandRatio, VideoPokerTable.MinBetCnt);
        return round.Cards.Any(CardCodes.IsJoker);
    }

    static string Load()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
