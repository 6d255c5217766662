using Quorvale.Engine;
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
        Assert.InRange(exact.Return, 0.170673014 - 1e-9, 0.170673014 + 1e-9); // 17.07 %
        Assert.Equal(1.0, exact.LinesShare.Sum(), 9);

        var (sim, _) = BingoSim.Measure(200_000, 7, Bet, BingoTable.HandRatio, BingoTable.BonusRatio, BingoSim.Named("none"));
        Assert.InRange(sim.Mean, exact.Return - sim.HalfWidth, exact.Return + sim.HalfWidth);
    }

    [Fact]
    public void The_strongest_player_found_returns_95_to_99_percent()
    {
        // The timed player, whose exchanges wait for the last calls; the rollout player searches on top
        // of it and measured no better. 80,000 plays: 97.39 % ± about 0.5 points; 96.58 % ± 0.23 over
        // 2,000,000 plays (seed 1) in the tool.
        var (sim, _) = BingoSim.Measure(80_000, 3, Bet, BingoTable.HandRatio, BingoTable.BonusRatio, BingoSim.Named("timed"));
        Assert.Equal(7_791_400, Math.Round(sim.Sum * Bet)); // chips won on 8,000,000 bet
        Assert.InRange(sim.Mean - sim.HalfWidth, 0.95, 0.99);
        Assert.InRange(sim.Mean + sim.HalfWidth, 0.95, 0.99);
    }

    [Fact]
    public void Every_bet_a_player_can_place_returns_the_same_share()
    {
        Assert.True(BingoSim.PaysWholeChips(BingoTable.HandRatio, BingoTable.BonusRatio, BingoTable.BetStep));
        Assert.True(BingoTable.MinBetCnt >= BingoTable.BetStep);
        // The same deals at the smallest bet and at the chips' bets pay the same share to the last chip.
        var sums = new[] { BingoTable.MinBetCnt, 10, 50, 100, 995 }.Select(bet =>
            BingoSim.Measure(3_000, 5, bet, BingoTable.HandRatio, BingoTable.BonusRatio, BingoSim.Named("timed", bet)).Item1.Sum).ToArray();
        Assert.All(sums, s => Assert.Equal(sums[0], s));
    }

    [Fact]
    public void The_players_view_plays_on_exactly_as_the_rules_do()
    {
        // A board loaded from a play and given the rest of the decks as they will come plays to the
        // payout the rules pay: what the search imagines follows the shipped rules.
        var (pay, bonus) = BingoBoard.Rates(BingoTable.HandRatio, BingoTable.BonusRatio, Bet);
        var policy = new BingoTimedHeuristic(0, 0.5, 0.5, pay);
        var rules = new BingoRules(new Rng(3));
        BingoBoard now = new(pay, bonus), rest = new(pay, bonus);
        for (int play = 0; play < 300; play++)
        {
            rules.Start();
            now.Load(rules);
            now.Follow(rest, rules);
            while (!rules.IsOver)
            {
                now.Load(rules);
                int cell = policy.Pick(now);
                if (cell >= 0) rules.Exchange(cell);
                rules.Call();
            }
            int first = policy.Pick(rest);
            if (first >= 0) rest.Exchange(first);
            Assert.Equal(rules.Payout(BingoTable.HandRatio, BingoTable.BonusRatio, Bet) / (double)Bet, rest.Finish(policy), 9);
        }
    }

    [Fact]
    public void The_rollout_player_only_makes_exchanges_the_rules_allow()
    {
        // PlayOne refuses an exchange the rules would not take; a few cheap plays walk every decision.
        var (a, b, _, _) = BingoSim.Compare(20, 9, Bet, BingoTable.HandRatio, BingoTable.BonusRatio,
            BingoSim.Named("rollout", Bet, playouts: 4), BingoSim.Named("timed"));
        Assert.Equal(20, a.Plays);
        Assert.Equal(20, b.Plays);
    }
}
