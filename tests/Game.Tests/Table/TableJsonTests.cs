/*
 * Parses the JSON that TableJson.Of prints for each game and compares it with the constants of
 * that game's table class. A game name it does not know must give null.
 */
using System.Text.Json;
using Quorvale.Rtp;

namespace Quorvale.Game.Tests.Table;

/// <summary>The table an outside audit reads (tools/Rtp --table-json) is the table the game plays.</summary>
public class TableJsonTests
{
    /// <summary>
    /// Video poker and memory pass an empty bonus list, so their JSON must still hold a bonusRatio
    /// array, with nothing in it.
    /// </summary>
    public static TheoryData<string, IReadOnlyList<float>, IReadOnlyList<float>, int, int, int> Tables => new()
    {
        { "video", VideoPokerTable.HandRatio, [], VideoPokerTable.RemainCnt, VideoPokerTable.MinBetCnt, VideoPokerTable.BetStep },
        { "solitaire", SolitaireTable.HandRatio, SolitaireTable.BonusRatio, SolitaireTable.RemainCnt, SolitaireTable.MinBetCnt, SolitaireTable.BetStep },
        { "ruze104", Ruze104Table.HandRatio, Ruze104Table.BonusRatio, Ruze104Table.RemainCnt, Ruze104Table.MinBetCnt, Ruze104Table.BetStep },
        { "bingo", BingoTable.HandRatio, BingoTable.BonusRatio, BingoTable.RemainCnt, BingoTable.MinBetCnt, BingoTable.BetStep },
        { "memory", MemoryTable.HandRatio, [], MemoryTable.RemainCnt, MemoryTable.MinBetCnt, MemoryTable.BetStep },
    };

    [Theory, MemberData(nameof(Tables))]
    public void The_printed_table_holds_the_shipped_values_as_written(string game, IReadOnlyList<float> hands, IReadOnlyList<float> bonus, int deck, int minBet, int step)
    {
        using var doc = JsonDocument.Parse(TableJson.Of(game)!);
        var root = doc.RootElement;
        Assert.Equal(game, root.GetProperty("game").GetString());
        Assert.Equal(deck, root.GetProperty("deckSize").GetInt32());
        Assert.Equal(minBet, root.GetProperty("minBet").GetInt32());
        Assert.Equal(step, root.GetProperty("betStep").GetInt32());
        // Ratios are the decimals written in the table (0.3, never 0.30000001), so an audit's
        // round(ratio × bet) is the game's.
        var ratios = root.GetProperty("handRatio").EnumerateObject().Select(p => p.Value.GetDecimal()).ToArray();
        // Compares values in printed order, so a swapped pair of hands fails too; the property
        // names beside the ratios are not checked.
        Assert.Equal(hands.Select(Payout.Decimal), ratios);
        Assert.Equal(bonus.Select(Payout.Decimal), root.GetProperty("bonusRatio").EnumerateArray().Select(e => e.GetDecimal()));
        // Looks at the raw text: 0.3 widened from float to double would print as
        // 0.30000001192092896 and be caught by its run of zeros. A ratio of 10,000 would trip this
        // as well.
        Assert.DoesNotContain("0000", root.GetProperty("handRatio").GetRawText());
    }

    [Fact]
    public void An_unknown_game_prints_nothing()
    {
        // Null, not an empty object, is how a caller tells an unknown name from a table.
        Assert.Null(TableJson.Of("roulette"));
    }
}
