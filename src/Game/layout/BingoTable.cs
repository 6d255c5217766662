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

    /// <summary>Pay ratio per hand number (OnePair … FiveCard) of a completed line.</summary>
    public static IReadOnlyList<float> HandRatio { get; } = new float[]
    {
        0.5f, // OnePair: half the bet back
        1,    // TwoPair
        1,    // ThreeCard
        1.5f, // Straight
        3,    // Flush
        4,    // FullHouse
        8,    // FourCard
        30,   // StraightFlush
        100,  // RoyalStraightFlush
        200,  // FiveCard: four of a number and the centre joker in one line
    };

    /// <summary>
    /// Line bonus ratio by entry, paid once at the end of a play: [0] 1 or 2 lines, [1] 3 or 4,
    /// [n − 2] for n lines from 5, [10] all 12; [2] is never paid.
    /// </summary>
    public static IReadOnlyList<float> BonusRatio { get; } = new float[]
    {
        0.5f, // 1 or 2 lines
        2,    // 3 or 4 lines
        2,    // never paid: 3 and 4 lines share entry 1
        5,    // 5 lines
        10,   // 6 lines
        20,   // 7 lines
        50,   // 8 lines
        100,  // 9 lines
        200,  // 10 lines
        500,  // 11 lines
        1000, // 12 lines
    };
}
