namespace Quorvale.Game.Tests.Table;

/// <summary>Payouts round the product of the written ratio and the bet, halves to the even neighbour.</summary>
public class PayoutTests
{
    [Theory]
    [InlineData(0.3f, 55, 16)]     // 16.5: a single-precision product would read 16.500001 and pay 17
    [InlineData(0.06f, 125, 8)]    // 7.5: a single-precision product would read 7.4999998 and pay 7
    [InlineData(2.5f, 3, 8)]       // 7.5
    [InlineData(2.5f, 1, 2)]       // 2.5
    [InlineData(1.5f, 1, 2)]       // 1.5
    [InlineData(1.5f, 3, 4)]       // 4.5
    [InlineData(0.2f, 3, 1)]       // 0.6
    [InlineData(0.04f, 63, 3)]     // 2.52
    [InlineData(0.1f, 5, 0)]       // 0.5
    [InlineData(0.1f, 15, 2)]      // 1.5
    [InlineData(0.7f, 5, 4)]       // 3.5
    [InlineData(250f, 3_999_999, 999_999_750)]
    [InlineData(0f, 100, 0)]
    public void Pays_the_written_ratio_times_the_bet_rounded_half_to_even(float ratio, int bet, int pays)
    {
        Assert.Equal(pays, Payout.Of(ratio, bet));
        Assert.Equal(pays, ChipLimit.Pays(ratio, bet));
    }

    [Fact]
    public void A_payout_past_32_bits_is_refused_rather_than_wrapped()
    {
        Assert.Throws<OverflowException>(() => Payout.Of(2_000f, 2_000_000));
        Assert.Equal(4_000_000_000L, Payout.Exact(2_000f, 2_000_000));
    }
}
