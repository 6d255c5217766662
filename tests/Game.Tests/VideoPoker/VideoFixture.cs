using Quorvale.Engine;
using Quorvale.Game.Tests.Start;

namespace Quorvale.Game.Tests.VideoPoker;

/// <summary>Brings a booted game to the video-poker table, waiting for bets, and the steps of a round.</summary>
internal static class VideoFixture
{
    public static GameHarness Table(int seed = 1, Action<AppOptions>? configure = null)
    {
        var h = GameHarness.Boot(seed, configure: o => { o.Game = 0; configure?.Invoke(o); });
        StartFixture.LiftCover(h);
        h.RunUntil(Betting, 30, "the video-poker table to wait for a bet");
        return h;
    }

    public static GmMngCmn TableMng => UiMng.mng.GamePanels[0]!.GetComponent<GmMngCmn>()!;
    public static GmMngVideo Video => UiMng.mng.GamePanels[0]!.GetComponent<GmMngVideo>()!;
    public static GmMngDouble Double => TableMng.DoubleUpObj.GetComponent<GmMngDouble>()!;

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

    public static void Draw(GameHarness h)
    {
        h.Tap("DrawBtn");
        h.RunUntil(Result, 15, "the result");
    }
}
