namespace Quorvale.Game;

/// <summary>
/// The designer values of the memory table. The panel layout copies them onto the table frame,
/// and tools/Rtp (--game memory) measures the return of exactly these numbers: change them here only.
/// </summary>
public static class MemoryTable
{
    /// <summary>Deck size the card places are dealt from: 54 holds both jokers.</summary>
    public const int RemainCnt = 54;

    /// <summary>The smallest bet, shown as the minimum-bet notice: one step, so the player sees why the
    /// chips worth 1 and 5 are grey.</summary>
    public const int MinBetCnt = 10;

    /// <summary>Every bet is a whole number of these steps: a chip worth less, or not a multiple of it, is
    /// never pressable, and a kept bet is cut down to a multiple of it. Every ratio below is a multiple
    /// of 0.1, so every bet is paid exactly its share of the table, with nothing lost or gained to rounding.</summary>
    public const int BetStep = 10;

    /// <summary>Card places on the table, dealt face down from the top of the shuffled deck.</summary>
    public const int CardPlaces = 20;

    /// <summary>
    /// Return to the player under the best play found, in percent, which the help pages quote:
    /// tools/Rtp --game memory --strategy deep --rollouts 800 (perfect recall, the last three turns
    /// worked out exactly, every earlier choice weighed by up to 800 play-outs) returns 93.57 % ± 1.27
    /// over 61,440 plays, and working out the fourth turn from the end exactly as well (--exact 4)
    /// adds 2.62 % ± 0.83 on 7,680 of the same deals (--against deep --against-exact 3). More
    /// play-outs and more exact turns still add a little, so the table is cut to leave room for them
    /// under 100 %. The same share at every bet, as every ratio times the bet step is whole.
    /// </summary>
    public const double Return = 96.2;

    public const double NaiveReturn = 12.5;

    /// <summary>
    /// Pay ratio per hand number (OnePair … FiveCard) of the five locked cards: round(ratio × bet).
    /// </summary>
    public static IReadOnlyList<float> HandRatio { get; } = new float[]
    {
        0.1f, // OnePair
        0.3f, // TwoPair
        0.6f, // ThreeCard
        0.8f, // Straight
        0.9f, // Flush
        1.2f, // FullHouse
        2.3f, // FourCard
        4.6f, // StraightFlush
        12,   // RoyalStraightFlush
        18,   // FiveCard
    };
}
