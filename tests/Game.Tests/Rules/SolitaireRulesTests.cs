namespace Quorvale.Game.Tests.GameRules;

public class SolitaireRulesTests
{
    /// <summary>Card index of a code ("11" ace of suit 1 … "413", "00" the first joker).</summary>
    internal static int Card(string code) =>
        code == "00" ? CardCodes.Joker1 : (CardCodes.Suit(code) - 1) * 13 + CardCodes.Number(code) - 1;

    static SolitaireRules Play(params string[] talon) => new(talon.Select(Card).ToArray());

    // Deals in order: the first five are the opening hand, then refills and fresh deals.
    public static TheoryData<string, string[], string, bool, bool, int> Steps => new()
    {
        // name, deck, moves (d = discard slot, h = hit), over, can hit, hits
        { "pair dealt: hit offered", ["12", "22", "35", "47", "19", "110"], "", false, true, 0 },
        { "no pair dealt: no hit", ["12", "23", "35", "47", "19", "110"], "", false, false, 0 },
        { "refill makes the pair", ["12", "23", "35", "47", "19", "29", "110"], "d0", false, true, 0 },
        { "discard with the deck empty ends, hand unscored", ["12", "22", "35", "47", "19", "110"], "d4d4", true, false, 0 },
        { "last refill without a pair ends", ["12", "23", "35", "47", "19", "110"], "d0", true, false, 0 },
        { "last refill with a hand leaves hit", ["12", "23", "35", "47", "19", "29"], "d0", false, true, 0 },
        { "hit with the deck empty ends", ["12", "23", "35", "47", "19", "29"], "d0h", true, false, 1 },
        { "hit with four left ends, they are never dealt", ["12", "22", "35", "47", "19", "11", "13", "14", "15"], "h", true, false, 1 },
        { "hit with five left deals them", ["12", "22", "35", "47", "19", "11", "21", "14", "15", "16", "17"], "h", false, true, 1 },
        { "last five dealt without a pair end the play", ["12", "22", "35", "47", "19", "11", "23", "34", "15", "16"], "h", true, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Moves_and_the_end_of_a_play(string name, string[] deck, string moves, bool over, bool canHit, int hits)
    {
        var play = Play(deck);
        for (int i = 0; i < moves.Length; i++)
        {
            if (moves[i] == 'h') play.Hit();
            else play.Discard(moves[++i] - '0');
        }
        Assert.True((over, canHit, hits) == (play.Over, play.CanHit, play.HitCnts[SolitaireRules.TotalHits]), name);
        Assert.Equal(deck.Length - play.TalonCnt, play.RemainCnt);
    }

    [Fact]
    public void A_discard_refills_its_slot_from_the_deck_and_an_empty_deck_leaves_it_empty()
    {
        var play = Play("12", "23", "35", "47", "19", "29");
        Assert.Equal(Card("29"), play.Discard(2));
        Assert.Equal("29", play.Code(2));
        Assert.Equal(HandNumbers.Of("OnePair"), play.HandNo);
        Assert.Equal(SolitaireRules.NoCard, play.Discard(0));
        Assert.Null(play.Code(0));
        Assert.True(play.Over);
        // Nothing is legal once the play is over.
        Assert.False(play.CanDiscard(1));
        Assert.Throws<InvalidOperationException>(() => play.Discard(1));
        Assert.Throws<InvalidOperationException>(() => play.Hit());
    }

    [Fact]
    public void Hits_are_counted_by_hand_and_paid_with_the_bonus_of_the_total()
    {
        // Two pair, then a flush, then the play ends at the hit with one card left.
        var play = Play("12", "22", "35", "45", "19", "13", "15", "17", "19", "111", "413");
        play.Hit();
        Assert.Equal(HandNumbers.Of("Flush"), play.HandNo);
        Assert.False(play.Hit());
        Assert.Equal(1, play.HitCnts[HandNumbers.Of("TwoPair")]);
        Assert.Equal(1, play.HitCnts[HandNumbers.Of("Flush")]);
        Assert.Equal(2, play.HitCnts[SolitaireRules.TotalHits]);

        float[] ratio = [0.04f, 0.08f, 0.12f, 0.16f, 0.2f, 0.3f, 1, 2, 5, 10];
        float[] bonus = [0.5f, 0, 0.1f, 0, 0, 0, 0, 0, 0, 0, 0];
        // bet 50: two pair 4 + flush 10 + bonus of 2 hits 5.
        Assert.Equal(19, SolitaireRules.Pay(play.HitCnts, ratio, bonus, 50));
        // bet 55: 4.4 → 4, 11, 5.5 → 6 (halves to even).
        Assert.Equal(21, SolitaireRules.Pay(play.HitCnts, ratio, bonus, 55));
        // No hits pays the bonus of 0 hits.
        Assert.Equal(25, SolitaireRules.Pay(new int[11], ratio, bonus, 50));
    }

    [Fact]
    public void The_table_has_a_bonus_for_every_hit_count_the_deck_allows()
    {
        // Sorted by number, every five cards in a row hold a pair: ten hits, the most 52 cards allow.
        var deck = Enumerable.Range(0, SolitaireTable.RemainCnt).OrderBy(i => i % 13).ThenBy(i => i).ToArray();
        var play = new SolitaireRules(deck);
        while (!play.Over) play.Hit();
        Assert.Equal(SolitaireRules.MaxHits(SolitaireTable.RemainCnt), play.HitCnts[SolitaireRules.TotalHits]);
        Assert.Equal(SolitaireRules.MaxHits(SolitaireTable.RemainCnt) + 1, SolitaireTable.BonusRatio.Count);
        Assert.Equal(10, SolitaireTable.HandRatio.Count);
        long won = SolitaireRules.Pay(play.HitCnts, SolitaireTable.HandRatio, SolitaireTable.BonusRatio, SolitaireTable.MinBetCnt);
        Assert.True(won >= Payout.Of(SolitaireTable.BonusRatio[^1], SolitaireTable.MinBetCnt));
        // The pay ratios are whole chips at the minimum bet, so the quoted return holds there exactly.
        foreach (float r in SolitaireTable.HandRatio.Concat(SolitaireTable.BonusRatio))
            Assert.Equal(r * SolitaireTable.MinBetCnt, MathF.Round(r * SolitaireTable.MinBetCnt), 3);
    }

    [Fact]
    public void A_what_if_copy_with_the_same_rest_of_the_deck_plays_like_the_play()
    {
        var rng = new Engine.Rng(3);
        var play = new SolitaireRules(52, rng);
        for (int i = 0; i < 12 && !play.Over; i++)
            if (play.CanHit && i % 3 == 0) play.Hit(); else play.Discard(i % 5);
        var copy = new SolitaireRules(SolitaireRules.Shuffle(52, rng));
        copy.ContinueFrom(play, play.Talon[play.TalonCnt..]);
        Assert.Equal((play.TalonCnt, play.HandNo, play.CanHit), (copy.TalonCnt, copy.HandNo, copy.CanHit));
        Assert.Equal(play.Talon.ToArray(), copy.Talon.ToArray());
        while (!play.Over)
        {
            if (play.CanHit) { play.Hit(); copy.Hit(); }
            else { play.Discard(0); copy.Discard(0); }
            Assert.Equal(play.Cards, copy.Cards);
        }
        Assert.True(copy.Over);
        Assert.Equal(play.HitCnts, copy.HitCnts);
        // A rest that is not the cards still to come is refused.
        Assert.Throws<ArgumentException>(() => copy.ContinueFrom(new SolitaireRules(52, rng), [1, 2, 3]));
    }

    [Fact]
    public void A_shuffled_deck_holds_each_card_once()
    {
        var play = new SolitaireRules(54, new Engine.Rng(7));
        Assert.Equal(Enumerable.Range(0, 54), play.Talon.ToArray().Order());
        Assert.Equal(play.Talon[..5].ToArray(), play.Cards);
        Assert.Equal(49, play.RemainCnt);
    }
}
