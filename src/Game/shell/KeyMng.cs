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
        if (on) KeysText.text = KeysFor(GmMngCmn.Open != null ? DataMng.GameMode : -1, DataMng.LangIndex(Application.systemLanguage) == 0);
        KeysObj.SetActive(on);
    }

    /// <summary>The keys of a screen: the start screen (mode -1) or a game table (its game mode).</summary>
    public static string KeysFor(int gameMode, bool japanese)
    {
        var lines = new List<string>();
        void Line(string en, string ja) => lines.Add(japanese ? ja : en);
        Line("Tab, Shift+Tab, arrows: move the focus", "Tab / Shift+Tab / 矢印: フォーカスを移動");
        Line("Enter, Space: press the focused button", "Enter / Space: フォーカス中のボタンを押す");
        if (gameMode < 0)
        {
            Line("Esc: close the open alert, panel or menu", "Esc: 開いている画面やメニューを閉じる");
            Line("Esc on the start screen: quit (asks first)", "Esc (スタート画面): 終了 (確認あり)");
        }
        else
        {
            Line("1 to 5: the chips while betting, then the cards", "1〜5: ベット中はチップ、その後はカード");
            Line("Enter, Space: Deal, Draw or Bet (nothing focused)", "Enter / Space: ディール・ドロー・ベット");
            Line("R: Retry    D: Double", "R: リトライ    D: ダブルアップ");
            if (gameMode == GameModes.Bingo) Line("Arrows, Enter, C: choose a cell and change it", "矢印 / Enter / C: マスを選んで交換");
            if (gameMode == GameModes.Memory) Line("Arrows: the card pointer in play", "矢印: プレイ中のカードの指示");
            Line("T: a hint for your move", "T: 次の手のヒント");
            Line("Esc, Backspace: back to the games", "Esc / Backspace: ゲーム選択に戻る");
        }
        Line("F1: show or hide this list", "F1: この一覧の表示・非表示");
        return string.Join("\n", lines);
    }
}
