using Quorvale.Rtp;

namespace Quorvale.Game.Tests.Bingo;

/// <summary>
/// The return the bingo table is set to. When a ratio changes, measure again with
/// `dotnet run -c Release --project tools/Rtp -- --game bingo` and update these figures and the help pages.
/// </summary>
public class BingoReturnTests
{
    const int Bet = 100;

    [Fact]
    public void Without_exchanges_the_exact_return_is_pinned_and_the_simulation_agrees_with_it()
    {
        var exact = BingoSim.Exact.Compute(BingoTable.HandRatio, BingoTable.BonusRatio, Bet);
        Assert.InRange(exact.Return, 0.269576299 - 1e-9, 0.269576299 + 1e-9); // 26.9576 %
        Assert.Equal(1.0, exact.LinesShare.Sum(), 9);

        var (sim, _) = BingoSim.Measure(200_000, 7, Bet, BingoTable.HandRatio, BingoTable.BonusRatio, BingoSim.Strategies.Single(s => s.Name == "none").Pick);
        Assert.InRange(sim.Mean, exact.Return - sim.HalfWidth, exact.Return + sim.HalfWidth);
    }

    [Fact]
    public void The_best_exchange_strategy_returns_what_was_measured()
    {
        var (sim, _) = BingoSim.Measure(100_000, 3, Bet, BingoTable.HandRatio, BingoTable.BonusRatio, BingoSim.Strategies.Single(s => s.Name == "spare").Pick);
        // 97.5 % ± about 1 point at this size; 98.08 % ± 0.21 over 4,000,000 plays (seed 1).
        Assert.InRange(sim.Mean, 0.97451 - 1e-9, 0.97451 + 1e-9);
    }
}
