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

    [Fact]
    public void Memory_return_under_the_best_player_is_pinned()
    {
        var best = MemoryPlayer.All().Single(p => p.Name == "scout");
        const int bet = 10;
        var t = Games.PlayMemory(best, Plays, Seed, MemoryTable.CardPlaces, MemoryTable.RemainCnt, MemoryTable.HandRatio, bet);
        var (rtp, hw) = t.Rtp(bet);
        Assert.InRange(MemoryTable.Return / 100, rtp - 2 * hw, rtp + 2 * hw);
        Assert.Equal(196_993L, t.Won); // 98.50 % of 20,000 bets of 10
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
