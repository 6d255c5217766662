namespace Quorvale.Game;

/// <summary>
/// The designer values of the Ruze104 table. The panel layout copies them onto the table frame,
/// and tools/Rtp (--game ruze104) measures the return of exactly these numbers: change them here only.
/// </summary>
public static class Ruze104Table
{
    /// <summary>Deck size: the 52 cards without jokers, played through twice.</summary>
    public const int RemainCnt = 52;

    /// <summary>No minimum bet.</summary>
    public const int MinBetCnt = 0;

    /// <summary>Every bet is a whole number of these steps: a chip worth less, or not a multiple of it, is
    /// never pressable, and a kept bet is cut down to a multiple of it.</summary>
    public const int BetStep = 1;

    /// <summary>Pay ratio per hand number (OnePair … FiveCard); only Flush to Royal straight flush score here.
    /// Whole numbers, so every bet is paid the same share.</summary>
    public static IReadOnlyList<float> HandRatio { get; } = new float[]
    {
        0,    // OnePair: does not score
        0,    // TwoPair: does not score
        0,    // ThreeCard: does not score
        0,    // Straight: does not score
        1,    // Flush
        2,    // FullHouse
        10,   // FourCard
        30,   // StraightFlush
        100,  // RoyalStraightFlush
        0,    // FiveCard: needs a joker, none in this deck
    };

    /// <summary>
    /// Chain bonus ratio per bonus level 0 … 74 (level 0 at chain 10, 74 at chain 104), paid once at
    /// the end of a play for the level reached: round(2 + 0.83 × level), whole numbers, so every bet is
    /// paid the same share. It grows by the level, not by a factor per chain: a player who keeps the
    /// chain alive a little more often gains a little, not the table.
    /// </summary>
    public static IReadOnlyList<float> BonusRatio { get; } = new float[]
    {
        2, 3, 4, 4, 5, 6, 7, // chains 10, 14, 17, 20, 23, 26, 29
        8, 9, 9, 10, 11, 12, // chains 31, 33, 35, 37, 39, 41
        13, 14, 14, 15, 16, 17, 18, 19, 19, 20, // chains 43 to 52
        21, 22, 23, 24, 24, 25, 26, 27, 28, 29, 29, 30, 31, 32, 33, 34, 34, 35, 36, 37, // 53 to 72
        38, 39, 39, 40, 41, 42, 43, 44, 44, 45, 46, 47, 48, 48, 49, 50, 51, 52, 53, 53, // 73 to 92
        54, 55, 56, 57, 58, 58, 59, 60, 61, 62, 63, 63, // 93 to 104
    };

    /// <summary>Return to the player with the strongest player found, the search player of tools/Rtp
    /// (--game ruze104 --strategy search --plays 800000: 96.13 % ± 0.55 at every bet), in per cent.</summary>
    public const double Return = 96.1;

    /// <summary>Return to the player who plays any playable card at random (--strategy random:
    /// 28.59 % ± 0.16 over 2,000,000 plays), in per cent.</summary>
    public const double NaiveReturn = 28.6;

    /// <summary>The name of each bonus level: the chain that reaches it.</summary>
    public static IReadOnlyList<string> BonusTexts =>
        Enumerable.Range(0, Ruze104Rules.Levels).Select(l => Quorvale.Platform.Texts.Catalog.F("ruze104.chainlevel", ("chain", Ruze104Rules.ChainOfLevel(l)))).ToArray();
}
