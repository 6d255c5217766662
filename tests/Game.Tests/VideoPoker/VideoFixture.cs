using Quorvale.Engine;
using Quorvale.Game.Tests.Start;

namespace Quorvale.Game.Tests.VideoPoker;

/// <summary>Brings a booted game to the video-poker table, waiting for bets, and the steps of a round.</summary>
internal static class VideoFixture
{
    public static GameHarness OpenTable(int seed = 1, Action<AppOptions>? configure = null)
    {
        var h = GameHarness.Boot(seed, configure: o => { o.Game = 0; configure?.Invoke(o); });
        StartFixture.LiftCover(h);
        h.RunUntil(Betting, 30, "the video-poker table to wait for a bet");
        return h;
    }

    public static GmMngCmn TableMng => UiMng.mng.GamePanels[0]!.GetComponent<GmMngCmn>()!;
    public static GmMngVideo Video => UiMng.mng.GamePanels[0]!.GetComponent<GmMngVideo>()!;
    public static GmMngDouble DoubleUp => TableMng.DoubleUpObj.GetComponent<GmMngDouble>()!;

    /// <summary>The table waits for a bet: the betting controls are set up and nothing runs.</summary>
    public static bool Betting() =>
        UiMng.mng?.GamePanels[0] is { activeInHierarchy: true } && !TableMng.initFlag && !CmnMng.processFlag
        && TableMng.FirstTimeFlag && !DataMng.gmChipCntFlag && !DataMng.gmStartFlag && !DataMng.gmOverFlag
        && CmnMng.coverObj is { activeSelf: false };

    public static bool Marking() => DataMng.gmStartFlag && !CmnMng.processFlag;
    public static bool Result() => DataMng.gmOverFlag && !CmnMng.processFlag && !DataMng.gmChipCntFlag;

    public static void Bet(GameHarness h, params string[] chips)
    {
        foreach (var c in chips)
        {
            h.Tap(c);
            h.RunUntil(() => !CmnMng.processFlag, 2, "the chip to land");
        }
    }

    /// <summary>Bets, deals and waits until the cards may be marked.</summary>
    public static void Deal(GameHarness h, params string[] chips)
    {
        Bet(h, chips);
        h.Tap("DealBtn");
        h.RunUntil(Marking, 10, "the deal to end");
    }

    /// <summary>Marks every slot and puts <paramref name="cards"/> (card indices) next in the deck, so the draw makes that hand.</summary>
    public static void DrawInto(GameHarness h, params int[] cards)
    {
        for (int i = 0; i < 5; i++) TableMng.Talon[5 + i] = cards[i];
        for (int i = 0; i < 5; i++) h.Tap("Cards" + i);
        Draw(h);
    }

    /// <summary>Card index of suit 1..4 and number 1..13.</summary>
    public static int C(int suit, int number) => (suit - 1) * 13 + number - 1;

    public static readonly int[] FourAces = [C(1, 1), C(2, 1), C(3, 1), C(4, 1), C(1, 13)];
    public static readonly int[] FullHouse = [C(1, 3), C(2, 3), C(3, 3), C(1, 9), C(2, 9)];
    public static readonly int[] Nothing = [C(1, 2), C(2, 5), C(3, 7), C(4, 9), C(1, 12)];

    public static void Draw(GameHarness h)
    {
        h.Tap("DrawBtn");
        h.RunUntil(Result, 15, "the result");
    }

    /// <summary>The double up waits for the pick.</summary>
    public static bool Picking() => DataMng.gmDoubleFlag && DoubleUp.DiscriptionText.activeSelf && !CmnMng.processFlag;

    /// <summary>Raises card <paramref name="no"/>, picks it and waits for the result buttons.</summary>
    public static void Pick(GameHarness h, int no, int dealer)
    {
        // Both cards were drawn as the win was staked; the test puts its own in their place. A king
        // beats every dealer card but an ace.
        DoubleUp.dealNo = dealer;
        DoubleUp.playerNo = C(3, 13);
        h.Tap("DoubleCards" + no);
        h.RunUntil(() => !CmnMng.processFlag, 2);
        Assert.Equal(no, DoubleUp.selectCardNo);
        h.Tap("DoubleCards" + no);
        h.RunUntil(() => !CmnMng.processFlag && (DoubleUp.ResultBtns[0].activeSelf || DoubleUp.ResultBtns[1].activeSelf), 10, "the showdown");
    }
}
