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

    /// <summary>Minimum bet: one bet step, so the notice tells why the small chips stay grey.</summary>
    public const int MinBetCnt = 50;

    /// <summary>Every bet is a whole number of these steps: a chip worth less, or not a multiple of it, is
    /// never pressable, and a kept bet is cut down to a multiple of it. Every ratio below is a
    /// multiple of 0.02 = 1 / 50, so every bet pays whole chips and returns the same share.</summary>
    public const int BetStep = 50;

    /// <summary>
    /// Return to the player under the best play found (tools/Rtp --game solitaire, the "expert"
    /// player: every choice tried by play-outs of the rest of the play), in percent, at every bet:
    /// the help pages quote it. Banking every hand at once with good discards ("greedy") gets 93.7 %.
    /// </summary>
    public const double Return = 96.9;

    /// <summary>Return when every hand is banked at once and cards are discarded at random ("naive").</summary>
    public const double NaiveReturn = 73.8;

    /// <summary>
    /// Pay ratio per banked hand, by hand number (OnePair … FiveCard): every hit of that hand pays
    /// round(ratio × bet). A play banks several hands, so these are a fraction of video poker's.
    /// </summary>
    public static IReadOnlyList<float> HandRatio { get; } = new float[]
    {
        0.02f, // OnePair
        0.04f, // TwoPair
        0.06f, // ThreeCard
        0.08f, // Straight
        0.1f,  // Flush
        0.12f, // FullHouse
        0.2f,  // FourCard
        0.3f,  // StraightFlush
        0.5f,  // RoyalStraightFlush
        1,     // FiveCard (needs a joker, so never with this deck)
    };

    /// <summary>
    /// Bonus ratio by the total number of hits of a play, from 0 hits up to the most a deck allows
    /// (<see cref="SolitaireRules.MaxHits"/>): the play pays round(ratio × bet) once at its end.
    /// Discards are free, so a patient player can dig the whole deck for any one hand (a royal
    /// flush nearly every play); the table pays for many hits rather than for rare hands.
    /// </summary>
    public static IReadOnlyList<float> BonusRatio { get; } = new float[]
    {
        0, 0, 0, 0, 0, // up to 4 hits: no bonus
        0.1f,          // 5 hits
        0.2f,          // 6
        0.4f,          // 7
        0.7f,          // 8
        1.3f,          // 9
        2.4f,          // 10, the most 52 cards allow
    };
}
