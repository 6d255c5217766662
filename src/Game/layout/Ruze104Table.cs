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

    /// <summary>Pay ratio per hand number (OnePair … FiveCard); only Flush to Royal straight flush score here.</summary>
    public static IReadOnlyList<float> HandRatio { get; } = new float[]
    {
        0,    // OnePair: does not score
        0,    // TwoPair: does not score
        0,    // ThreeCard: does not score
        0,    // Straight: does not score
        3,    // Flush
        4,    // FullHouse
        25,   // FourCard
        75,   // StraightFlush
        200,  // RoyalStraightFlush
        0,    // FiveCard: needs a joker, none in this deck
    };

    /// <summary>
    /// Chain bonus ratio per bonus level 0 … 74 (level 0 at chain 10, 74 at chain 104), paid once at
    /// the end of a play for the level reached: about 6 × 1.085^(chain − 10) up to chain 52, then
    /// 5 % more per chain; whole numbers, so every bet is paid the same share.
    /// </summary>
    public static IReadOnlyList<float> BonusRatio { get; } = new float[]
    {
        6, 9, 11, 14, 17, 22, 28,                      // chains 10, 14, 17, 20, 23, 26, 29
        33, 39, 46, 54, 64, 75,                        // chains 31, 33, 35, 37, 39, 41
        89, 96, 100, 110, 120, 130, 140, 160, 170, 180, // chains 43 to 52
        190, 200, 210, 220, 240, 250, 260, 270, 290, 300, 320, 330, 350, 370, 380, 400, 420, 440, 470, 490, // 53 to 72
        510, 540, 570, 600, 630, 660, 690, 720, 760, 800, 840, 880, 920, 970, 1020, 1070, 1120, 1180, 1240, 1300, // 73 to 92
        1360, 1430, 1500, 1580, 1660, 1740, 1830, 1920, 2020, 2120, 2220, 2330, // 93 to 104
    };

    /// <summary>The name of each bonus level: the chain that reaches it.</summary>
    public static IReadOnlyList<string> BonusTexts { get; } =
        Enumerable.Range(0, Ruze104Rules.Levels).Select(l => "CHAIN " + Ruze104Rules.ChainOfLevel(l)).ToArray();
}
