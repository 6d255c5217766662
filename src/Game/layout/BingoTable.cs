namespace Quorvale.Game;

/// <summary>
/// The designer values of the bingo table. The panel layout copies them onto the table frame,
/// and tools/Rtp (--game bingo) measures the return of exactly these numbers: change them here only.
/// </summary>
public static class BingoTable
{
    /// <summary>Deck size of the cell deck and the called deck: the 52 cards without jokers (the centre holds the joker).</summary>
    public const int RemainCnt = 52;

    /// <summary>No minimum bet.</summary>
    public const int MinBetCnt = 0;

    /// <summary>Every bet is a whole number of these steps: a chip worth less, or not a multiple of it, is
    /// never pressable, and a kept bet is cut down to a multiple of it.</summary>
    public const int BetStep = 1;

    /// <summary>Pay ratio per hand number (OnePair … FiveCard) of a completed line.</summary>
    public static IReadOnlyList<float> HandRatio { get; } = new float[]
    {
        1,    // OnePair: the bet back
        1,    // TwoPair
        1,    // ThreeCard
        2,    // Straight
        3,    // Flush
        4,    // FullHouse
        15,   // FourCard
        30,   // StraightFlush
        100,  // RoyalStraightFlush
        200,  // FiveCard: four of a number and the centre joker in one line
    };

    /// <summary>
    /// Line bonus ratio by entry, paid once at the end of a play: [0] 1 or 2 lines, [1] 3 or 4,
    /// [n − 2] for n lines from 5, [10] all 12; [2] is never paid. Whole numbers only, here and in
    /// the hands, so every bet (a bet of 1 too) is paid the same share.
    /// </summary>
    public static IReadOnlyList<float> BonusRatio { get; } = new float[]
    {
        0,    // 1 or 2 lines: only their hands pay
        2,    // 3 or 4 lines
        2,    // never paid: 3 and 4 lines share entry 1
        10,   // 5 lines
        20,   // 6 lines
        50,   // 7 lines
        100,  // 8 lines
        200,  // 9 lines
        500,  // 10 lines
        1000, // 11 lines
        2000, // 12 lines
    };
}
