using Quorvale.Engine;
using Quorvale.Game;

namespace Quorvale.Bench;

/// <summary>
/// A game table booted headless without a backend, driven by taps through the input routing: what the
/// table benchmarks share.
/// </summary>
public sealed class TableDriver
{
    public readonly World world;
    public readonly GmMngCmn table;

    /// <summary>Boots with the panel of game <paramref name="mode"/> open and waits for its betting.</summary>
    public TableDriver(int mode)
    {
        world = App.Boot(new AppOptions { Seed = 1, Game = mode });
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
        table = UiMng.mng.GamePanels[mode]!.GetComponent<GmMngCmn>()!;
        Run(Betting, 60 * 60);
    }

    public bool Betting() => table.gameObject.activeInHierarchy && !table.initFlag && !CmnMng.processFlag && table.FirstTimeFlag
                             && !DataMng.gmChipCntFlag && !DataMng.gmStartFlag && !DataMng.gmOverFlag
                             && CmnMng.coverObj is { activeSelf: false };

    public void Run(Func<bool> until, int maxFrames)
    {
        if (!world.RunUntil(until, maxFrames)) throw new InvalidOperationException("the table did not get on");
    }

    public void Tap(string name)
    {
        GameObject? go = null;
        foreach (var g in world.FindAll(name))
            if (g.activeInHierarchy) { go = g; break; }
        world.Input.Tap(World.ScreenPointOf(go ?? throw new InvalidOperationException(name + " is not shown")));
        world.Step();
        world.Step();
    }
}
