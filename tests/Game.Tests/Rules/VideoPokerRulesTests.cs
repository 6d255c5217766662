/*
 * Checks a round of video poker through its order of calls: a constructor given a fixed talon or a
 * deck size and a generator, then Deal, Mark or MarkAll, and one Draw. Hand-made talons make the
 * cards, the hand and the payout predictable, while the joker test plays seeded random rounds.
 */
using Quorvale.Engine;

namespace Quorvale.Game.Tests.GameRules;

public class VideoPokerRulesTests
{
    /// <summary>
    /// Descending, so position i holds card 51 - i and no card equals its position; mixing up the
    /// two fails the comparison.
    /// </summary>
    static readonly int[] Deck = Enumerable.Range(0, 52).Reverse().ToArray();

    public static TheoryData<string, string, int[]> Draws => new()
    {
        // name, taps on slots before the draw, the deck positions the final hand comes from
        { "nothing marked keeps the deal", "", [0, 1, 2, 3, 4] },
        { "marked in any order, replaced in slot order", "31", [0, 5, 2, 6, 4] },
        { "marked and unmarked is kept; three taps mark", "44000", [5, 1, 2, 3, 4] },
        { "all five replaced", "01234", [5, 6, 7, 8, 9] },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void The_draw_replaces_each_marked_slot_from_the_sixth_card_on(string name, string taps, int[] from)
    {
        var round = new VideoPokerRules((int[])Deck.Clone());
        round.Deal();
        Assert.Equal(Deck.Take(5), round.Cards);
        // Mark sets a state rather than toggling, so each tap passes the inverse: "44000" leaves
        // slot 4 unmarked and slot 0 marked.
        foreach (char t in taps) round.Mark(t - '0', !round.Marked[t - '0']);
        int marked = round.Marked.Count(m => m);
        var replaced = round.Draw();

        Assert.True(from.Select(i => Deck[i]).SequenceEqual(round.Cards), name);
        // Positions 0 to 4 are the deal, so 5 or more means a replaced slot: [0, 5, 2, 6, 4]
        // expects slots 1 and 3, ascending.
        Assert.Equal(Enumerable.Range(0, 5).Where(i => from[i] >= 5), replaced);
        Assert.Equal(5 + marked, round.TalonCnt);
        Assert.All(round.Marked, m => Assert.False(m));
    }

    [Fact]
    public void Marks_count_only_between_the_deal_and_the_draw_and_the_draw_comes_once()
    {
        var round = new VideoPokerRules((int[])Deck.Clone());
        // Out of turn, a mark is ignored silently but a draw throws.
        round.Mark(0, true);
        Assert.False(round.Marked[0]);
        Assert.Throws<InvalidOperationException>(() => round.Draw());
        round.Deal();
        round.Mark(7, true); // no such slot: ignored
        round.MarkAll(0b00001);
        round.Draw();
        round.Mark(1, true);
        Assert.False(round.Marked[1]);
        Assert.Throws<InvalidOperationException>(() => round.Draw());
        // Nine cards cannot cover five dealt and five replaced.
        Assert.Throws<ArgumentException>(() => new VideoPokerRules([1, 2, 3, 4, 5, 6, 7, 8, 9]));
    }

    [Fact]
    public void The_hand_is_named_and_paid_at_the_bet_after_rounding()
    {
        int C(int suit, int number) => (suit - 1) * 13 + number - 1;
        int[] talon = [C(1, 1), C(2, 1), C(3, 1), C(4, 1), C(1, 13), .. Enumerable.Range(20, 10)];
        var round = new VideoPokerRules(talon);
        round.Deal();
        // At a bet of 3 each ratio gives 3h + 1.5 chips, so the payout has to round.
        var ratio = Enumerable.Range(0, 10).Select(h => h + 0.5f).ToArray();
        int four = round.HandNo;
        Assert.Equal(HandNumbers.Of("FourCard"), four);
        Assert.Equal(Payout.Of(ratio[four], 3), round.Payout(ratio, 3));

        var nothing = new VideoPokerRules([C(1, 2), C(2, 5), C(3, 7), C(4, 9), C(1, 12), .. Enumerable.Range(30, 5)]);
        nothing.Deal();
        Assert.Equal(HandNumbers.NoHand, nothing.HandNo);
        // Every ratio is at least 0.5, so zero here comes from having no hand.
        Assert.Equal(0, nothing.Payout(ratio, 100));
    }

    [Fact]
    public void A_plain_deck_never_deals_a_joker_and_the_table_deck_can_deal_both()
    {
        var rng = new Rng(5);
        bool bothJokers = false;
        for (int n = 0; n < 2000; n++)
        {
            var round = new VideoPokerRules(54, rng);
            round.Deal();
            // Replacing all five slots puts the talon's first ten cards in play.
            round.MarkAll(0b11111);
            round.Draw();
            var dealt = round.Talon.Take(10).ToArray();
            if (round.Talon.Length == 52) Assert.DoesNotContain(dealt, CardCodes.IsJoker);
            bothJokers |= dealt.Contains(CardCodes.Joker1) && dealt.Contains(CardCodes.Joker2);
        }
        Assert.True(bothJokers);
    }
}
