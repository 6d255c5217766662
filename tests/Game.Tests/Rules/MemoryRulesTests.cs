/*
 * Exercises MemoryRules without any UI, using decks whose face-down places are known in advance. A
 * play has two counters: FlipCnt, the turns left, and HoldCnt, the cards still missing from the
 * hand. Turning a card settles the one opened before it, which is locked if held and turned down
 * if not. Once a turn leaves fewer turns than missing cards, the turned card is locked at once, so
 * the hand can still be filled.
 */
using static Quorvale.Game.Tests.GameRules.SolitaireRulesTests;

namespace Quorvale.Game.Tests.GameRules;

public class MemoryRulesTests
{
    // Place i shows the i-th code; the rest of the deck follows unused.
    static MemoryRules Play(params string[] places)
    {
        // The shown cards are removed from the remainder, so the talon stays a permutation of all
        // 54 cards.
        var shown = places.Select(Card).ToArray();
        var talon = shown.Concat(Enumerable.Range(0, 54).Except(shown)).ToArray();
        return new MemoryRules(places.Length, talon);
    }

    /// <summary>
    /// The first digit is the suit and the rest the number: "110" is the ten of suit 1, index 9.
    /// The tests' expected hands depend on this order.
    /// </summary>
    static readonly string[] Twelve = ["12", "22", "35", "45", "19", "110", "111", "112", "113", "21", "31", "41"];

    [Fact]
    public void A_turn_costs_one_and_the_card_open_before_goes_down_or_is_locked()
    {
        var play = Play(Twelve);
        var first = play.Turn(0);
        Assert.Equal((MemoryRules.NoCard, false, false), (first.Previous, first.PreviousLocked, first.AutoLocked));
        // Twelve turns at the start, less this one, leave 11.
        Assert.Equal((11, 0, MemoryCard.Open), (play.FlipCnt, play.OpenCardNo, play.States[0]));

        // Not held: the next turn turns it face down, and it can be turned again for a turn.
        var second = play.Turn(1);
        Assert.Equal((0, false), (second.Previous, second.PreviousLocked));
        Assert.Equal(MemoryCard.Down, play.States[0]);
        play.Turn(0);
        Assert.Equal(9, play.FlipCnt);

        // Held: the next turn locks it into the hand, filled from the last place.
        play.Hold(0);
        // Holding only marks the card; HoldCnt drops when the next turn locks it.
        Assert.Equal(5, play.HoldCnt);
        var fourth = play.Turn(2);
        Assert.True(fourth.PreviousLocked);
        Assert.Equal((4, MemoryCard.Locked, "12"), (play.HoldCnt, play.States[0], play.Hand[4]));
        Assert.False(play.CanTap(0));
    }

    [Fact]
    public void A_released_card_stays_open_and_goes_down_on_the_next_turn()
    {
        var play = Play(Twelve);
        play.Turn(3);
        play.Hold(3);
        play.Release(3);
        Assert.Equal(MemoryCard.Open, play.States[3]);
        play.Turn(4);
        // HoldCnt is still 5 because the release came before any turn could lock the card.
        Assert.Equal((MemoryCard.Down, 5), (play.States[3], play.HoldCnt));
    }

    [Fact]
    public void Holding_the_fifth_card_ends_the_play_without_another_turn()
    {
        var play = Play(Twelve);
        // Each turn locks the card held just before it, so after this loop the fourth card is held
        // but not yet locked.
        for (int p = 0; p < 4; p++) { play.Turn(p); play.Hold(p); }
        play.Turn(4);
        // Five turns leave 12 - 5 = 7, and the fifth one locked the fourth card, leaving one to
        // find.
        Assert.Equal((1, 7), (play.HoldCnt, play.FlipCnt));
        play.Hold(4);
        Assert.True(play.Over);
        Assert.Equal(7, play.FlipCnt);
        // The hand fills from index 4 down to 0, so it reads in reverse order of locking.
        Assert.Equal(new string?[] { "19", "45", "35", "22", "12" }, play.Hand);
        Assert.Equal(HandNumbers.Of("TwoPair"), play.HandNo());
        Assert.All(Enumerable.Range(0, 12), p => Assert.False(play.CanTap(p)));
    }

    [Fact]
    public void With_nothing_held_the_eighth_turn_and_every_later_one_hold_at_once()
    {
        var play = Play(Twelve);
        // Seven turns leave 5 with 5 cards missing. Equal counts do not trigger the automatic
        // hold; the eighth turn leaves 4 against 5 and does.
        for (int p = 0; p < 7; p++) Assert.False(play.Turn(p).AutoLocked);
        Assert.Equal((5, 5), (play.FlipCnt, play.HoldCnt));
        // A card seen before costs a turn like any other, and is locked at once.
        var eighth = play.Turn(5);
        Assert.True(eighth.AutoLocked);
        Assert.Equal((4, 4, MemoryCard.Locked), (play.FlipCnt, play.HoldCnt, play.States[5]));
        Assert.False(play.CanTap(5));
        Assert.Equal(MemoryCard.Down, play.States[6]);
        // Each of these lowers both counters by one, from 4 and 4 down to 1 and 1.
        foreach (int p in new[] { 6, 7, 8 }) Assert.True(play.Turn(p).AutoLocked);
        Assert.False(play.Over);
        play.Turn(1);
        Assert.True(play.Over);
        Assert.Equal(0, play.FlipCnt);
        // 10, jack, queen, king of suit 1 and the 2 of suit 2: no pair.
        Assert.Equal(HandNumbers.NoHand, play.HandNo());
        Assert.Equal(0, play.Pay(MemoryTable.HandRatio, 10));
    }

    [Fact]
    public void Cards_held_early_and_then_the_automatic_hold_fill_the_hand()
    {
        // Hold two early, then look: the automatic hold starts when turns left fall below cards missing.
        var play = Play(Twelve);
        play.Turn(0); play.Hold(0);
        play.Turn(1); play.Hold(1);
        // Nine turns in all leave 3, and place 1 was locked by the first turn of this loop, so 3
        // cards are missing too.
        for (int p = 2; p < 9; p++) play.Turn(p);
        Assert.Equal((3, 3), (play.FlipCnt, play.HoldCnt));
        // This turn leaves 2 against 3 missing, which starts the automatic hold.
        Assert.True(play.Turn(9).AutoLocked);
        Assert.True(play.Turn(10).AutoLocked);
        Assert.True(play.Turn(11).AutoLocked);
        Assert.True(play.Over);
        // 12, 22 with 21, 31, 41: full house.
        Assert.Equal(HandNumbers.Of("FullHouse"), play.HandNo());
        Assert.Equal(Payout.Of(MemoryTable.HandRatio[5], 7), play.Pay(MemoryTable.HandRatio, 7));
    }

    [Fact]
    public void Taps_that_the_state_does_not_allow_are_refused()
    {
        var play = Play(Twelve);
        Assert.Throws<InvalidOperationException>(() => play.Hold(0));
        Assert.Throws<InvalidOperationException>(() => play.Release(0));
        play.Turn(0);
        // The open card cannot be turned again, and below it cannot be released because it was
        // never held.
        Assert.Throws<InvalidOperationException>(() => play.Turn(0));
        Assert.Throws<InvalidOperationException>(() => play.Release(0));
        // Places run from 0 to 11, so 12 is just past the end.
        Assert.False(play.CanTap(12));
        Assert.Throws<ArgumentException>(() => new MemoryRules(4, Enumerable.Range(0, 52).ToArray()));
        // A deck one card shorter than the number of places is rejected.
        Assert.Throws<ArgumentException>(() => new MemoryRules(MemoryTable.CardPlaces, new int[MemoryTable.CardPlaces - 1]));
    }

    [Fact]
    public void Jokers_are_wild_in_the_locked_hand()
    {
        // The joker joins the two sevens to make three of a kind; the 2 and the 5 add nothing.
        var play = Play("00", "27", "37", "12", "45", "11", "13");
        for (int p = 0; p < 5; p++) { play.Turn(p); play.Hold(p); }
        Assert.Equal(HandNumbers.Of("ThreeCard"), play.HandNo());
    }
}
