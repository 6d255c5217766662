using Quorvale.Engine;
using Quorvale.Platform.Layout;

namespace Quorvale.Game;

/// <summary>
/// The keyboard on every screen: Tab and Shift+Tab (and the arrows, where no game pointer takes them)
/// move the focus ring over the open screen's buttons, Enter or Space presses the focused one, Esc
/// closes the open alert, panel or menu (on the start screen with nothing open it asks before
/// quitting), and F1 shows the keys of the screen. Every press is a tap of the button through the
/// ordinary input routing. The game tables read their own keys as well (<see cref="TableKeys"/>).
/// </summary>
public sealed class KeyMng : Behaviour
{
    public static KeyMng? mng;

    // Designer-set (layout/KeysPanel.cs).
    public GameObject KeysObj = null!;
    public Text KeysText = null!;
    public GameObject QuitAlertObj = null!;

    /// <summary>
    /// The close buttons of the layout's alerts and panels that Esc presses: the first of them that a tap would
    /// reach (an alert covers the panel under it, so the topmost one is the one uncovered).
    /// </summary>
    public static readonly string[] EscapeNames =
    [
        "KeysCloseBtn", "QuitCancelBtn",
        "AlertPurchaseFailedBtn", "AlertRestoreSucceededBtn", "AlertRestoreFailedBtn", "AlertPurchaseCancelledBtn",
        "EventStartBtn", "EventCloseBtn", "EventFailedBtn", "NewsCloseObj", "FacebookAlertCancelBtn",
        "WebCloseBtn", "HelpCloseBtn", "SubContCloseBtn",
    ];

    /// <summary>The close buttons of views the platform builds only while it shows them (the store's sheet,
    /// the review dialog, a full-screen ad and its caution), pressed by Esc before the layout's.</summary>
    public static readonly string[] ShownEscapeNames = ["StoreSheetCancel", "ReviewNotNow", "AdCautionContinue", "AdCloseBtn"];

    internal static void ResetStatics() => mng = null;

    public override void Awake()
    {
        mng = this;
        var ring = gameObject.world.Input.Ring;
        ring.Color = Palette.Gold;
        ring.Order = () => TableKit.Buttons(GmMngCmn.Open);
    }

    public override void OnDisable()
    {
        if (mng == this) mng = null;
    }

    public override void Update()
    {
        var world = gameObject.world;
        var ring = world.Input.Ring;
        if (Input.GetKeyDown(Key.F1)) { ShowKeys(!KeysObj.activeSelf); return; }
        if (Input.GetKeyDown(Key.Escape)) Escape(world);
        if (Input.GetKeyDown(Key.Tab))
            ring.Step(Input.GetKey(Key.Shift) || Input.GetKeyDown(Key.Shift) ? -1 : 1);
        if (!TableKeys.ArrowsTaken(world))
        {
            if (Input.GetKeyDown(Key.Left)) ring.Move(-1, 0);
            if (Input.GetKeyDown(Key.Right)) ring.Move(1, 0);
            if (Input.GetKeyDown(Key.Up)) ring.Move(0, 1);
            if (Input.GetKeyDown(Key.Down)) ring.Move(0, -1);
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) ring.Press();
    }

    /// <summary>Esc: the topmost close button a tap reaches; else the open start menu closes; else, on the start
    /// screen, the quit question. A game table takes Esc as its Back itself, while nothing covers it.</summary>
    void Escape(World world)
    {
        var ring = world.Input.Ring;
        foreach (var name in ShownEscapeNames.Concat(EscapeNames))
            foreach (var go in world.FindAll(name))
                if (ring.Uncovered(go))
                {
                    world.Input.KeyTap(go);
                    return;
                }
        // The help still sliding in, its close button not reached yet: it closes as soon as it is in.
        if (world.FindObjectOfType<HelpMng>() is { } help)
        {
            help.CloseControl();
            return;
        }
        if (GmMngCmn.Open != null) return;
        if (DataMng.StartMenuOpenFlag && StartMng.mng is { } start && start.isActiveAndEnabled)
        {
            if (!CmnMng.processFlag && ring.Uncovered(start.OpenBtn)) world.Input.KeyTap(start.OpenBtn);
            return;
        }
        // The device's back key quits on the Android path (the desktop follows it): it asks first.
        if (Application.followsAndroid) AskQuit();
    }

    /// <summary>The quit question over the start screen; the ring starts on its Cancel.</summary>
    public void AskQuit()
    {
        QuitAlertObj.SetActive(true);
        gameObject.world.Input.Ring.Set(QuitAlertObj.transform.Find("QuitAlertView/QuitCancelBtn")?.gameObject);
    }

    /// <summary>The quit question's buttons: Quit ends the program the way a window's close does.</summary>
    public void QuitControl(bool quit)
    {
        QuitAlertObj.SetActive(false);
        if (quit) Application.Quit();
    }

    /// <summary>Shows or hides the list of the keys of the open screen.</summary>
    public void ShowKeys(bool on)
    {
        if (on) KeysText.text = KeysFor(GmMngCmn.Open != null ? DataMng.GameMode : -1);
        KeysObj.SetActive(on);
    }

    /// <summary>The keys of a screen: the start screen (mode -1) or a game table (its game mode).</summary>
    public static string KeysFor(int gameMode)
    {
        var lines = new List<string>();
        void Line(string id) => lines.Add(Quorvale.Platform.Texts.Catalog.T(id));
        Line("keys.focus");
        Line("keys.press");
        if (gameMode < 0)
        {
            Line("keys.esc");
            Line("keys.quit");
        }
        else
        {
            Line("keys.chips");
            Line("keys.main");
            Line("keys.retry");
            if (gameMode == GameModes.Bingo) Line("keys.bingo");
            if (gameMode == GameModes.Memory) Line("keys.memory");
            Line("keys.hint");
            Line("keys.back");
        }
        Line("keys.f1");
        return string.Join("\n", lines);
    }
}
