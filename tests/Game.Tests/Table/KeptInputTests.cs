using Quorvale.Engine;
using Quorvale.Game.Tests.Bingo;
using Quorvale.Game.Tests.CardGames;
using Quorvale.Game.Tests.Ruze104;
using Quorvale.Game.Tests.VideoPoker;

namespace Quorvale.Game.Tests.Table;

/// <summary>
/// A tap or key that comes while a table sequence holds the input lock is kept and acted on when the
/// table is free, through the real routing (taps on the colliders, key presses); a kept tap never acts on
/// a screen that has gone, and never pays twice.
/// </summary>
public class KeptInputTests
{
    /// <summary>Every kept input has acted: none is kept, a kept key's tap has gone through the routing, the table is free.</summary>
    static void Settled(GameHarness h)
    {
        h.RunUntil(() => !CmnMng.processFlag && KeptInput.Count == 0 && h.World.Input.Pending == 0, 10, "the kept input to act");
        h.Frames(2);
        h.RunUntil(() => !CmnMng.processFlag, 10, "the table to be free");
    }

    static GmCardMng Slot(GmMngCmn table, int no) => table.Cards[no].GetComponent<GmCardMng>()!;

    [Fact]
    public void A_second_chip_tapped_while_the_first_flies_is_bet_too()
    {
        var h = VideoFixture.OpenTable();
        h.Tap("Chip10");
        h.Advance(0.15f - 2 * GameHarness.FrameSeconds);
        Assert.True(CmnMng.processFlag); // the first chip is still in flight
        h.Tap("Chip50");
        Settled(h);
        Assert.Equal(60, DataMng.gmBetCnt);
        Assert.Equal("60", VideoFixture.TableMng.BetText.text);
    }

    [Fact]
    public void A_card_chosen_during_the_deal_is_marked_when_the_deal_ends()
    {
        var h = VideoFixture.OpenTable();
        VideoFixture.Bet(h, "Chip10");
        h.Tap("DealBtn");
        h.Advance(1);
        Assert.Null(h.Find("Cards0")); // not dealt yet: the key waits for its card
        h.Key(Key.D1);
        h.RunUntil(() => h.Find("Cards2") != null, 5, "the cards to show");
        h.Advance(0.4f); // spread to their slots; the deal still holds the table
        Assert.True(CmnMng.processFlag);
        h.Tap("Cards2");
        Settled(h);
        Assert.True(VideoFixture.Marking());
        Assert.Equal([1, 0, 1, 0, 0], Enumerable.Range(0, 5).Select(i => Slot(VideoFixture.TableMng, i).cnt));
    }

    [Fact]
    public void Retry_pressed_while_the_result_comes_starts_the_next_round()
    {
        var h = VideoFixture.OpenTable();
        VideoFixture.Deal(h, "Chip10");
        int rounds = DataMng.RecVideoData[RecGame.Rounds];
        h.Tap("DrawBtn");
        h.Advance(1);
        Assert.Null(h.Find("RetryBtn"));
        h.Key(Key.R);
        h.RunUntil(VideoFixture.Marking, 20, "the next round's deal");
        Assert.Equal(rounds + 1, DataMng.RecVideoData[RecGame.Rounds]);
        Assert.Equal(0, KeptInput.Count);
    }

    [Fact]
    public void Enter_pressed_again_during_the_deal_does_not_draw()
    {
        var h = VideoFixture.OpenTable();
        VideoFixture.Bet(h, "Chip10");
        h.Key(Key.Enter); // Deal
        h.Advance(0.5f);
        h.Key(Key.Enter); // nothing to press yet; it must not become the Draw that follows
        h.RunUntil(VideoFixture.Marking, 10, "the deal");
        Settled(h);
        h.Advance(1);
        Assert.True(VideoFixture.Marking());
        Assert.False(DataMng.gmOverFlag);
    }

    [Fact]
    public void The_next_solitaire_card_tapped_during_the_refill_rises_after_it()
    {
        var h = CardGameFixture.OpenTable(GameModes.Solitaire);
        CardGameFixture.Deal(h, "Chip50");
        var rules = CardGameFixture.Solitaire.rules!;
        int a = Enumerable.Range(0, 5).First(rules.CanDiscard);
        int b = Enumerable.Range(0, 5).First(i => i != a && rules.CanDiscard(i));
        CardGameFixture.TapCard(h, a);
        h.Tap("Cards" + a); // discarded: the refill holds the table
        h.Advance(0.5f - 2 * GameHarness.FrameSeconds);
        Assert.True(CmnMng.processFlag);
        h.Tap("Cards" + b);
        Settled(h);
        Assert.Equal(b, CardGameFixture.Solitaire.selectCardNo);
    }

    [Fact]
    public void The_next_Ruze104_card_tapped_during_the_refill_rises_after_it()
    {
        var h = Ruze104Fixture.OpenTable();
        Ruze104Fixture.Mng.NextDeck = Ruze104Fixture.ThroughDeck;
        Ruze104Fixture.Deal(h, "Chip10");
        h.Tap("Cards0");
        h.RunUntil(() => !CmnMng.processFlag, 3, "the card to rise");
        h.Tap("Cards0"); // played: the refill holds the table
        h.Advance(0.5f - 2 * GameHarness.FrameSeconds);
        Assert.True(CmnMng.processFlag);
        h.Tap("Cards1");
        Settled(h);
        Assert.Equal(1, Slot(Ruze104Fixture.TableMng, 1).cnt);
        Assert.Equal(1, Ruze104Fixture.Rules.Chain);
    }

    [Fact]
    public void A_memory_hold_tapped_while_the_card_turns_holds_it()
    {
        var h = CardGameFixture.OpenTable(GameModes.Memory);
        CardGameFixture.Deal(h, "Chip10");
        h.Tap("Cards0");
        h.Advance(0.3f - 2 * GameHarness.FrameSeconds);
        Assert.True(CmnMng.processFlag);
        h.Tap("Cards0");
        Settled(h);
        Assert.Equal(MemoryCard.Held, CardGameFixture.Memory.rules!.States[0]);
    }

    [Fact]
    public void A_chip_or_Deal_tapped_again_as_the_deal_begins_bets_nothing_more()
    {
        var h = VideoFixture.OpenTable();
        VideoFixture.Bet(h, "Chip10");
        int chips = DataMng.Chips;
        h.Tap("DealBtn");
        h.Tap("DealBtn");
        h.Tap("Chip50"); // both kept while the betting panel slides away
        h.RunUntil(VideoFixture.Marking, 10, "the deal");
        Settled(h);
        Assert.Equal((10, chips - 10, 1), (DataMng.gmBetCnt, DataMng.Chips, DataMng.RecVideoData[RecGame.Rounds]));
    }

    [Fact]
    public void A_result_button_tapped_twice_pays_once()
    {
        var h = VideoFixture.OpenTable();
        VideoFixture.Deal(h, "Chip10");
        VideoFixture.DrawInto(h, VideoFixture.FullHouse);
        int win = DataMng.gmGetChip, chips = DataMng.Chips;
        Assert.True(win > 0);
        h.Tap("BetBtn");
        h.Tap("BetBtn"); // kept: the button has gone when the table is free again
        h.RunUntil(VideoFixture.Betting, 20, "betting");
        Settled(h);
        Assert.Equal(chips + win, DataMng.Chips);
    }

    [Fact]
    public void A_tap_kept_from_the_table_does_not_act_after_leaving_it()
    {
        var h = VideoFixture.OpenTable();
        VideoFixture.Deal(h, "Chip10");
        VideoFixture.DrawInto(h, VideoFixture.FullHouse);
        int chips = DataMng.Chips + DataMng.gmGetChip, rounds = DataMng.RecVideoData[RecGame.Rounds];
        h.Tap("BackBtn");
        h.Tap("RetryBtn"); // kept while the table is being left
        h.RunUntil(() => !UiMng.mng.GamePanels[0]!.activeSelf && !CmnMng.processFlag, 10, "the start screen");
        h.Advance(2);
        Assert.Equal(0, KeptInput.Count);
        Assert.Equal(chips, DataMng.Chips); // the win taken on leaving, and no retry's bet
        Assert.Equal(rounds, DataMng.RecVideoData[RecGame.Rounds]);
    }

    [Fact]
    public void The_pay_table_tapped_during_the_deal_and_twice_in_play_counts_every_tap()
    {
        var h = VideoFixture.OpenTable();
        VideoFixture.Bet(h, "Chip10");
        h.Tap("DealBtn");
        h.Advance(0.3f);
        Assert.True(CmnMng.processFlag);
        h.Tap("MenuBtn"); // kept: the menu opens over the dealt cards once the deal is over
        Settled(h);
        Assert.True(VideoFixture.Marking());
        Assert.True(DataMng.GameMenuOpenFlag);
        h.Tap("MenuBtn");
        Assert.True(CmnMng.processFlag); // the menu slides up
        h.Tap("MenuBtn"); // and comes down again after
        Settled(h);
        Assert.True(DataMng.GameMenuOpenFlag);
        Assert.True(VideoFixture.Marking());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bingo_cell_tapped_or_pointed_at_during_a_call_is_chosen_after_it(bool keys)
    {
        var h = BingoFixture.OpenTable();
        BingoFixture.Mng.NextDecks = () => BingoFixture.Decks(40, 41, 42); // none of them on the card
        BingoFixture.Deal(h, "Chip10");
        h.Tap("HitBtn");
        h.Advance(0.1f);
        Assert.True(CmnMng.processFlag); // the call runs
        if (keys)
        {
            h.Key(Key.Right); // the cursor shows on the centre, then moves right, while the call runs
            h.Key(Key.Right);
            Assert.Equal(BingoRules.Centre + 1, BingoFixture.Mng.cursor);
            h.Key(Key.Enter);
        }
        else h.Tap("Cel" + (BingoRules.Centre + 1));
        Assert.True(CmnMng.processFlag);
        Settled(h);
        Assert.Equal(BingoRules.Centre + 1, BingoFixture.Mng.ClickCelNo);
        Assert.True(GmMngCmn.IsPressable(h.Get("ChangeBtn")));
        h.Tap("ChangeBtn");
        h.RunUntil(BingoFixture.Playing, 5, "the exchange");
        Assert.Equal(24, BingoFixture.Rules.Cell[BingoRules.Centre + 1]); // the first card of the deck's rest came in
    }

    static bool HelpShows(GameHarness h) => h.Find("HelpPanel") is { activeInHierarchy: true };

    [Fact]
    public void H_pressed_during_the_deal_opens_the_help_after_it_and_a_card_key_behind_it_stays_off_the_table()
    {
        var h = VideoFixture.OpenTable();
        VideoFixture.Bet(h, "Chip10");
        h.Tap("DealBtn");
        h.Advance(0.3f);
        h.Key(Key.H);
        h.Key(Key.D1); // kept behind the help: once the help is over the table it is not the card's
        Settled(h);
        Assert.True(HelpShows(h));
        Assert.True(DataMng.gmStartFlag);
        Assert.Equal(0, Slot(VideoFixture.TableMng, 0).cnt);
        h.Key(Key.Escape);
        h.RunUntil(() => !HelpShows(h) && !CmnMng.processFlag, 3, "the help to close");
        Assert.True(VideoFixture.Marking());
        Assert.Equal(0, Slot(VideoFixture.TableMng, 0).cnt);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Backspace)]
    public void Esc_or_Backspace_while_the_help_slides_in_over_the_table_does_not_leave_it(Key key)
    {
        var h = VideoFixture.OpenTable();
        VideoFixture.Bet(h, "Chip10");
        h.Key(Key.H);
        h.Frames(2);
        Assert.True(CmnMng.processFlag); // sliding in, Back still uncovered above it
        h.Key(key);
        h.Advance(2);
        // Esc closes the help as soon as it is in; Backspace is the help's (it does nothing there).
        Assert.Equal(key == Key.Backspace, HelpShows(h));
        Assert.True(VideoFixture.TableMng.gameObject.activeInHierarchy);
        Assert.Equal(10, DataMng.gmBetCnt);
        if (key == Key.Backspace) h.Key(Key.Escape);
        h.RunUntil(() => VideoFixture.Betting() && !HelpShows(h), 3, "the help to close over the table waiting for a bet");
    }

    [Fact]
    public void T_pressed_during_the_deal_shows_the_hint_of_the_dealt_hand()
    {
        var h = VideoFixture.OpenTable();
        VideoFixture.Bet(h, "Chip10");
        h.Tap("DealBtn");
        h.Advance(0.3f);
        h.Key(Key.T);
        Settled(h);
        var hint = VideoFixture.TableMng.GetComponent<TableHint>()!;
        Assert.True(VideoFixture.Marking());
        Assert.True(hint.Shown);
        Assert.Equal(VideoFixture.Video.Hint()!.Value.Text, hint.Last!.Value.Text);
    }
}
