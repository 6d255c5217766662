/*
 * Plays one round from bet to payout as a quick check that the table returns to its betting state.
 */
namespace Quorvale.Game.Tests.VideoPoker;

public class SmokeTests
{
    [Fact]
    public void A_round_plays_through()
    {
        var h = VideoFixture.Table();
        VideoFixture.Deal(h, "Chip10");
        Assert.Equal(290, DataMng.Chips);
        VideoFixture.Draw(h);
        h.Tap(DataMng.gmGetChip > 0 ? "BetBtn" : "BetBtn");
        h.RunUntil(VideoFixture.Betting, 10, "betting again");
    }
}
