namespace Quorvale.Game;

/// <summary>Hand numbers of every 5-card hand by colex index, named once by the game's evaluator.</summary>
public static class FastHands
{
    // Built once, on first use, by whichever thread asks first; the table never changes after.
    static readonly Lazy<byte[]> names = new(VideoPokerPayTable.NameAllHands);
    public static byte[] Names => names.Value;

    /// <summary>Hand number of five distinct card indexes in any order.</summary>
    public static int Of(int a, int b, int c, int d, int e)
    {
        // A sorting network for five.
        if (a > b) (a, b) = (b, a);
        if (d > e) (d, e) = (e, d);
        if (c > e) (c, e) = (e, c);
        if (c > d) (c, d) = (d, c);
        if (b > e) (b, e) = (e, b);
        if (a > d) (a, d) = (d, a);
        if (a > c) (a, c) = (c, a);
        if (b > d) (b, d) = (d, b);
        if (b > c) (b, c) = (c, b);
        return Names[VideoPokerPayTable.Index(a, b, c, d, e)];
    }
}
