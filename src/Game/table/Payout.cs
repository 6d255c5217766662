using System.Globalization;

namespace Quorvale.Game;

/// <summary>Chip arithmetic shared by every table: payouts and the way chip amounts are shown.</summary>
public static class Payout
{
    /// <summary>round(ratio × bet): the nearest integer, halves to the even neighbour (2.5 → 2, 7.5 → 8).</summary>
    public static int Of(float ratio, int bet) => (int)Math.Round((double)ratio * bet, MidpointRounding.ToEven);

    /// <summary>A chip amount with thousands separators and no decimals ("1,250").</summary>
    public static string N0(long chips) => chips.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>The win text of a result bar: the chips won in white at size 32 between the words.</summary>
    public static string WinText(long chips) =>
        "W I N       <size=32><color=white>" + N0(chips) + "</color></size>    CHIPS";
}
