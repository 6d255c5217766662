namespace Quorvale.Game;

/// <summary>
/// The ceilings of chip arithmetic. A balance never passes <see cref="MaxChips"/> and one payout never
/// passes <see cref="MaxWin"/>: a bet whose best hand could pass either is refused, and so is a double
/// up that could. Both ceilings together stay far below what a 32-bit integer holds, so no sum of a
/// balance and a win can wrap.
/// </summary>
public static class ChipLimit
{
    public const int MaxChips = 999_999_999;
    public const int MaxWin = 999_999_999;

    /// <summary>The notice shown when a ceiling refuses a bet or a double up.</summary>
    public const string NoticeEnglish = "CHIP LIMIT: balance and wins stop at 999,999,999";
    public const string NoticeJapanese = "チップ上限: 所持・獲得とも999,999,999まで";

    /// <summary>What a bet pays at a ratio, without the 32-bit cast (the same rounding as <see cref="Payout.Of"/>).</summary>
    public static long Pays(float ratio, long bet) => Payout.Exact(ratio, bet);

    /// <summary>Whether a round with <paramref name="bet"/> taken from <paramref name="chips"/> stays under both
    /// ceilings whatever it pays, the best pay ratio of the table being <paramref name="top"/>.</summary>
    public static bool BetFits(long chips, long bet, float top)
    {
        long win = Math.Max(0, Pays(top, bet));
        return win <= MaxWin && chips - bet + win <= MaxChips;
    }

    /// <summary>The largest bet up to <paramref name="upTo"/> that <see cref="BetFits"/> (0 when none).</summary>
    public static int MaxBet(long chips, int upTo, float top)
    {
        if (upTo <= 0 || BetFits(chips, upTo, top)) return Math.Max(0, upTo);
        // Fitting is monotone in the bet for ratios of 1 and more (a bigger bet never pays less over its cost).
        int lo = 0, hi = upTo;
        while (lo < hi)
        {
            int mid = lo + (hi - lo + 1) / 2;
            if (BetFits(chips, mid, top)) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Whether <paramref name="win"/> may be staked in a double up with <paramref name="chips"/> in the balance.</summary>
    public static bool DoubleFits(long chips, long win) => 2 * win <= MaxWin && chips + 2 * win <= MaxChips;
}
