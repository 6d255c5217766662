using Quorvale.Engine;
using Quorvale.Game.Tests.Start;

namespace Quorvale.Game.Tests.Bingo;

/// <summary>Brings a booted game to the bingo table, waiting for a bet, and the steps of a play.</summary>
internal static class BingoFixture
{
    public static GameHarness OpenTable(int seed = 1)
    {
        var h = GameHarness.Boot(seed, configure: o => o.Game = GameModes.Bingo);
        StartFixture.LiftCover(h);
        h.RunUntil(Betting, 30, "the bingo table to wait for a bet");
        return h;
    }

    public static GameObject Panel => UiMng.mng.GamePanels[GameModes.Bingo]!;
    public static GmMngCmn TableMng => Panel.GetComponent<GmMngCmn>()!;
    public static GmMngBingo Mng => Panel.GetComponent<GmMngBingo>()!;
    public static BingoRules Rules => Mng.rules!;

    public static bool Betting() =>
        Panel is { activeInHierarchy: true } && !TableMng.initFlag && !CmnMng.processFlag && TableMng.FirstTimeFlag
        && !DataMng.gmChipCntFlag && !DataMng.gmStartFlag && !DataMng.gmOverFlag && CmnMng.coverObj is { activeSelf: false };

    public static bool Playing() => DataMng.gmStartFlag && !CmnMng.processFlag;
    public static bool Result() => DataMng.gmOverFlag && !CmnMng.processFlag && !DataMng.gmChipCntFlag;

    public static void Deal(GameHarness h, params string[] chips)
    {
        foreach (var c in chips)
        {
            h.Tap(c);
            h.RunUntil(() => !CmnMng.processFlag, 2, "the chip to land");
        }
        h.Tap("DealBtn");
        h.RunUntil(Playing, 15, "the called row to be laid");
    }

    /// <summary>Calls the next card and waits until the table takes input again (or the result is up).</summary>
    public static void Call(GameHarness h)
    {
        int called = Rules.Called;
        h.Tap("HitBtn");
        h.RunUntil(() => Playing() || Result(), 20, "the call to settle");
        Assert.Equal(called + 1, Rules.Called);
    }

    /// <summary>
    /// Decks for a scripted play: the cells hold cards 0 … 23 row by row around the centre (the
    /// exchanges bring 24, 25, …), and the calls come in the order given, then the rest.
    /// </summary>
    public static (IReadOnlyList<int> Talon, IReadOnlyList<int> Cells) Decks(params int[] calls)
    {
        var rest = Enumerable.Range(0, 52).Except(calls).ToList();
        var order = calls.Concat(rest).ToList(); // order[k] is the k-th call
        var talon = new int[52];
        for (int k = 0; k < 24; k++) talon[23 - k] = order[k];
        for (int k = 24; k < 52; k++) talon[k] = order[k];
        return (talon, Enumerable.Range(0, 52).ToArray());
    }
}
