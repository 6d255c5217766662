namespace Quorvale.Game;

/// <summary>
/// The designer values of the video-poker table. The panel layout copies them onto the table
/// frame, and tools/Rtp measures the return of exactly these numbers: change them here only.
/// Under the best hold these ratios return 98.2 % of the bets (tools/Rtp).
/// </summary>
public static class VideoPokerTable
{
    /// <summary>Deck size when the table deals its own deck (one round in five): 54 holds both jokers.</summary>
    public const int RemainCnt = 54;

    /// <summary>No minimum bet in video poker.</summary>
    public const int MinBetCnt = 0;

    /// <summary>Every bet is a whole number of these steps: a chip worth less, or not a multiple of it, is
    /// never pressable, and a kept bet is cut down to a multiple of it.</summary>
    public const int BetStep = 1;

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
