namespace Quorvale.Game;

/// <summary>
/// The designer values of the memory table. The panel layout copies them onto the table frame,
/// and tools/Rtp (--game memory) measures the return of exactly these numbers: change them here only.
/// </summary>
public static class MemoryTable
{
    /// <summary>Deck size the card places are dealt from: 54 holds both jokers.</summary>
    public const int RemainCnt = 54;

    /// <summary>No minimum bet in memory.</summary>
    public const int MinBetCnt = 0;

    /// <summary>Every bet is a whole number of these steps: a chip worth less, or not a multiple of it, is
    /// never pressable, and a kept bet is cut down to a multiple of it.</summary>
    public const int BetStep = 1;

    /// <summary>Card places on the table, dealt face down from the top of the shuffled deck.</summary>
    public const int CardPlaces = 20;

    /// <summary>
    /// Return to the player under the best play found (tools/Rtp --game memory, the "scout" player,
    /// at a bet of 10), in percent: the help pages quote it. Seeing seven cards and taking the best
    /// five returns 64.5 %; holding the first five cards 20.5 %.
    /// </summary>
    public const double Return = 97.7;

    /// <summary>
    /// Pay ratio per hand number (OnePair … FiveCard) of the five locked cards: round(ratio × bet).
    /// </summary>
    public static IReadOnlyList<float> HandRatio { get; } = new float[]
    {
        0.2f, // OnePair
        0.5f, // TwoPair
        0.8f, // ThreeCard
        1,    // Straight
        1.5f, // Flush
        2,    // FullHouse
        3,    // FourCard
        12,   // StraightFlush
        25,   // RoyalStraightFlush
        50,   // FiveCard
    };
}
