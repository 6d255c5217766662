namespace Quorvale.Game;

/// <summary>
/// Hand names as numbers: the position in the hand-name table, 10 for no hand. The names are those
/// of <c>DataMng.HandName</c>; the tools use them without booting the app.
/// </summary>
public static class HandNumbers
{
    public const int NoHand = 10;

    public static readonly string[] Names =
        { "OnePair", "TwoPair", "ThreeCard", "Straight", "Flush", "FullHouse", "FourCard", "StraightFlush", "RoyalStraightFlush", "FiveCard" };

    public static int Of(string rank)
    {
        int h = Array.IndexOf(Names, rank);
        return h < 0 ? NoHand : h;
    }
}
