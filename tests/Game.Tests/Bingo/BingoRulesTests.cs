using Quorvale.Engine;

namespace Quorvale.Game.Tests.Bingo;

public class BingoRulesTests
{
    static int C(int suit, int number) => (suit - 1) * 13 + number - 1;

    // A deck that starts with the cards given and goes on with the others in order.
    static int[] Deck(int size, params int[] first) => first.Concat(Enumerable.Range(0, size).Except(first)).ToArray();

    // A called deck whose calls (Talon[23] first, down to Talon[0]) are the cards given, in order.
    static int[] Calls(int size, params int[] calls)
    {
        var rest = Enumerable.Range(0, size).Except(calls).ToList();
        var talon = new int[size];
        for (int k = 0; k < 24; k++)
        {
            if (k < calls.Length) talon[23 - k] = calls[k];
            else { talon[23 - k] = rest[0]; rest.RemoveAt(0); }
        }
        for (int i = 24; i < size; i++) { talon[i] = rest[0]; rest.RemoveAt(0); }
        return talon;
    }

    // The cell deck card that lands in a cell (cells fill in order, skipping the centre).
    static int Slot(int cell) => cell < 12 ? cell : cell - 1;

    [Fact]
    public void A_new_card_has_the_joker_marked_in_the_centre_and_24_different_cards()
    {
        var rules = new BingoRules(new Rng(5));
        rules.Start();
        Assert.True(rules.Marked[12]);
        Assert.Equal("00", rules.Hand[12]);
        Assert.Equal(1, rules.Marked.Count(m => m));
        var cells = rules.Cell.Where((_, i) => i != 12).ToArray();
        Assert.Equal(24, cells.Distinct().Count());
        Assert.All(cells, c => Assert.InRange(c, 0, 51));
        Assert.Equal(24, rules.TalonCnt);
        Assert.Equal(BingoTable.RemainCnt, 52);
    }

    [Fact]
    public void One_exchange_per_interval_never_of_a_marked_or_exchanged_cell()
    {
        var cellDeck = Deck(52);                         // cell k holds card Slot(k)
        var rules = new BingoRules(new Rng(1));
        rules.Start(Calls(52, Slot(0)), cellDeck);
        Assert.False(rules.CanExchange(12));             // the centre is marked
        Assert.True(rules.CanExchange(3));
        rules.Exchange(3);                               // before the first call
        Assert.Equal(24, rules.Cell[3]);                 // the next card of the cell deck
        Assert.True(rules.Exchanged[3]);
        Assert.All(Enumerable.Range(0, 25), c => Assert.False(rules.CanExchange(c)));
        Assert.Equal((false, 0), rules.Exchange(4));     // refused: nothing changes
        Assert.Equal(4, rules.Cell[4]);

        Assert.Equal(0, rules.Call().Cell);              // card 0 marks cell 0
        Assert.False(rules.CanExchange(0));              // marked
        Assert.False(rules.CanExchange(3));              // exchanged once already
        Assert.True(rules.CanExchange(4));
        rules.Exchange(4);
        Assert.False(rules.CanExchange(5));

        while (!rules.IsOver) rules.Call();
        Assert.All(Enumerable.Range(0, 25), c => Assert.False(rules.CanExchange(c))); // none after the last call
    }

    [Fact]
    public void An_exchanged_in_card_already_called_is_marked_at_once_and_completes_its_lines()
    {
        // Cells 0-4 (row 0) hold cards 0-4 and the cell deck goes on with card 24. Cards 0-3 and
        // then 24 are called; cell 4 is exchanged for card 24.
        var rules = new BingoRules(new Rng(1));
        rules.Start(Calls(52, 0, 1, 2, 3, 24), Deck(52));
        for (int i = 0; i < 5; i++) Assert.Equal(0, rules.Call().NewLines);
        Assert.False(rules.Marked[4]);

        var (marked, lines) = rules.Exchange(4);
        Assert.Equal(24, rules.Cell[4]);
        Assert.True(marked);
        Assert.True(rules.Marked[4]);
        Assert.Equal(1 << 0, lines);
        Assert.Equal(1, rules.Lines);
        Assert.Equal(HandNumbers.Of(HandMng.Name(rules.Hand[..5])), rules.LineHand[0]);

        // A fresh card not yet called stays open.
        rules.Call();
        Assert.Equal((false, 0), rules.Exchange(5));
        Assert.False(rules.Marked[5]);
    }

    [Fact]
    public void One_call_that_completes_two_lines_counts_both_and_names_each_hand()
    {
        // Row 0 (cells 0-4) and column 0 (0, 5, 10, 15, 20) share cell 0, which is called last.
        // Row 0 holds the four aces and a king: FourCard; column 0 holds no pair.
        int[] row = { C(1, 1), C(2, 1), C(3, 1), C(4, 1), C(1, 13) };
        int[] column = { C(1, 1), C(1, 3), C(2, 5), C(3, 7), C(4, 9) };
        var cellCards = new int[24];
        var others = Enumerable.Range(0, 52).Except(row).Except(column).ToList();
        for (int cell = 0; cell < 25; cell++)
        {
            if (cell == 12) continue;
            int i = Array.IndexOf(new[] { 0, 1, 2, 3, 4 }, cell), j = Array.IndexOf(new[] { 0, 5, 10, 15, 20 }, cell);
            int card = i >= 0 ? row[i] : j >= 0 ? column[j] : others[0];
            if (i < 0 && j < 0) others.RemoveAt(0);
            cellCards[Slot(cell)] = card;
        }
        var rules = new BingoRules(new Rng(1));
        rules.Start(Calls(52, row[1], row[2], row[3], row[4], column[1], column[2], column[3], column[4], row[0]), Deck(52, cellCards));
        for (int k = 0; k < 8; k++) Assert.Equal(0, rules.Call().NewLines);

        var (cell0, lines) = rules.Call();
        Assert.Equal(0, cell0);
        Assert.Equal((1 << 0) | (1 << 5), lines);
        Assert.Equal(2, rules.Lines);
        Assert.Equal(6, rules.LineHand[0]);
        Assert.Equal(HandNumbers.NoHand, rules.LineHand[5]);
        Assert.Equal(1, rules.HitCnts[6]);
        Assert.Equal(1, rules.HitCnts.Take(10).Sum());
        var hand = new float[] { 1, 2, 3, 4, 5, 6, 20, 50, 100, 200 };
        var bonus = new float[] { 1.5f, 2, 2, 5, 10, 20, 40, 80, 150, 300, 500 };
        Assert.Equal(20 * 10 + 15, rules.Payout(hand, bonus, 10)); // the four aces and the bonus of 1-2 lines
    }

    [Fact]
    public void The_play_takes_exactly_24_calls()
    {
        var rules = new BingoRules(new Rng(9));
        rules.Start();
        var seen = new List<int>();
        while (!rules.IsOver)
        {
            seen.Add(rules.NextCall);
            rules.Call();
        }
        Assert.Equal(24, seen.Count);
        Assert.Equal(24, rules.Called);
        Assert.Equal(Enumerable.Range(0, 24).Select(rules.CalledCard), seen);
        Assert.Throws<InvalidOperationException>(() => rules.Call());
        // Every called card that is on the card marked its cell.
        Assert.All(Enumerable.Range(0, 25).Where(c => c != 12), c => Assert.Equal(seen.Contains(rules.Cell[c]), rules.Marked[c]));
    }

    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 3)]
    [InlineData(6, 4)]
    [InlineData(12, 10)]
    public void The_bonus_entry_follows_the_number_of_lines(int lines, int entry)
    {
        Assert.Equal(entry, BingoRules.BonusIndex(lines));
        if (entry >= 0) Assert.InRange(entry, 0, BingoTable.BonusRatio.Count - 1);
    }

    [Fact]
    public void With_jokers_in_the_deck_a_called_joker_marks_the_cell_that_holds_it_not_the_centre()
    {
        // A 54-card deck: cell 0 holds joker 52 and the first call is joker 52.
        var rules = new BingoRules(new Rng(1), 54);
        rules.Start(Calls(54, CardCodes.Joker1), Deck(54, CardCodes.Joker1));
        Assert.Equal("00", rules.Hand[0]);
        Assert.Equal(0, rules.Call().Cell);
        Assert.True(rules.Marked[0]);
    }
}
