using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The ceilings of chip arithmetic. A balance never passes <see cref="MaxChips"/> and one payout never
/// passes <see cref="MaxWin"/>: a bet is refused when the most its round can pay (<see cref="ITableGame.MaxPay"/>:
/// every hit a play can make at the table's best ratio, and its largest bonus) could pass either, and so
/// is a double up that could. Both ceilings together stay far below what a 32-bit integer holds, so no
/// sum of a balance and a win can wrap.
/// Every chip that comes into the balance goes through <see cref="Payable"/> (the chip counter) or
/// <see cref="Grant"/> (bonuses, purchases, event rewards, leaving a game): the balance stops at the
/// ceiling, and what lies beyond it cannot be paid and is logged. The bet check keeps a table win from
/// ever meeting the ceiling, so only a grant can.
/// </summary>
public static class ChipLimit
{
    public const int MaxChips = 999_999_999;
    public const int MaxWin = 999_999_999;

    /// <summary>What a bet pays at a ratio, without the 32-bit cast (the same rounding as <see cref="Payout.Of"/>).</summary>
    public static long Pays(float ratio, long bet) => Payout.Exact(ratio, bet);

    /// <summary>
    /// The most a play at <paramref name="bet"/> can pay: <paramref name="hits"/> hits, each paid at the best
    /// hand ratio (each hit is rounded on its own, as the play pays it), and the largest bonus.
    /// </summary>
    public static long MostPaid(int hits, IReadOnlyList<float> handRatio, IReadOnlyList<float> bonusRatio, long bet)
    {
        long hand = 0, bonus = 0;
        foreach (var r in handRatio) hand = Math.Max(hand, Pays(r, bet));
        foreach (var r in bonusRatio) bonus = Math.Max(bonus, Pays(r, bet));
        return Math.Max(0, hits) * hand + bonus;
    }

    /// <summary>Whether a round with <paramref name="bet"/> taken from <paramref name="chips"/> stays under both
    /// ceilings whatever it pays, <paramref name="mostPaid"/> being the most that round can pay.</summary>
    public static bool BetFits(long chips, long bet, long mostPaid)
    {
        long win = Math.Max(0, mostPaid);
        return win <= MaxWin && chips - bet + win <= MaxChips;
    }

    /// <summary>The largest bet up to <paramref name="upTo"/> that <see cref="BetFits"/> (0 when none), the most
    /// a round at a bet can pay being <paramref name="mostPaid"/>.</summary>
    public static int MaxBet(long chips, int upTo, Func<long, long> mostPaid)
    {
        if (upTo <= 0 || BetFits(chips, upTo, mostPaid(upTo))) return Math.Max(0, upTo);
        // Fitting is monotone in the bet while the best ratio is 1 or more (a bigger bet never pays less over
        // its cost); the answer fits in any case, since only a bet that was checked is kept.
        int lo = 0, hi = upTo;
        while (lo < hi)
        {
            int mid = lo + (hi - lo + 1) / 2;
            if (BetFits(chips, mid, mostPaid(mid))) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Whether <paramref name="win"/> may be staked in a double up with <paramref name="chips"/> in the balance.</summary>
    public static bool DoubleFits(long chips, long win) => 2 * win <= MaxWin && chips + 2 * win <= MaxChips;

    /// <summary>
    /// What of <paramref name="n"/> chips coming into a balance of <paramref name="chips"/> can be paid: all of
    /// it up to the ceiling; the rest cannot be paid, and a log line names <paramref name="what"/> and the
    /// chips lost. Chips going out (a negative <paramref name="n"/>) pass unchanged.
    /// </summary>
    public static int Payable(long chips, long n, string what)
    {
        long over = chips + n - MaxChips;
        if (n <= 0 || over <= 0) return (int)n;
        long paid = Math.Max(0, n - over);
        Debug.LogWarning($"ChipLimit: {what} of {Payout.N0(n)} chips meets the ceiling of {Payout.N0(MaxChips)}: "
            + $"{Payout.N0(paid)} are paid, {Payout.N0(n - paid)} cannot be");
        return (int)paid;
    }

    /// <summary>Adds <paramref name="n"/> chips to the balance, stopping at the ceiling (<see cref="Payable"/>), and
    /// returns what was paid. The balance includes what the chip counter still has to move, as the save does, so
    /// a grant that comes in while the counter runs cannot take it past the ceiling either.</summary>
    public static int Grant(long n, string what)
    {
        int paid = Payable((long)DataMng.Chips + DataMng.gmStockChip, n, what);
        DataMng.Chips += paid;
        return paid;
    }

    /// <summary>How many chips can still come into the balance, counting what the chip counter still has to move.</summary>
    public static long Room => Math.Max(0, MaxChips - ((long)DataMng.Chips + DataMng.gmStockChip));

    /// <summary>What a grant of <paramref name="n"/> chips would pay now (<see cref="Grant"/>, without its log line).</summary>
    public static int WouldPay(int n) => (int)Math.Clamp(Room, 0, Math.Max(0, n));

    /// <summary>Whether a grant of <paramref name="n"/> chips would be paid in full now.</summary>
    public static bool Fits(long n) => n <= Room;
}
