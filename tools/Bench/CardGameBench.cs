using BenchmarkDotNet.Attributes;
using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Bench;

/// <summary>
/// One whole headless play of poker solitaire and of memory in simulated time at 60 frames a second,
/// every tap through the input routing: a bet, Deal, the play to its result (solitaire banks every
/// hand it can and discards the first card otherwise; memory turns and holds five cards), Bet again.
/// Target: at most 5 ms of wall time a play.
/// </summary>
[MemoryDiagnoser]
[InProcess]
[MinColumn, MedianColumn, MaxColumn]
public class CardGameBench
{
    World world = null!;
    GmMngCmn table = null!;

    [Params(GameModes.Solitaire, GameModes.Memory)]
    public int Mode;

    [GlobalSetup]
    public void Setup()
    {
        world = App.Boot(new AppOptions { Seed = 1, Game = Mode });
        Run(() => DataMng.RecTotalData != null && CmnMng.mng != null, 600);
        world.Advance(2);
        if (Norvik.mng != null)
        {
            Norvik.mng.AlertObj.SetActive(false);
            Norvik.mng.boxCollider.SetActive(false);
            Norvik.mng.canvas.gameObject.SetActive(false);
        }
        CmnMng.initFlag = true;
        UiMng.mng.StopConnect();
        UiMng.CoverDisableControl("Start");
        table = UiMng.mng.GamePanels[Mode]!.GetComponent<GmMngCmn>()!;
        Run(Betting, 60 * 60);
    }

    bool Betting() => table.gameObject.activeInHierarchy && !table.initFlag && !CmnMng.processFlag && table.FirstTimeFlag
                      && !DataMng.gmChipCntFlag && !DataMng.gmStartFlag && !DataMng.gmOverFlag
                      && CmnMng.coverObj is { activeSelf: false };

    static bool Playing() => DataMng.gmStartFlag && !DataMng.gmOverFlag && !CmnMng.processFlag;

    void Run(Func<bool> until, int maxFrames)
    {
        if (!world.RunUntil(until, maxFrames)) throw new InvalidOperationException("the play did not get on");
    }

    void Tap(string name)
    {
        GameObject? go = null;
        foreach (var g in world.FindAll(name))
            if (g.activeInHierarchy) { go = g; break; }
        world.Input.Tap(World.ScreenPointOf(go ?? throw new InvalidOperationException(name + " is not shown")));
        world.Step();
        world.Step();
    }

    [Benchmark]
    public int Play()
    {
        if (DataMng.Chips < 200) DataMng.Chips = 300;
        DataMng.gmBetCnt = 0;
        Tap("Chip50");
        Run(() => !CmnMng.processFlag, 120);
        Tap("DealBtn");
        Run(() => Playing(), 600);
        if (Mode == GameModes.Solitaire) PlaySolitaire();
        else PlayMemory();
        Run(() => DataMng.gmOverFlag && !CmnMng.processFlag, 900);
        Tap("BetBtn");
        Run(Betting, 900);
        return DataMng.Chips;
    }

    void PlaySolitaire()
    {
        var game = table.GetComponent<GmMngSolitaire>()!;
        while (!DataMng.gmOverFlag)
        {
            Run(() => Playing() || DataMng.gmOverFlag, 600);
            if (DataMng.gmOverFlag) break;
            var rules = game.rules!;
            if (rules.CanHit) { Tap("HitBtn"); continue; }
            int slot = Enumerable.Range(0, 5).First(rules.CanDiscard);
            Tap("Cards" + slot);
            Run(() => !CmnMng.processFlag, 120);
            Tap("Cards" + slot);
        }
    }

    void PlayMemory()
    {
        for (int i = 0; i < 5; i++)
        {
            Tap("Cards" + i);
            Run(() => !CmnMng.processFlag, 120);
            Tap("Cards" + i);
            Run(() => !CmnMng.processFlag || DataMng.gmOverFlag, 120);
        }
    }
}
