/*
 * Plays whole rounds of four tables by following their hints. Each test opens a table, deals, then
 * loops: Ask brings up the hint, Named reads the slot it points at, the rules object confirms that
 * the move is legal, and the move is made with ordinary taps. The loops run until
 * DataMng.gmOverFlag is set, and the table must be ready for taps again before the next hint is
 * asked for.
 */
using Quorvale.Engine;
using Quorvale.Game.Tests.CardGames;
using BingoFx = Quorvale.Game.Tests.Bingo.BingoFixture;
using RuzeFx = Quorvale.Game.Tests.Ruze104.Ruze104Fixture;

namespace Quorvale.Game.Tests.Hints;

/// <summary>
/// The Hint button on the other tables: a whole play played by tapping what each hint names, so every hint
/// names a move the table takes, through the table's own taps.
/// </summary>
public class TableHintTests
{
    static TableHint HintOn(int mode) => UiMng.mng.GamePanels[mode]!.GetComponent<TableHint>()!;

    /// <summary>Taps Hint (or presses its key) and answers the hint shown.</summary>
    static TableHint.Answer Ask(GameHarness h, int mode, bool key = false)
    {
        // Either way takes two frames, press and release; one more runs before the hint is read.
        if (key) h.Key(Key.T);
        else h.Tap("HintBtn");
        h.Step();
        var hint = HintOn(mode);
        Assert.True(hint.Shown, "the hint shows");
        Assert.True(hint.HintText.gameObject.activeInHierarchy);
        return hint.Last!.Value;
    }

    /// <summary>
    /// Reads the number behind the prefix of the first non-null target: "Cel12" with "Cel" gives
    /// 12. Null means the hint points at nothing, which Solitaire takes as a bank and Bingo as no
    /// exchange. The rest of the name must be a number, or Parse throws.
    /// </summary>
    static int? Named(TableHint.Answer a, string prefix) =>
        a.Targets.FirstOrDefault(t => t != null) is { } t ? int.Parse(t.name[prefix.Length..]) : null;

    [Fact]
    public void Solitaire_every_hint_is_a_discard_or_a_bank_the_table_takes()
    {
        var h = CardGameFixture.OpenTable(GameModes.Solitaire);
        CardGameFixture.Deal(h, "Chip50");
        var r = CardGameFixture.Solitaire.rules!;
        int moves = 0;
        // The cap keeps a stuck play from looping forever; if it is reached, the wait for the
        // result below fails the test. The count is already raised inside the body, so move 1 uses
        // the button and move 2 the key.
        while (!DataMng.gmOverFlag && moves++ < 80)
        {
            var a = Ask(h, GameModes.Solitaire, key: moves % 2 == 0);
            if (Named(a, "Cards") is { } slot)
            {
                Assert.True(r.CanDiscard(slot));
                Assert.StartsWith("HINT: DISCARD " + TableHint.CodeName(r.Code(slot)), a.Text);
                // Read before the taps, because the discard raises it.
                int talon = r.TalonCnt;
                // The discard takes two taps on the same card.
                CardGameFixture.TapCard(h, slot);
                CardGameFixture.TapCard(h, slot);
                Assert.False(HintOn(GameModes.Solitaire).Shown, "the move takes the hint away");
                Assert.True(r.TalonCnt > talon || r.Over);
            }
            else
            {
                Assert.True(r.CanHit);
                Assert.StartsWith("HINT: HIT TO BANK THE " + VideoPokerPanel.RowTitles[r.HandNo], a.Text);
                h.Tap("HitBtn");
                h.RunUntil(() => CardGameFixture.Playing() || CardGameFixture.Result(), 15, "the bank");
            }
            // Either state will do, since the move may have ended the play.
            h.RunUntil(() => CardGameFixture.Playing() || CardGameFixture.Result(), 15, "the table to take taps");
        }
        h.RunUntil(CardGameFixture.Result, 15, "the result");
        Assert.True(r.Over);
        h.Tap("HintBtn");
        h.Step();
        Assert.False(HintOn(GameModes.Solitaire).Shown); // no move on a result
    }

    [Fact]
    public void Ruze104_every_hint_is_a_card_that_can_be_played()
    {
        var h = RuzeFx.OpenTable();
        RuzeFx.Deal(h, "Chip10");
        int moves = 0;
        while (!DataMng.gmOverFlag && moves++ < 120)
        {
            // Between stages there is no card to hint at, so the draw button moves the play on.
            // This pass also uses up one of the 120 counts.
            if (RuzeFx.StageWaiting())
            {
                h.Tap("DrawBtn");
                h.RunUntil(RuzeFx.Ready, 10, "the second stage");
                continue;
            }
            var a = Ask(h, GameModes.Ruze104, key: moves % 2 == 0);
            int slot = Named(a, "Cards") ?? throw new Xunit.Sdk.XunitException("a Ruze104 hint names a card");
            // Checked before the card is played, while the slot still holds it.
            Assert.Equal("HINT: PLAY " + TableHint.CardName(RuzeFx.Rules.HandCards[slot]), a.Text);
            RuzeFx.Play(h, slot);
        }
        h.RunUntil(RuzeFx.Result, 10, "the result");
    }

    [Fact]
    public void Bingo_every_hint_is_a_cell_that_can_be_exchanged_or_none()
    {
        var h = BingoFx.OpenTable();
        BingoFx.Deal(h, "Chip10");
        int exchanges = 0;
        // Each pass asks for one hint, makes at most one exchange and then calls the next card,
        // which is what brings the play to its end.
        while (!DataMng.gmOverFlag)
        {
            var a = Ask(h, GameModes.Bingo);
            if (Named(a, "Cel") is { } cell)
            {
                Assert.True(BingoFx.Rules.CanExchange(cell));
                Assert.StartsWith("HINT: EXCHANGE " + TableHint.CardName(BingoFx.Rules.Cell[cell]), a.Text);
                h.Tap("Cel" + cell);
                h.Frames(2);
                h.Tap("ChangeBtn");
                h.RunUntil(BingoFx.Playing, 5, "the exchange");
                Assert.True(BingoFx.Rules.Exchanged[cell]);
                exchanges++;
            }
            else Assert.Equal("HINT: NO EXCHANGE NOW: HIT FOR THE NEXT CARD", a.Text);
            BingoFx.Call(h);
        }
        // Without this, a play whose hints all said "no exchange" would pass.
        Assert.True(exchanges > 0, "the hints exchange some cells over a play");
    }

    [Fact]
    public void Memory_every_hint_is_a_card_to_turn_or_the_open_card_to_hold()
    {
        var h = CardGameFixture.OpenTable(GameModes.Memory);
        CardGameFixture.Deal(h, "Chip10");
        var r = CardGameFixture.Memory.rules!;
        int moves = 0, holds = 0;
        while (!DataMng.gmOverFlag && moves++ < 40)
        {
            var a = Ask(h, GameModes.Memory, key: moves % 2 == 0);
            int place = Named(a, "Cards") ?? throw new Xunit.Sdk.XunitException("a memory hint names a card");
            if (a.Text.StartsWith("HINT: HOLD", StringComparison.Ordinal))
            {
                // A hold must point at the card already open, any other hint at one still face
                // down.
                Assert.Equal(MemoryCard.Open, r.States[place]);
                holds++;
            }
            else Assert.Equal(MemoryCard.Down, r.States[place]);
            // The text says NEW CARD exactly when the place has not been seen before.
            Assert.Equal(r.Seen[place], !a.Text.Contains("NEW CARD", StringComparison.Ordinal));
            int turns = r.FlipCnt;
            CardGameFixture.TapCard(h, place);
            h.RunUntil(() => CardGameFixture.Playing() || CardGameFixture.Result(), 15, "the table to take taps");
            // Turning a card uses up a flip, so FlipCnt falls; a hold may leave it unchanged but
            // must leave the card Held or Locked.
            Assert.True(r.FlipCnt < turns || r.States[place] is MemoryCard.Held or MemoryCard.Locked);
        }
        h.RunUntil(CardGameFixture.Result, 15, "the result");
        Assert.True(r.Over);
        // Makes sure that the hold branch was really exercised.
        Assert.True(holds > 0);
    }
}
