/*
 * Plays the memory table through taps and keys and compares what it shows with the state in its
 * MemoryRules. Each test boots its own game, mostly through Dealt, and then moves cards with
 * TapCard or Press, which wait for the table to settle. A first tap turns a card, a second holds
 * it and a third releases it; the next turn locks a held card. The play ends when the fifth card
 * is held, by the player or by the table itself.
 */
using Quorvale.Engine;
using static Quorvale.Game.Tests.CardGames.CardGameFixture;

namespace Quorvale.Game.Tests.CardGames;

public class MemoryTests
{
    const int Mode = GameModes.Memory;
    static GmMngCmn Table => TableOf(Mode);
    static MemoryRules Rules => Memory.rules!;
    /// <summary>
    /// Compares the sprite with the face of the card the rules place there, so a wrong face fails
    /// as well as a back.
    /// </summary>
    static bool ShowsFace(int no) =>
        Table.Cards[no].GetComponent<SpriteRenderer>()!.sprite == GmMngCmn.CardFace(Rules.CardAt(no));

    static GameHarness Dealt(int seed = 1, string chip = "Chip10")
    {
        var h = OpenTable(Mode, seed);
        Deal(h, chip);
        return h;
    }

    [Fact]
    public void Bets_come_in_steps_of_ten_and_the_notice_says_why_the_small_chips_are_grey()
    {
        var h = OpenTable(Mode);
        Assert.False(GmMngCmn.IsPressable(h.Get("Chip1")));
        Assert.False(GmMngCmn.IsPressable(h.Get("Chip5")));
        Assert.All(new[] { "Chip10", "Chip50", "Chip100" }, c => Assert.True(GmMngCmn.IsPressable(h.Get(c))));
        Assert.True(Table.DiscriptText[2]!.gameObject.activeSelf);
        Assert.Equal("Minimum Bets: 10", Table.DiscriptText[2]!.text);

        // A kept bet the balance no longer covers comes down to a whole number of steps, and below
        // one step to none.
        foreach (var (chips, kept) in new[] { (37, 30), (9, 0) })
        {
            // The bet and balance are set directly and Init is run again, as on a return to the
            // table. With 37 chips the kept bet of 50 becomes 30, three steps of ten; with 9 chips
            // it becomes 0 and the deal button stays grey.
            DataMng.gmBetCnt = 50;
            DataMng.Chips = chips;
            Table.Init();
            h.RunUntil(() => Betting(Mode), 10, "betting");
            Assert.Equal(kept, DataMng.gmBetCnt);
            Assert.Equal(kept > 0, GmMngCmn.IsPressable(h.Get("DealBtn")));
        }
    }

    [Fact]
    public void The_deal_lays_every_place_face_down_and_twelve_turns_wait()
    {
        var h = Dealt();
        Assert.Equal(MemoryTable.CardPlaces, Table.Cards.Length);
        Assert.All(Table.Cards, c => Assert.True(c.activeSelf && GmMngCmn.IsPressable(c)));
        Assert.All(Table.Cards, c => Assert.Equal(GmMngCmn.CardBack(), c.GetComponent<SpriteRenderer>()!.sprite));
        Assert.Equal("12", Memory.RemainText.text);
        Assert.Equal(MemoryTable.RemainCnt - MemoryTable.CardPlaces, DataMng.gmRemainCnt);
        // No object tagged Dummy may outlive the deal.
        Assert.Empty(h.World.FindGameObjectsWithTag("Dummy"));
    }

    [Fact]
    public void A_released_card_turns_back_down_and_a_held_one_is_locked_by_the_next_turn()
    {
        var h = Dealt();
        TapCard(h, 0);
        Assert.True(ShowsFace(0));
        TapCard(h, 0);                      // hold
        Assert.True(Memory.Holds[0].gameObject.activeSelf);
        TapCard(h, 0);                      // release: still open, unheld
        Assert.Equal(MemoryCard.Open, Rules.States[0]);
        Assert.False(Memory.Holds[0].gameObject.activeSelf);
        TapCard(h, 1);                      // the next turn turns card 0 down
        // The turn back down is animated, so time has to pass before the sprite is checked.
        h.Advance(0.5f);
        Assert.False(ShowsFace(0));
        Assert.Equal(0, Table.Cards[0].GetComponent<GmCardMng>()!.cnt);
        TapCard(h, 1);                      // hold card 1
        TapCard(h, 2);                      // and lock it with the next turn
        Assert.Equal(MemoryCard.Locked, Rules.States[1]);
        Assert.False(GmMngCmn.IsPressable(Table.Cards[1]));
        // HoldCnt counts the holds still to make: five less the one on card 1. The hold on card 0
        // was released and its count came back.
        Assert.Equal(4, Memory.HoldCnt);
        // Three turns were used, for cards 0, 1 and 2, so 12 - 3 = 9; holding and releasing cost
        // none.
        Assert.Equal("9", Memory.RemainText.text);
    }

    [Fact]
    public void An_automatic_hold_that_ends_the_play_keeps_the_lock_until_the_result_is_shown()
    {
        var h = Dealt();
        // No card is held by hand here. At turn 8 five turns are left, counting that one, and five
        // holds are still needed, so from there each turned card is held by the table. After turn
        // 11 four are held and one is missing.
        for (int i = 0; i < 11; i++) TapCard(h, i);
        Assert.Equal(1, Memory.HoldCnt);    // turns 8 to 11 held their cards themselves
        Assert.False(GmMngCmn.IsPressable(Table.Cards[10]));
        // A plain tap, since TapCard would run frames that the check below has to watch.
        h.Tap("Cards11");
        // From the twelfth turn on, nothing may be tapped until the result buttons are up.
        bool lowered = false;
        h.World.RunUntil(() =>
        {
            // The flag is never reset, so a lock that drops and rises again before the result
            // buttons appear is still caught.
            if (!CmnMng.processFlag && !Table.ResultBtns[0].activeSelf && !Table.ResultBtns[1].activeSelf) lowered = true;
            return Table.ResultBtns[0].activeSelf || Table.ResultBtns[1].activeSelf;
        }, 600);
        Assert.False(lowered, "the turn lowered the lock while the result was being shown");
        Assert.True(DataMng.gmOverFlag);
        Assert.Equal(Rules.Hand, Table.Hand);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    public void Holding_the_fifth_card_ends_the_play_and_pays_the_hand(int seed)
    {
        var h = Dealt(seed);
        // Each card is tapped twice, once to turn it and once to hold it.
        for (int i = 0; i < 5; i++)
        {
            TapCard(h, i);
            TapCard(h, i);
        }
        h.RunUntil(Result, 10, "the result");
        // FlipCnt is the turns left: 12 - 5 = 7.
        Assert.Equal(7, Memory.FlipCnt);    // the fifth hold took no turn
        int hand = HandMng.Number(Rules.Hand!);
        // NoHand has no entry in the ratio table, so it is handled before the lookup and pays
        // nothing.
        int pay = hand == HandNumbers.NoHand ? 0 : Payout.Of(MemoryTable.HandRatio[hand], 10);
        Assert.Equal(pay, DataMng.gmGetChip);
        Assert.Equal(hand == HandNumbers.NoHand ? 0 : 1, DataMng.RecMemoryData[RecGame.Won]);
        Assert.Equal(pay >= 1, Table.ResultBtns[0].activeSelf);
        // Entry 10 shows the number of turns used, here five.
        Assert.Equal("5", Memory.view.ResultCntText[10]!.text);
        Assert.Equal(Table.InfoBarTexts[DataMng.gmHandNo], Table.ResultInfoBarImg.sprite);
        // The frozen table shows the five held cards with their marks.
        var marks = h.World.FindGameObjectsWithTag("Dummy").SelectMany(d => d.GetComponentsInChildren<SpriteRenderer>())
            .Count(s => s.gameObject.name == "HoldBar" && s.gameObject.activeInHierarchy);
        // Inactive marks are filtered out, so the count is of the marks actually visible on the
        // copies.
        Assert.Equal(5, marks);
    }

    // A key taps through the input routing: the press and the release reach the card on the next frames.
    static void Press(GameHarness h, Key key)
    {
        h.Key(key);
        // Without these frames processFlag would still be down and the wait below could end before
        // the key had any effect.
        h.Frames(3);
        h.RunUntil(() => !CmnMng.processFlag, 2);
    }

    [Fact]
    public void The_arrows_point_at_a_card_and_enter_or_a_number_turns_it()
    {
        var h = Dealt();
        h.Key(Key.Down);
        h.Key(Key.Right);
        // Places run five to a row, so the second row and second column give 1 * 5 + 1 = 6.
        Assert.Equal(6, Memory.cursorNo);
        Assert.True(Memory.KeyCursor.activeSelf);
        Press(h, Key.Enter);
        Assert.Equal(MemoryCard.Open, Rules.States[6]);
        Press(h, Key.Space);                // the open card: held
        Assert.Equal(MemoryCard.Held, Rules.States[6]);
        // A number key picks the column in the cursor's row: 5 + 2 = 7. Turning that card also
        // locks the held card 6.
        Press(h, Key.D3);                   // row 2, column 3
        Assert.Equal(MemoryCard.Open, Rules.States[7]);
        Assert.Equal(MemoryCard.Locked, Rules.States[6]);
    }
}
