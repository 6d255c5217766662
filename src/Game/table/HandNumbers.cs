namespace Quorvale.Game;

/// <summary>Hand names as numbers: the position in the hand-name table, 10 for no hand.</summary>
public static class HandNumbers
{
    public const int NoHand = 10;

    // TODO: read DataMng.HandName once the player data lands.
    static readonly string[] Names =
        { "OnePair", "TwoPair", "ThreeCard", "Straight", "Flush", "FullHouse", "FourCard", "StraightFlush", "RoyalStraightFlush", "FiveCard" };

    public static int Of(string rank)
    {
        int h = Array.IndexOf(Names, rank);
        return h < 0 ? NoHand : h;
    }
}
