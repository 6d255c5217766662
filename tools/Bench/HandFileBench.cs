using System.Diagnostics;
using Quorvale.Game;

namespace Quorvale.Bench;

/// <summary>
/// The hand evaluator on a file of five-card hands (5 bytes a hand, card = suit × 13 + number − 1,
/// ace = 1: the card index of the game), timed on the calling thread as the median of 7 passes,
/// with the hand categories counted in the usual poker order (1 straight flush … 9 high card) so
/// that another evaluator's counts on the same file can be set beside them.
/// <c>dotnet run -c Release --project tools/Bench -- --hands FILE</c>.
/// </summary>
public static class HandFileBench
{
    // Hand number (0 one pair … 9 five of a kind, 10 none) → category, 1 straight flush … 9 high card;
    // five of a kind (only with jokers) counts with the straight flushes.
    static readonly int[] Category = [8, 7, 6, 5, 4, 3, 2, 1, 1, 1, 9];

    public static int Run(string path)
    {
        byte[] raw = File.ReadAllBytes(path);
        int n = raw.Length / 5;
        if (n == 0 || raw.Any(b => b >= CardCodes.DeckSize))
        {
            Console.Error.WriteLine($"{path}: not a hand file (5 bytes a hand, each below {CardCodes.DeckSize})");
            return 2;
        }
        var codes = CardCodes.Build();
        var hands = new string[n][];
        for (int h = 0; h < n; h++)
            hands[h] = [codes[raw[5 * h]], codes[raw[5 * h + 1]], codes[raw[5 * h + 2]], codes[raw[5 * h + 3]], codes[raw[5 * h + 4]]];
        var result = new int[n];

        Time("HandMng.Number (card indices)", n, () =>
        {
            for (int h = 0, i = 0; h < n; h++, i += 5)
                result[h] = HandMng.Number(raw[i], raw[i + 1], raw[i + 2], raw[i + 3], raw[i + 4]);
        }, result);
        Time("HandMng.Number (card codes)", n, () =>
        {
            for (int h = 0; h < n; h++) result[h] = HandMng.Number(hands[h]);
        }, result);
        var ranks = new string[n];
        Time("HandMng.HandCheck (card codes, shared lists)", n, () =>
        {
            for (int h = 0; h < n; h++)
            {
                HandMng.HandCheck(hands[h]);
                ranks[h] = HandMng.rank;
            }
        }, result, () => { for (int h = 0; h < n; h++) result[h] = HandNumbers.Of(ranks[h]); });
        return 0;
    }

    static void Time(string what, int n, Action pass, int[] result, Action? untimed = null)
    {
        for (int w = 0; w < 3; w++) pass(); // warm up: the tiered compiler settles before the timed passes
        var times = new double[7];
        for (int r = 0; r < times.Length; r++)
        {
            var clock = Stopwatch.StartNew();
            pass();
            times[r] = clock.Elapsed.TotalSeconds;
        }
        Array.Sort(times);
        untimed?.Invoke();
        var cat = new long[10];
        foreach (int h in result) cat[Category[h]]++;
        Console.WriteLine($"{what}: {n} hands, median {times[3] * 1e3:0.00} ms = {n / times[3] / 1e6:0.00} M hands/s (min {times[0] * 1e3:0.00}, max {times[6] * 1e3:0.00} ms)");
        Console.WriteLine("categories (1 straight flush .. 9 high card):" + string.Concat(Enumerable.Range(1, 9).Select(i => $" {i}:{cat[i]}")));
    }
}
