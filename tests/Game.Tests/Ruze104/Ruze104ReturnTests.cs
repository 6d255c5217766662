using Quorvale.Rtp;

namespace Quorvale.Game.Tests.Ruze104;

/// <summary>
/// The return the Ruze104 table is set to, by a seeded simulation of the best strategy found.
/// When a ratio changes, measure again with `dotnet run -c Release --project tools/Rtp -- --game ruze104`
/// and update this figure and the help pages.
/// </summary>
public class Ruze104ReturnTests
{
    [Fact]
    public void The_look_ahead_returns_what_was_measured()
    {
        var (sim, _) = Ruze104Sim.Measure(100_000, 3, 100, Ruze104Table.HandRatio, Ruze104Table.BonusRatio,
            Ruze104Sim.Strategies.Single(s => s.Name == "lookahead").Pick);
        // 98.8 % ± about 1.3 points at this size; 97.13 % ± 0.27 over 8,000,000 plays (seed 1).
        Assert.InRange(sim.Mean, 0.98823 - 1e-9, 0.98823 + 1e-9);
    }
}
