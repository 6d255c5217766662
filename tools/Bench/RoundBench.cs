using BenchmarkDotNet.Attributes;
using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Bench;

/// <summary>
/// One whole headless round of video poker in simulated time at 60 frames a second: a chip, Deal,
/// the deal, Draw with nothing marked, the result, Bet again, back to betting. Every tap goes
/// through the input routing. Target: at most 5 ms of wall time a round.
/// </summary>
[MemoryDiagnoser]
[InProcess]
public class RoundBench
{
    World world = null!;
    GmMngCmn table = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = App.Boot(new AppOptions { Seed = 1, Game = 0 });
        Run(() => DataMng.RecTotalData != null && CmnMng.mng != null, 600);
        world.Advance(2); // the launch check gives up on the missing backend and shows its alert
        // No backend answers here: put the launch alert away and lift the start cover, as the online chain would.
        if (Norvik.mng != null)
        {
            Norvik.mng.AlertObj.SetActive(false);
            Norvik.mng.boxCollider.SetActive(false);
            Norvik.mng.canvas.gameObject.SetActive(false);
        }
        CmnMng.initFlag = true;
        UiMng.mng.StopConnect();
        UiMng.CoverDisableControl("Start");
        table = UiMng.mng.GamePanels[0]!.GetComponent<GmMngCmn>()!;
        Run(Betting, 60 * 60);
    }

    bool Betting() => table.gameObject.activeInHierarchy && !table.initFlag && !CmnMng.processFlag && table.FirstTimeFlag
                      && !DataMng.gmChipCntFlag && !DataMng.gmStartFlag && !DataMng.gmOverFlag
                      && CmnMng.coverObj is { activeSelf: false };

    void Run(Func<bool> until, int maxFrames)
    {
        if (!world.RunUntil(until, maxFrames)) throw new InvalidOperationException("the round did not get on");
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
    public int Round()
    {
        if (DataMng.Chips < 100) DataMng.Chips = 300;
        DataMng.gmBetCnt = 0;
        Tap("Chip10");
        Run(() => !CmnMng.processFlag, 120);
        Tap("DealBtn");
        Run(() => DataMng.gmStartFlag && !CmnMng.processFlag, 600);
        Tap("DrawBtn");
        Run(() => DataMng.gmOverFlag && !CmnMng.processFlag, 900);
        Tap("BetBtn");
        Run(Betting, 900);
        return DataMng.Chips;
    }
}
