/*
 * Puts a booted game at a card table and plays it through taps or keys, waiting after each step
 * until the game's static flags allow the next. A test calls OpenTable first, then Deal, then
 * TapCard or PlayGreedy. The waits poll Betting, Playing and Result, which read the shared state
 * in CmnMng and DataMng, so the helpers need a booted game and keep no state themselves.
 */
using Quorvale.Engine;
using Quorvale.Game.Tests.Start;

namespace Quorvale.Game.Tests.CardGames;

/// <summary>Brings a booted game to the solitaire or memory table, waiting for bets, and the steps of a play.</summary>
internal static class CardGameFixture
{
    public static GameHarness OpenTable(int mode, int seed = 1, Action<AppOptions>? configure = null)
    {
        // The caller's configure runs after the mode is set; changing the game there would leave
        // the wait below watching the wrong panel.
        var h = GameHarness.Boot(seed, configure: o => { o.Game = mode; configure?.Invoke(o); });
        StartFixture.LiftCover(h);
        h.RunUntil(() => Betting(mode), 30, "the table to wait for a bet");
        return h;
    }

    public static GameObject Panel(int mode) => UiMng.mng.GamePanels[mode]!;
    public static GmMngCmn TableOf(int mode) => Panel(mode).GetComponent<GmMngCmn>()!;
    public static GmMngSolitaire Solitaire => Panel(GameModes.Solitaire).GetComponent<GmMngSolitaire>()!;
    public static GmMngMemory Memory => Panel(GameModes.Memory).GetComponent<GmMngMemory>()!;

    /// <summary>
    /// The null-tolerant panel test comes first and short-circuits, so TableOf is not reached until
    /// the panel is active.
    /// </summary>
    public static bool Betting(int mode) =>
        UiMng.mng?.GamePanels[mode] is { activeInHierarchy: true } && !TableOf(mode).initFlag && !CmnMng.processFlag
        && TableOf(mode).FirstTimeFlag && !DataMng.gmChipCntFlag && !DataMng.gmStartFlag && !DataMng.gmOverFlag
        && CmnMng.coverObj is { activeSelf: false };

    public static bool Playing() => DataMng.gmStartFlag && !DataMng.gmOverFlag && !CmnMng.processFlag;
    public static bool Result() => DataMng.gmOverFlag && !CmnMng.processFlag && !DataMng.gmChipCntFlag;

    public static void Deal(GameHarness h, params string[] chips)
    {
        foreach (var c in chips)
        {
            h.Tap(c);
            // processFlag is up while a chip moves; the next tap waits for it to drop.
            h.RunUntil(() => !CmnMng.processFlag, 2, "the chip to land");
        }
        h.Tap("DealBtn");
        h.RunUntil(Playing, 10, "the deal to end");
    }

    /// <summary>Card index of suit 1..4 and number 1..13.</summary>
    public static int C(int suit, int number) => (suit - 1) * 13 + number - 1;

    /// <summary>Taps a card and waits until the table takes taps again (or the result has begun).</summary>
    public static void TapCard(GameHarness h, int no)
    {
        h.Tap("Cards" + no);
        // A tap that ends the play can keep processFlag up until the result is shown, so
        // gmOverFlag ends the wait too.
        h.RunUntil(() => !CmnMng.processFlag || DataMng.gmOverFlag, 5, "the tap on card " + no + " to end");
    }

    /// <summary>Banks every hand it can and discards the first card otherwise, through the taps, until the result.</summary>
    public static void PlayGreedy(GameHarness h, bool keys = false)
    {
        while (!DataMng.gmOverFlag)
        {
            h.RunUntil(() => Playing() || DataMng.gmOverFlag, 10, "the table to take taps");
            if (DataMng.gmOverFlag) break;
            var rules = Solitaire.rules!;
            if (rules.CanHit)
            {
                Assert.True(GmMngCmn.IsPressable(Solitaire.HitBtn));
                if (keys) { h.Key(Key.Enter); h.Frames(3); } else h.Tap("HitBtn");
                continue;
            }
            Assert.False(GmMngCmn.IsPressable(Solitaire.HitBtn));
            // First throws when no slot can be discarded, which fails the test instead of looping.
            int slot = Enumerable.Range(0, 5).First(rules.CanDiscard);
            // The first press raises the card and the second discards it; the loop stops early if
            // the play ends between them.
            for (int t = 0; t < 2 && !DataMng.gmOverFlag; t++)
            {
                // Slots 0 to 4 map to the keys D1 to D5.
                if (keys) { h.Key(Key.D1 + slot); h.Frames(3); } else h.Tap("Cards" + slot);
                h.RunUntil(() => !CmnMng.processFlag || DataMng.gmOverFlag, 5);
            }
        }
        h.RunUntil(Result, 15, "the result");
    }
}
