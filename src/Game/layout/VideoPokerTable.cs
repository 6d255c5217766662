namespace Quorvale.Game;

/// <summary>
/// The designer values of the video-poker table. The panel layout copies them onto the table
/// frame, and tools/Rtp measures the return of exactly these numbers: change them here only.
/// </summary>
public static class VideoPokerTable
{
    /// <summary>Deck size when the table deals its own deck (one round in five): 54 holds both jokers.</summary>
    public const int RemainCnt = 54;

    /// <summary>Minimum bet: one step, so the betting panel says why the small chips are grey.</summary>
    public const int MinBetCnt = 10;

    /// <summary>
    /// Every bet is a whole number of these steps: a chip worth less, or not a multiple of it, is never
    /// pressable, and a kept bet is cut down to a multiple of it. Three of a kind pays 1.5, so at an odd
    /// bet round(1.5 × bet) would pay more or less than its share (a bet of 1 would win 2 and return
    /// 103.1 % under the best hold, a bet of 5 99.2 %); at multiples of 10 every hand pays whole chips
    /// and every bet returns the same 98.2 %.
    /// </summary>
    public const int BetStep = 10;

    /// <summary>Return to the player under the best hold (exact, tools/Rtp), in percent: the help pages quote it.</summary>
    public const double Return = 98.2;

    /// <summary>Return when only the hands already dealt are kept (tools/Rtp's naive player), in percent.</summary>
    public const double NaiveReturn = 94.7;

    /// <summary>The chips of the betting panel, left to right: what a tap on each adds to the bet.</summary>
    public static IReadOnlyList<int> BetChips { get; } = new[] { 1, 5, 10, 50, 100 };

    /// <summary>Pay ratio per hand number (OnePair … FiveCard): a hand pays round(ratio × bet), the bet having left the balance at Deal.</summary>
    public static IReadOnlyList<float> HandRatio { get; } = new float[]
    {
        1,    // OnePair: the bet back
        1,    // TwoPair
        1.5f, // ThreeCard
        2,    // Straight
        3,    // Flush
        4,    // FullHouse
        10,   // FourCard
        30,   // StraightFlush
        100,  // RoyalStraightFlush
        250,  // FiveCard
    };
}
