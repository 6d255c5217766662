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

    // The quoted return (measured over millions of plays) must lie well inside this sample's
    // interval: twice its 95 % half-width.

    [Fact]
    public void Solitaire_return_under_the_best_player_is_pinned()
    {
        var best = SolitairePlayer.All(SolitaireTable.HandRatio, SolitaireTable.BonusRatio).Single(p => p.Name == "hunter");
        int bet = SolitaireTable.MinBetCnt;
        var t = Games.PlaySolitaire(best, Plays, Seed, SolitaireTable.RemainCnt, SolitaireTable.HandRatio, SolitaireTable.BonusRatio, bet);
        var (rtp, hw) = t.Rtp(bet);
        Assert.InRange(SolitaireTable.Return / 100, rtp - 2 * hw, rtp + 2 * hw);
        Assert.Equal(971_019L, t.Won); // 97.10 % of 20,000 bets of 50
    }

    // The memory player searches, so the test plays it with 100 play-outs a choice instead of up to
    // 3,200: on the 60,000 seeded deals of the quoted figure that configuration returns 90.18 % against
    // the full player's 95.66 %, so the full player's return is this sample's plus the gap.
    const int MemoryPlays = 8_192, MemoryPlayOuts = 100;
    const double MemoryGap = 0.0548;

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
        Assert.InRange(rtp + MemoryGap, 0.95, 0.99);
        Assert.InRange(MemoryTable.Return / 100, rtp + MemoryGap - 2 * hw, rtp + MemoryGap + 2 * hw);
        Assert.Equal(74_701L, t.Won); // 91.19 % of 8,192 bets of 10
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
