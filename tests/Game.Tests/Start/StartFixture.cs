using Quorvale.Engine;

namespace Quorvale.Game.Tests.Start;

/// <summary>Brings a booted game to the idle start screen, and small helpers the start-screen tests share.</summary>
internal static class StartFixture
{
    /// <summary>Boots, lets the launch run until the start cover lifts (or lifts it, where no backend answers), and waits for the opening to end.</summary>
    public static GameHarness Idle(Action<AppOptions>? configure = null, int seed = 1)
    {
        var h = GameHarness.Boot(seed, configure: configure);
        LiftCover(h);
        h.RunUntil(() => StartMng.mng.InitFlag && !CmnMng.processFlag, 30, "the start screen to be idle");
        return h;
    }

    /// <summary>
    /// Without a backend the launch check stops at its alert; the start screen's tests begin where
    /// the online chain ends: the service canvas is put away and the cover is lifted.
    /// </summary>
    public static void LiftCover(GameHarness h)
    {
        h.RunUntil(() => DataMng.RecTotalData != null && CmnMng.mng != null, 10, "the player data to load");
        if (h.TryRunUntil(() => CmnMng.initFlag, 2)) return;
        if (Norvik.mng != null)
        {
            Norvik.mng.AlertObj.SetActive(false);
            Norvik.mng.boxCollider.SetActive(false);
            Norvik.mng.canvas.gameObject.SetActive(false);
        }
        // What lifting the start cover does (CmnMng.CoverControl): the indicator stops and the cover fades out.
        CmnMng.initFlag = true;
        if (UiMng.mng != null)
        {
            UiMng.mng.StopConnect();
            UiMng.CoverDisableControl("Start");
        }
        else StartMng.mng.FirstAnimation();
    }

    public static bool CoverDown => CmnMng.coverObj == null || !CmnMng.coverObj.activeSelf;

    public static float MenuY => StartMng.mng.MainMenu.anchoredPosition.y;

    public static SubContMng Sub => StartMng.mng.SubContObj.GetComponent<SubContMng>()!;

    /// <summary>A stand-in sub-panel in slot <paramref name="no"/>, so its menu button works.</summary>
    public static GameObject AddSubPanel(GameHarness h, int no)
    {
        var panel = h.World.CreateUi("TestPanel" + no, StartMng.mng.SubContObj);
        panel.SetActive(false);
        Sub.SubContents[no] = panel;
        StartMng.mng.RefreshMenuButtons();
        return panel;
    }

    /// <summary>A stand-in game panel for game mode <paramref name="no"/>.</summary>
    public static GameObject AddGamePanel(GameHarness h, int no)
    {
        var panel = h.World.CreateObject("TestGame" + no);
        panel.SetActive(false);
        StartMng.mng.GameScene[no] = panel;
        return panel;
    }

    public static void OpenMenu(GameHarness h)
    {
        h.Tap("OpenBtn");
        h.RunUntil(() => DataMng.StartMenuOpenFlag && !CmnMng.processFlag, 2, "the menu to open");
    }
}
