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
        byte[] names = VideoPokerPayTable.NameAllHands();
        var plain = new VideoPokerPayTable.Deck(52, names);
        var own = deck == 52 ? plain : new VideoPokerPayTable.Deck(deck, names);
        double exact = new VideoPokerStrategy(plain, own, ratios()).ExactReturn(out double[] chances);
        Assert.Equal(1.0, chances.Sum(), 9); // every final hand counted once
        Assert.True(Math.Abs(exact - expected) < 1e-12, $"{table}: the exact return is {exact:R}, pinned {expected:R}");
        Assert.InRange(exact, 0.95, 0.99);
        Assert.Equal(VideoPokerTable.Return, Math.Round(exact * 100, 1)); // the figure the help pages quote
    }

    [Fact]
    public void Every_video_poker_bet_the_table_allows_pays_whole_chips()
    {
        // Then round(ratio × bet) is ratio × bet exactly, and the best hold returns the pinned share at every bet.
        Assert.True(VideoPokerTable.MinBetCnt >= VideoPokerTable.BetStep);
        Assert.All(VideoPokerTable.HandRatio, r => Assert.Equal(0m, Payout.Decimal(r) * VideoPokerTable.BetStep % 1));
        Assert.All(VideoPokerTable.BetChips.Where(c => c % VideoPokerTable.BetStep == 0),
            c => Assert.All(VideoPokerTable.HandRatio, r => Assert.Equal((double)Payout.Decimal(r) * c, Payout.Of(r, c))));
    }
}
