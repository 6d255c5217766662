using System.Globalization;
using Quorvale.Rtp;

namespace Quorvale.Game.Tests.Hints;

/// <summary>
/// The exact hint of video poker against a count made another way: the pay table's subset tables
/// (inclusion–exclusion over every hand of each deck), weighed by how likely each deck is to have
/// dealt the hand, for all 32 holds of known hands.
/// </summary>
public class VideoHintTests
{
    static readonly Lazy<(VideoPokerPayTable.Deck Plain, VideoPokerPayTable.Deck Own)> Tables = new(() =>
    {
        var names = VideoPokerPayTable.NameAllHands();
        return (new VideoPokerPayTable.Deck(52, names), new VideoPokerPayTable.Deck(VideoPokerTable.RemainCnt, names));
    });

    /// <summary>Per hold mask over the slots, the return per chip that the subset tables give.</summary>
    static double[] BySubsets(int[] dealt)
    {
        var (plain, own) = Tables.Value;
        var order = Enumerable.Range(0, 5).OrderBy(i => dealt[i]).ToArray();
        var sorted = order.Select(i => dealt[i]).ToArray();
        int index = VideoPokerPayTable.SubsetIndex(sorted);
        var a = new double[32];
        var b = new double[32];
        bool joker = sorted[4] >= 52;
        if (!joker) VideoPokerPayTable.HoldValues(plain, sorted, index, VideoPokerTable.HandRatio, a);
        VideoPokerPayTable.HoldValues(own, sorted, index, VideoPokerTable.HandRatio, b);
        double wa = joker ? 0 : 0.8 / VideoPokerPayTable.Choose(52, 5), wb = 0.2 / VideoPokerPayTable.Choose(own.Size, 5);
        var bySlots = new double[32];
        for (int m = 0; m < 32; m++)
        {
            int slots = 0;
            for (int i = 0; i < 5; i++) if ((m & (1 << i)) != 0) slots |= 1 << order[i];
            bySlots[slots] = (wa * a[m] + wb * b[m]) / (wa + wb);
        }
        return bySlots;
    }

    // Codes in slot order, the best hold, and its return per chip (null: as the count says).
    public static TheoryData<string, string, string, double?> Hands => new()
    {
        { "royal flush dealt", "11 110 111 112 113", "HHHHH", 100 },
        { "four to a royal against a pair of tens", "110 111 112 113 210", "HHHH-", null },
        { "a low pair and nothing else", "22 32 47 19 312", "HH---", null },
        { "a joker with three to a straight flush", "00 19 110 111 45", "HHHH-", null },
        { "both jokers and a king", "00 00 27 38 413", "HH--H", null },
        { "five of a kind with both jokers", "00 00 17 27 37", "HHHHH", 250 },
        { "nothing at all", "12 25 37 49 412", null!, null },
    };

    [Theory, MemberData(nameof(Hands))]
    public void The_hint_matches_an_exhaustive_count_of_another_kind(string hand, string text, string? best, double? value)
    {
        Assert.True(VideoPokerHint.TryParseHand(text, out var dealt, out var error), error);
        var hint = VideoPokerHint.Count(dealt, VideoPokerTable.RemainCnt);
        var other = BySubsets(dealt);
        for (int h = 0; h < 32; h++)
        {
            Assert.Equal(1.0, hint.Chance[h].Sum(), 12);
            Assert.True(Math.Abs(other[h] - hint.PerChip(h, VideoPokerTable.HandRatio)) < 1e-12,
                $"{hand}: hold {VideoPokerHint.Pattern(h)} is worth {hint.PerChip(h, VideoPokerTable.HandRatio):R} by draws, {other[h]:R} by subsets");
        }
        int top = hint.Best(VideoPokerTable.HandRatio, 10);
        Assert.Equal(other.Max(), hint.PerChip(top, VideoPokerTable.HandRatio), 12);
        if (best != null) Assert.Equal(best, VideoPokerHint.Pattern(top));
        if (value != null) Assert.Equal(value.Value, hint.PerChip(top, VideoPokerTable.HandRatio), 9);
        // In chips at a bet of 10 every hand pays ten times its ratio: the same hold is best.
        Assert.Equal(hint.PerChip(top, VideoPokerTable.HandRatio) * 10, hint.Chips(top, VideoPokerTable.HandRatio, 10), 9);
        // The pay-table tool's player, which picks over the subset tables, holds the same.
        var (plain, own) = Tables.Value;
        Assert.Equal(other[new VideoPokerStrategy(plain, own, VideoPokerTable.HandRatio).BestHold(dealt)], other[top], 12);
    }

    [Fact]
    public void The_tool_prints_every_hold_best_first_and_refuses_bad_codes()
    {
        var output = new StringWriter();
        Assert.Equal(0, HintCmd.Run("11 110 111 112 113", [], output, TextWriter.Null));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(32, lines.Length);
        Assert.Equal("HHHHH 100.000000", lines[0]);
        var values = lines.Select(l => double.Parse(l[6..], CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(values.OrderByDescending(v => v), values);
        Assert.Equal(32, lines.Select(l => l[..5]).Distinct().Count());

        foreach (var bad in new[] { "", "11 12 13 14", "11 12 13 14 15 16", "11 11 12 13 14", "11 12 13 14 514", "11 12 13 14 114", "00 00 00 11 12", "01 12 13 14 15" })
        {
            var errors = new StringWriter();
            Assert.Equal(2, HintCmd.Run(bad, [], TextWriter.Null, errors));
            Assert.StartsWith("--hint: ", errors.ToString());
        }
    }
}
