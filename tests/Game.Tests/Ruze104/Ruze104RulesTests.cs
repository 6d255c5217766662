using Quorvale.Engine;

namespace Quorvale.Game.Tests.Ruze104;

public class Ruze104RulesTests
{
    // Card index of suit 1..4 and number 1..13.
    static int C(int suit, int number) => (suit - 1) * 13 + number - 1;

    // The chains at which a level is reached: 10 (level 0), every 3rd from 14 to 29, every 2nd from
    // 31 to 43, then every chain to 104.
    static readonly int[] LevelChains =
        new[] { 10, 14, 17, 20, 23, 26, 29, 31, 33, 35, 37, 39, 41, 43 }.Concat(Enumerable.Range(44, 61)).ToArray();

    public static TheoryData<int, int> EveryChain()
    {
        var data = new TheoryData<int, int>();
        for (int chain = 0; chain <= 104; chain++)
            data.Add(chain, LevelChains.Count(c => c <= chain) - 1);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryChain))]
    public void Every_chain_has_its_bonus_level(int chain, int level) =>
        Assert.Equal(level, Ruze104Rules.BonusLevel(chain));

    public static TheoryData<string, int[]> LevelLists => new()
    {
        { "the shipped chains less one", LevelChains.Skip(1).Where(c => c != 41).ToArray() },
        { "the shipped chains and one more", LevelChains.Skip(1).Append(42).ToArray() },
        { "no raising chain: level 0 only", [] },
        { "every chain", Enumerable.Range(11, 94).ToArray() },
        { "only chain 104", [104] },
        { "chains outside 11 to 104 count for nothing", [3, 10, 60, 105, 500] },
    };

    [Theory]
    [MemberData(nameof(LevelLists))]
    public void Every_level_of_any_level_list_is_found_at_its_first_chain(string name, int[] raising)
    {
        Func<int, bool> raises = raising.Contains;
        int top = Ruze104Rules.BonusLevel(Ruze104Rules.MaxChain, raises);
        for (int level = 0; level <= top; level++)
        {
            int chain = Ruze104Rules.ChainOfLevel(level, raises);
            Assert.True(Ruze104Rules.BonusLevel(chain, raises) == level, $"{name}: level {level} at chain {chain}");
            Assert.True(chain == Ruze104Rules.BonusFrom || Ruze104Rules.BonusLevel(chain - 1, raises) == level - 1, $"{name}: level {level} is first reached at chain {chain}");
        }
        Assert.Equal(-1, Ruze104Rules.ChainOfLevel(top + 1, raises)); // a level beyond the list: no chain, at once
        Assert.Equal(-1, Ruze104Rules.ChainOfLevel(int.MaxValue, raises));
    }

    [Theory]
    [InlineData(9, -1)]
    [InlineData(10, 0)]
    [InlineData(13, 0)]
    [InlineData(14, 1)]
    [InlineData(42, 12)]
    [InlineData(43, 13)]
    [InlineData(104, 74)]
    public void The_named_chains_give_their_levels(int chain, int level) =>
        Assert.Equal(level, Ruze104Rules.BonusLevel(chain));

    [Theory]
    [InlineData(-1, 0, -1)] // below chain 10: levels 0-4, nothing yellow
    [InlineData(0, 0, 0)]
    [InlineData(2, 0, 2)]
    [InlineData(3, 1, 2)]
    [InlineData(40, 38, 2)]
    [InlineData(72, 70, 2)]
    [InlineData(73, 70, 3)]
    [InlineData(74, 70, 4)]
    public void The_five_bonus_rows_follow_the_level(int level, int first, int yellow) =>
        Assert.Equal((first, yellow), Ruze104Rules.BonusRows(level));

    [Fact]
    public void The_tables_cover_every_level_and_name_it_by_its_chain()
    {
        Assert.Equal(Ruze104Rules.Levels, Ruze104Table.BonusRatio.Count);
        Assert.Equal(Ruze104Rules.Levels, Ruze104Table.BonusTexts.Count);
        Quorvale.Platform.Texts.Catalog.Use("English"); // the texts of the last boot's language otherwise
        Assert.Equal("CHAIN 10", Ruze104Table.BonusTexts[0]);
        Assert.Equal("CHAIN 104", Ruze104Table.BonusTexts[74]);
        Assert.Equal(10, Ruze104Table.HandRatio.Count);
        // A longer chain never pays less.
        Assert.True(Ruze104Table.BonusRatio.Zip(Ruze104Table.BonusRatio.Skip(1)).All(p => p.First <= p.Second));
    }

    // A deck whose first card and cards 5..51 are played one after another from slot 0 (each shares
    // a suit or a number with the one before), and whose cards 1..4 wait in slots 1..4.
    static int[] Deck(int[] chain48, int[] waiting4) => new[] { chain48[0] }.Concat(waiting4).Concat(chain48.Skip(1)).ToArray();

    // Spades 1-13, hearts 13-1, diamonds 1-13, clubs 13-5: 48 cards in a playable line; clubs 4-1 wait.
    static readonly int[] Line48 =
        Enumerable.Range(1, 13).Select(n => C(1, n))
        .Concat(Enumerable.Range(1, 13).Reverse().Select(n => C(2, n)))
        .Concat(Enumerable.Range(1, 13).Select(n => C(3, n)))
        .Concat(Enumerable.Range(5, 9).Reverse().Select(n => C(4, n))).ToArray();
    static readonly int[] Clubs4To1 = { C(4, 4), C(4, 3), C(4, 2), C(4, 1) };

    [Fact]
    public void A_whole_stage_played_through_clears_it_and_the_second_stage_runs_to_104()
    {
        var rules = new Ruze104Rules(new Rng(1));
        var deck = Deck(Line48, Clubs4To1);
        rules.Start(deck);
        Assert.Equal(-1, rules.DealOpening());
        Assert.All(Enumerable.Range(0, 5), s => Assert.True(rules.CanPlay(s))); // empty pile: anything goes

        PlayThrough(rules);
        Assert.True(rules.StageCleared);
        Assert.False(rules.Playing);
        Assert.Equal(52, rules.Chain);
        Assert.Equal("1st", rules.StageName);
        // Clubs 13..6 beside clubs 4..1 are flushes; club 5 makes the straight flush.
        Assert.Equal(8, rules.HitCnts[4]);
        Assert.Equal(1, rules.HitCnts[7]);

        rules.StartStage2(deck);
        rules.DealOpening();
        Assert.Null(rules.Pile);
        Assert.Empty(rules.DelNoBox);           // the first stage's emptied slots play again
        Assert.All(Enumerable.Range(0, 5), s => Assert.True(rules.CanPlay(s)));
        rules.Play(0);
        Assert.Equal(53, rules.Chain);
        Assert.Equal("2nd", rules.StageName);
        rules.Refill(0);
        PlayThrough(rules);
        Assert.True(rules.IsOver);
        Assert.Equal(104, rules.Chain);
        Assert.Equal(74, rules.BonusCnt);
        Assert.Equal(16, rules.HitCnts[4]);
    }

    // Plays slot 0 while the deck lasts, then the waiting slots in order.
    static void PlayThrough(Ruze104Rules rules)
    {
        while (rules.Remain > 0)
        {
            Assert.Equal(Ruze104Next.Refill, rules.Play(0));
            rules.Refill(0);
            Assert.True(rules.Playing);
        }
        for (int s = 0; s < 5 && rules.Playing; s++)
            if (rules.CanPlay(s)) rules.Play(s);
    }

    [Fact]
    public void After_the_deck_runs_out_the_last_playable_card_ends_the_play_and_empty_slots_hold_nothing()
    {
        // Spades, hearts and diamonds without their 8s, clubs 13-5 and 3-1: the 8s and club 4 wait.
        int[] line = Enumerable.Range(1, 13).Where(n => n != 8).Select(n => C(1, n))
            .Concat(Enumerable.Range(1, 13).Reverse().Where(n => n != 8).Select(n => C(2, n)))
            .Concat(Enumerable.Range(1, 13).Where(n => n != 8).Select(n => C(3, n)))
            .Concat(new[] { 13, 12, 11, 10, 9, 8, 7, 6, 5, 3, 2, 1 }.Select(n => C(4, n))).ToArray();
        var rules = new Ruze104Rules(new Rng(1));
        rules.Start(Deck(line, new[] { C(4, 4), C(1, 8), C(2, 8), C(3, 8) }));
        rules.DealOpening();
        while (rules.Remain > 0) { rules.Play(0); rules.Refill(0); }

        Assert.Equal(Ruze104Next.Continue, rules.Play(0)); // club 1 on the pile, the deck is out
        Assert.Null(rules.Hand[0]);
        Assert.Equal(new[] { false, false, true, true, true }, rules.HoldCheck);
        Assert.False(rules.CanPlay(0));
        Assert.Equal(Ruze104Next.Refused, rules.Play(2));

        Assert.Equal(Ruze104Next.End, rules.Play(1));      // club 4: no 8 follows it
        Assert.True(rules.IsOver);
        Assert.Equal(49, rules.Chain);
        Assert.Equal(new[] { 0, 1 }, rules.DelNoBox);
        Assert.False(rules.HoldCheck[0] || rules.HoldCheck[1]);
    }

    [Fact]
    public void The_opening_hand_scores_and_a_refill_that_blocks_every_card_ends_the_play_with_its_hit()
    {
        // Opening: five hearts, a flush at once.
        var first = new[] { C(2, 2), C(2, 5), C(2, 7), C(2, 9), C(2, 11) };
        var rest = Enumerable.Range(0, 52).Except(first).ToArray();
        var rules = new Ruze104Rules(new Rng(1));
        rules.Start(first.Concat(rest).ToArray());
        Assert.Equal(4, rules.DealOpening());
        Assert.Equal(1, rules.HitCnts[4]);

        // Spades 2, 5, 7, 9 and heart 3; heart 3 is played and spade 11 comes in: a spade flush,
        // and nothing in hand follows heart 3.
        var hand = new[] { C(1, 2), C(1, 5), C(1, 7), C(1, 9), C(2, 3) };
        rest = Enumerable.Range(0, 52).Except(hand).Except(new[] { C(1, 11) }).ToArray();
        rules.Start(hand.Append(C(1, 11)).Concat(rest).ToArray());
        Assert.Equal(-1, rules.DealOpening());
        Assert.Equal(Ruze104Next.Refill, rules.Play(4));
        Assert.Equal("23", rules.Pile);
        Assert.Equal(4, rules.Refill(4));
        Assert.True(rules.IsOver);
        Assert.All(rules.HoldCheck, Assert.True);
        Assert.Equal(1, rules.HitCnts[4]);
        Assert.Equal(1, rules.Chain);
    }

    [Fact]
    public void The_payout_adds_each_hit_and_the_level_reached()
    {
        var rules = new Ruze104Rules(new Rng(1));
        rules.Start(Deck(Line48, Clubs4To1));
        rules.DealOpening();
        for (int i = 0; i < 9; i++) { rules.Play(0); rules.Refill(0); }
        Assert.Equal(9, rules.Chain);
        var hand = new float[] { 0, 0, 0, 0, 3, 5, 25, 75, 200, 0 };
        var bonus = Enumerable.Range(0, 75).Select(l => 10f + l).ToArray();
        Assert.Equal(0, rules.Payout(hand, bonus, 7));     // chain 9: no bonus, no hit yet
        rules.Play(0); rules.Refill(0);
        Assert.Equal(70, rules.Payout(hand, bonus, 7));    // chain 10: level 0
        while (rules.Remain > 0) { rules.Play(0); rules.Refill(0); }
        // Chain 47 is level 17; eight flushes at 21 and a straight flush at 525.
        Assert.Equal(47, rules.Chain);
        Assert.Equal(8 * 21 + 525 + 27 * 7, rules.Payout(hand, bonus, 7));
    }

    [Fact]
    public void The_record_list_keeps_fifteen_entries_and_counts_hits_at_six_plus_the_hand()
    {
        var h = GameHarness.Boot(1);
        DataMng.GameMode = 2;
        for (int hand = 0; hand <= 9; hand++) Records.Hand(DataMng.RecRuze104Data, hand, 2);
        Assert.Equal(15, DataMng.RecRuze104Data.Count);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 1, 1, 1, 1, 1 }, DataMng.RecRuze104Data.Skip(5));
        Assert.Equal(new[] { 0, 0, 0, 0, 1, 1, 1, 1, 1, 0 }, DataMng.RecTotalData.Skip(10).Take(10));
        // Video poker still counts every hand at 10 + h.
        Records.Hand(DataMng.RecVideoData, 0, 0);
        Assert.Equal(1, DataMng.RecVideoData[10]);
        GC.KeepAlive(h);
    }
}
