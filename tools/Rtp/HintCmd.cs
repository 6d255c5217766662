using System.Globalization;
using Quorvale.Game;

namespace Quorvale.Rtp;

/// <summary>
/// The table's exact hint from outside: --hint "CARDS" prints every hold of the five codes given, best
/// first, as five characters in the order given (H kept, - discarded) and the expected return per chip
/// bet at the shipped ratios, with six decimals. [--deck 52..54] tries another own deck. Bad codes: exit 2.
/// </summary>
public static class HintCmd
{
    public static int Run(string cards, string[] args, TextWriter output, TextWriter errors)
    {
        if (!VideoPokerHint.TryParseHand(cards, out var dealt, out var error))
        {
            errors.WriteLine($"--hint: {error}");
            return 2;
        }
        int size = Math.Clamp(SimOptions.Int(args, "--deck", VideoPokerTable.RemainCnt), 52, 54);
        if (dealt.Any(c => c >= size))
        {
            errors.WriteLine($"--hint: a deck of {size} cards holds no {(size == 52 ? "joker" : "second joker")}");
            return 2;
        }
        var hint = VideoPokerHint.Count(dealt, size);
        var ratio = VideoPokerTable.HandRatio;
        foreach (int hold in hint.Ranked(h => hint.PerChip(h, ratio)))
            output.WriteLine(VideoPokerHint.Pattern(hold) + " " + hint.PerChip(hold, ratio).ToString("0.000000", CultureInfo.InvariantCulture));
        return 0;
    }
}
