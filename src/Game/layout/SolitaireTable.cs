namespace Quorvale.Game;

/// <summary>
/// The designer values of the poker-solitaire table. The panel layout copies them onto the table
/// frame, and tools/Rtp (--game solitaire) measures the return of exactly these numbers: change
/// them here only.
/// </summary>
public static class SolitaireTable
{
    /// <summary>Deck size: one deck of 52 cards, no joker.</summary>
    public const int RemainCnt = 52;

    /// <summary>Minimum bet: the ratios below are steps of 0.02, so they pay whole chips at this bet.</summary>
    public const int MinBetCnt = 50;

    /// <summary>Every bet is a whole number of these steps: a chip worth less, or not a multiple of it, is
    /// never pressable, and a kept bet is cut down to a multiple of it.</summary>
    public const int BetStep = 1;

    /// <summary>
    /// Return to the player under the best play found (tools/Rtp --game solitaire, the "hunter"
    /// player, at the minimum bet), in percent: the help pages quote it. The "patient" player gets
    /// 97.1 %; banking every hand at once 91.2 % with good discards, 71.8 % with random ones.
    /// </summary>
    public const double Return = 97.3;

    /// <summary>
    /// Pay ratio per banked hand, by hand number (OnePair … FiveCard): every hit of that hand pays
    /// round(ratio × bet). A play banks several hands, so these are a fraction of video poker's.
    /// </summary>
    public static IReadOnlyList<float> HandRatio { get; } = new float[]
    {
        0.04f, // OnePair
        0.06f, // TwoPair
        0.12f, // ThreeCard
        0.16f, // Straight
        0.2f,  // Flush
        0.3f,  // FullHouse
        1,     // FourCard
        2,     // StraightFlush
        5,     // RoyalStraightFlush
        10,    // FiveCard (needs a joker, so never with this deck)
    };

    /// <summary>
    /// Bonus ratio by the total number of hits of a play, from 0 hits up to the most a deck allows
    /// (<see cref="SolitaireRules.MaxHits"/>): the play pays round(ratio × bet) once at its end.
    /// </summary>
    public static IReadOnlyList<float> BonusRatio { get; } = new float[]
    {
        0, 0, 0, 0, 0, 0, // up to 5 hits: no bonus
        0.1f,             // 6 hits
        0.3f,             // 7
        0.5f,             // 8
        0.8f,             // 9
        2,                // 10, the most 52 cards allow
    };
}
