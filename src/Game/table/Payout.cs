using System.Globalization;

namespace Quorvale.Game;

/// <summary>Chip arithmetic shared by every table: payouts and the way chip amounts are shown.</summary>
public static class Payout
{
    /// <summary>
    /// round(ratio × bet): the nearest integer, halves to the even neighbour (2.5 → 2, 7.5 → 8). The
    /// ratio is taken as the decimal number the designer wrote (0.3, not the single-precision value
    /// just above it), so a product that is exactly a half rounds to the even neighbour as written:
    /// 0.3 × 55 pays 16 and 0.06 × 125 pays 8.
    /// </summary>
    public static int Of(float ratio, int bet) => checked((int)Exact(ratio, bet));

    /// <summary>The same rounding without the 32-bit cast.</summary>
    public static long Exact(float ratio, long bet) => (long)Math.Round(Decimal(ratio) * bet, MidpointRounding.ToEven);

    /// <summary>A ratio as the decimal the designer wrote: the conversion keeps seven significant digits,
    /// which is what a single-precision value holds.</summary>
    public static decimal Decimal(float ratio) => float.IsFinite(ratio) ? (decimal)ratio : 0m;

    /// <summary>A chip amount with the language's thousands separators and no decimals ("1,250" in English).</summary>
    public static string N0(long chips) => Quorvale.Platform.Texts.Catalog.N0(chips);

    /// <summary>The win text of a result bar: the chips won in white at size 32 between the words.</summary>
    public static string WinText(long chips) =>
        Quorvale.Platform.Texts.Catalog.F("table.win", ("chips", chips));
}
