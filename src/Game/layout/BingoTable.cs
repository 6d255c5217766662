namespace Quorvale.Game;

/// <summary>
/// The designer values of the bingo table. The panel layout copies them onto the table frame,
/// and tools/Rtp (--game bingo) measures the return of exactly these numbers: change them here only.
/// </summary>
public static class BingoTable
{
    /// <summary>Deck size of the cell deck and the called deck: the 52 cards without jokers (the centre holds the joker).</summary>
    public const int RemainCnt = 52;

    /// <summary>The smallest bet, one step: the "Minimum Bets: 5" notice tells why the 1 chip is grey.</summary>
    public const int MinBetCnt = 5;

    /// <summary>Every bet is a whole number of these steps: a chip worth less, or not a multiple of it, is
    /// never pressable, and a kept bet is cut down to a multiple of it. Every ratio below is a multiple
    /// of 1/5, so every bet is paid whole chips, exactly its ratio, and returns the same share.</summary>
    public const int BetStep = 5;

    /// <summary>Pay ratio per hand number (OnePair … FiveCard) of a completed line.</summary>
    public static IReadOnlyList<float> HandRatio { get; } = new float[]
    {
        0.6f, // OnePair: a line through the centre always pairs with the joker
        0.8f, // TwoPair
        0.8f, // ThreeCard
        1.2f, // Straight
        2,    // Flush
        2.4f, // FullHouse
        7,    // FourCard
        20,   // StraightFlush
        60,   // RoyalStraightFlush
        120,  // FiveCard: four of a number and the centre joker in one line
    };

    /// <summary>
    /// Line bonus ratio by entry, paid once at the end of a play: [0] 1 or 2 lines, [1] 3 or 4,
    /// [n − 2] for n lines from 5, [10] all 12; [2] is never paid.
    /// </summary>
    public static IReadOnlyList<float> BonusRatio { get; } = new float[]
    {
        0,    // 1 or 2 lines: only their hands pay
        1.2f, // 3 or 4 lines
        1.2f, // never paid: 3 and 4 lines share entry 1
        6,    // 5 lines
        12,   // 6 lines
        30,   // 7 lines
        60,   // 8 lines
        120,  // 9 lines
        300,  // 10 lines
        600,  // 11 lines
        1200, // 12 lines
    };
}
