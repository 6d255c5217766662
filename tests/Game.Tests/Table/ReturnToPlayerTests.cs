using Quorvale.Rtp;

namespace Quorvale.Game.Tests.Table;

/// <summary>
/// The exact return to the player of every pay table tools/Rtp measures, pinned: a change to a pay
/// ratio, a deck size or the evaluator that moves it fails here, to be checked and pinned again.
/// </summary>
public class ReturnToPlayerTests
{
    public static TheoryData<string, Func<IReadOnlyList<float>>, int, double> Tables => new()
    {
        { "video poker", () => VideoPokerTable.HandRatio, VideoPokerTable.RemainCnt, 0.98208514304286 },
    };

    [Theory, MemberData(nameof(Tables))]
    public void The_exact_return_of_each_pay_table_is_pinned(string table, Func<IReadOnlyList<float>> ratios, int deck, double expected)
    {
        byte[] names = PayTable.NameAllHands();
        var plain = new PayTable.Deck(52, names);
        var own = deck == 52 ? plain : new PayTable.Deck(deck, names);
        double exact = new Strategy(plain, own, ratios()).ExactReturn(out double[] chances);
        Assert.Equal(1.0, chances.Sum(), 9); // every final hand counted once
        Assert.True(Math.Abs(exact - expected) < 1e-12, $"{table}: the exact return is {exact:R}, pinned {expected:R}");
    }
}
