using Quorvale.Rtp;

namespace Quorvale.Game.Tests.Ruze104;

/// <summary>
/// The return the Ruze104 table is set to, by seeded simulations. When a ratio changes, measure again
/// with `dotnet run -c Release --project tools/Rtp -- --game ruze104` and update these figures, the
/// table's quoted returns and the help pages.
/// </summary>
public class Ruze104ReturnTests
{
    static Ruze104Sim.Strategy Player(string name) => Ruze104Sim.Strategies.Single(s => s.Name == name).Pick;

    /// <summary>
    /// The search player, the strongest found, as the tool plays it (64 play-outs of 4 cards per
    /// choice) but with its value table from 100,000 plays instead of 400,000, over 8,000 plays
    /// (about 15 s of one core): the interval is wide, so this catches a table that moves the return
    /// by several points, and the pinned mean catches any change at all.
    /// </summary>
    [Fact]
    public void The_search_player_returns_what_was_measured_inside_the_band()
    {
        var cheap = new Ruze104Sim.SearchConfig(Rollouts: 64, Depth: 4, ValuePlays: 100_000);
        var (sim, _) = Ruze104Sim.Measure(8_000, 7, 100, Ruze104Table.HandRatio, Ruze104Table.BonusRatio, Player("search"), search: cheap);
        Assert.InRange(sim.Mean, PinnedSearch - 1e-9, PinnedSearch + 1e-9);
        // A table that moves the return out of 95-99 % moves this interval off the band.
        Assert.True(sim.Mean - sim.HalfWidth < 0.99 && sim.Mean + sim.HalfWidth > 0.95,
            $"the search player returns {sim.Mean:P2} ± {sim.HalfWidth:P2}, off the band of 95-99 %");
        Assert.InRange(Ruze104Table.Return, 95, 99);
        Assert.True(Ruze104Table.NaiveReturn < Ruze104Table.Return);
    }

    const double PinnedSearch = 0.983625;

    [Fact]
    public void The_look_ahead_returns_what_was_measured()
    {
        var (sim, _) = Ruze104Sim.Measure(100_000, 3, 100, Ruze104Table.HandRatio, Ruze104Table.BonusRatio, Player("lookahead"));
        Assert.InRange(sim.Mean, PinnedLookAhead - 1e-9, PinnedLookAhead + 1e-9);
    }

    const double PinnedLookAhead = 0.34236;
}
