using Quorvale.Rtp;

namespace Quorvale.Game.Tests.GameRules;

/// <summary>
/// Pins the return of the solitaire and memory tables: seeded plays of the best player found, so a
/// change to a table, the rules or the players that moves the return shows here. After such a
/// change, measure again with tools/Rtp (the return under the best player must stay between 96 and
/// 99 %), update the quoted return in the table file and the help pages, then these figures.
/// </summary>
public class TableReturnTests
{
    const int Plays = 20_000, Seed = 1;
    const int ExpertPlays = 160;

    // The quoted return (measured over millions of plays) must lie well inside this sample's
    // interval: twice its 95 % half-width.

    [Fact]
    public void Solitaire_return_under_the_best_player_is_pinned()
    {
        int bet = SolitaireTable.MinBetCnt;
        var players = SolitairePlayer.All(SolitaireTable.HandRatio, SolitaireTable.BonusRatio, bet);
        // The expert tries every choice by play-outs, too slow for many plays here: a few seeded
        // plays pin it, so a change to the table, the rules or the player shows.
        var expert = players.Single(p => p.Name == "expert");
        var few = Games.PlaySolitaire(expert, ExpertPlays, Seed, SolitaireTable.RemainCnt, SolitaireTable.HandRatio, SolitaireTable.BonusRatio, bet);
        Assert.Equal(7_820L, few.Won); // 97.75 % of 160 bets of 50

        // Its return is its base player's (greedy, which it starts from) plus what the play-outs add,
        // measured with tools/Rtp: expert 96.85 % over 10,000 plays, greedy 93.68 % over 2,000,000.
        const double ExpertGain = 0.0317;
        var greedy = players.Single(p => p.Name == "greedy");
        var t = Games.PlaySolitaire(greedy, Plays, Seed, SolitaireTable.RemainCnt, SolitaireTable.HandRatio, SolitaireTable.BonusRatio, bet);
        var (rtp, hw) = t.Rtp(bet);
        Assert.InRange(SolitaireTable.Return / 100, rtp + ExpertGain - 2 * hw, rtp + ExpertGain + 2 * hw);
        Assert.InRange(rtp + ExpertGain, 0.95, 0.99);
        Assert.InRange(SolitaireTable.Return, 95, 99);
        Assert.Equal(936_397L, t.Won); // greedy 93.64 % of 20,000 bets of 50
    }

    [Fact]
    public void Solitaire_table_pays_whole_chips_at_every_bet_and_no_dig_for_one_hand_pays()
    {
        // Every ratio is a whole number of chips at one bet step, so every bet returns the same share.
        foreach (float r in SolitaireTable.HandRatio.Concat(SolitaireTable.BonusRatio))
            foreach (int bet in new[] { SolitaireTable.BetStep, 2 * SolitaireTable.BetStep, 7 * SolitaireTable.BetStep })
                Assert.Equal(Payout.Decimal(r) * bet, Payout.Of(r, bet));
        Assert.True(SolitaireTable.MinBetCnt >= SolitaireTable.BetStep);

        // Discards are free, so digging the deck for a royal flush makes one every play: the table
        // must not let that, or the greedy play after it, return the bet.
        var digger = SolitairePlayer.All(SolitaireTable.HandRatio, SolitaireTable.BonusRatio, SolitaireTable.BetStep).Single(p => p.Name == "digger");
        var t = Games.PlaySolitaire(digger, Plays, Seed, SolitaireTable.RemainCnt, SolitaireTable.HandRatio, SolitaireTable.BonusRatio, SolitaireTable.BetStep);
        Assert.True(t.Hands[HandNumbers.Of("RoyalStraightFlush")] >= Plays);
        var (rtp, hw) = t.Rtp(SolitaireTable.BetStep);
        Assert.True(rtp + hw < 0.9, $"digging for a royal flush returns {rtp:P2}");
    }

    // The memory player searches, so the test plays it with 100 play-outs a choice instead of 800 and
    // the last three turns worked out exactly instead of four: on the 61,440 seeded deals of the quoted
    // figure that configuration returns 89.67 % against the full player's 96.19 %, so the full player's
    // return is this sample's plus the gap.
    const int MemoryPlays = 8_192, MemoryPlayOuts = 100;
    const double MemoryGap = 0.0652;

    [Fact]
    public void Memory_return_under_the_best_player_is_pinned()
    {
        // Every bet is a whole number of steps and every ratio times the step is whole, so every bet a
        // player can place is paid the same share as the bet measured here.
        Assert.True(MemoryTable.MinBetCnt >= MemoryTable.BetStep);
        Assert.All(MemoryTable.HandRatio, r => Assert.Equal(0m, Payout.Decimal(r) * MemoryTable.BetStep % 1));

        int bet = MemoryTable.MinBetCnt;
        var t = Games.PlayMemory(MemoryPlayer.Best(MemoryPlayOuts), MemoryPlays, Seed, MemoryTable.CardPlaces, MemoryTable.RemainCnt, MemoryTable.HandRatio, bet);
        var (rtp, hw) = t.Rtp(bet);
        Assert.InRange(MemoryTable.Return, 95, 99);
        Assert.InRange(MemoryTable.Return / 100, rtp + MemoryGap - 2 * hw, rtp + MemoryGap + 2 * hw);
        Assert.Equal(72_137L, t.Won); // 88.06 % of 8,192 bets of 10
    }

    [Fact]
    public void The_tools_hand_lookup_names_hands_like_the_evaluator()
    {
        var codes = CardCodes.Build();
        var rng = new Engine.Rng(5);
        var wrong = new List<string>();
        for (int n = 0; n < 20_000; n++)
        {
            var deck = SolitaireRules.Shuffle(54, rng);
            int got = FastHands.Of(deck[0], deck[1], deck[2], deck[3], deck[4]);
            int want = HandMng.Number(deck[..5].Select(i => codes[i]).ToArray());
            if (got != want) wrong.Add($"{string.Join(",", deck[..5])}: {got}, expected {want}");
        }
        Assert.Empty(wrong.Take(10));
    }
}
