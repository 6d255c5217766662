using System.Collections;
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Platform.Shell;

namespace Quorvale.Game;

/// <summary>
/// The start screen: the opening animation, the main menu slide, the blink cycles of the open,
/// bonus and reward-point buttons, the two-tap game launch, the social-network alert and the
/// check whether an event alert is due.
/// </summary>
public sealed class StartMng : Behaviour
{
    public static StartMng mng = null!;

    // Set with the screen layout.
    /// <summary>The game panels by game mode; a game that is not built yet has none.</summary>
    public GameObject?[] GameScene = new GameObject?[5];
    public GameObject OpenBtn = null!;
    public Image OpenBtnArrow = null!;
    public GameObject OpenBtnBar = null!;
    public Image[] TopBorder = Array.Empty<Image>();
    public RectTransform MainMenu = null!;
    public Image? EarnBtn;
    public Image? TesseraBtn;
    public Text VerText = null!;
    public Image MainLogo = null!;
    public GameObject[] SelectCards = Array.Empty<GameObject>();
    public Vector3[] SelectCardPosition = Array.Empty<Vector3>();
    public GameObject BtnCover = null!;
    public GameObject SubContScrollView = null!;
    public GameObject SubContObj = null!;
    public GameObject? FacebookAlertObj;
    public GameObject? FacebookAlertView;
    /// <summary>The event alert; none until the events screen is built.</summary>
    public GameObject? EventAlert;
    /// <summary>The sign-in manager (its failure alert is closed here).</summary>
    public AuthMng? authMng;
    /// <summary>The main-menu buttons; a button whose sub-panel is not built shows greyed out.</summary>
    public StartMenu[] MenuButtons = Array.Empty<StartMenu>();
    /// <summary>The cards' captions, shown once the opening spreads the cards.</summary>
    public GameObject? CardLabels;
    /// <summary>The hint under the cards, shown once the opening is over.</summary>
    public GameObject? CardHint;
    public Text? NameLabel, ChipLabel;

    // Addresses of the link buttons (settings of the build).
    public string StoreDetailsUrl = ShellSettings.StoreDetailsUrl;
    /// <summary>The maker's web host for the app list; empty: the maker backend's address.</summary>
    public string MakerWebHost = ShellSettings.MakerWebHost;
    public string SupportMail = ShellSettings.SupportMail;
    public string SocialPageUrl = ShellSettings.SocialPageUrl;

    // State.
    public int selectNo;
    public GameObject? selectObject;
    public bool InitFlag;

    /// <summary>The event alert kind the last check chose (0 start, 1 result), -1 when none.</summary>
    public int EventAlertType = -1;
    /// <summary>The event whose result the last check put up; null for the start alert or none.</summary>
    public SeenEvent? EventAlertEvent;

    static readonly Color ArrowRise = new(1, 235f / 255f, 4f / 255f);
    static readonly Color RedRise = new(1, 0, 0);
    static readonly Color ArrowAfter = new(1, 1, 1, 1);
    static readonly Color DarkAfter = new(0, 0, 0, 0.8f);

    readonly BlinkState arrowBlink = new(), earnBlink = new(), tesseraBlink = new();
    bool gameRequested;

    /// <summary>One button's blink: its rise tween, and which cycle is the live one.</summary>
    sealed class BlinkState
    {
        public TweenHandle? Tween;
        public int Cycle;
    }

    internal static void ResetStatics() => mng = null!;

    public override void Awake() => mng = this;

    public override void OnEnable()
    {
        mng = this;
    }

    public override void Start()
    {
        InitFlag = false;
        StartCoroutine(ShowVersion());
        RefreshMenuButtons();
    }

    /// <summary>Greys out the main-menu buttons whose sub-panel is not part of this build.</summary>
    public void RefreshMenuButtons()
    {
        var sub = SubContObj != null ? SubContObj.GetComponent<SubContMng>() : null;
        foreach (var b in MenuButtons)
        {
            bool on = b.name == "HelpBtn" || (sub != null && sub.Has(b.no));
            if (b.GetComponent<Button>() is { } button) button.interactable = on;
            foreach (var t in b.GetComponentsInChildren<Text>(true))
                t.color = new Color(t.color.r, t.color.g, t.color.b, on ? 1 : 0.35f);
            foreach (var img in b.GetComponentsInChildren<Image>(true))
                if (img.gameObject != b.gameObject) img.color = new Color(img.color.r, img.color.g, img.color.b, on ? 1 : 0.35f);
            b.transform.Find(b.name + "Soon")?.gameObject.SetActive(!on);
        }
    }

    IEnumerator ShowVersion()
    {
        yield return Wait.Seconds(0.1f);
        if (VerText != null) VerText.text = Quorvale.Platform.Texts.Catalog.F("start.version", ("version", Application.version));
    }

    // ---------------------------------------------------------------- opening

    /// <summary>The opening animation, once per launch after the start cover has faded out.</summary>
    public void FirstAnimation() => StartCoroutine(Opening());

    IEnumerator Opening()
    {
        MainLogo.gameObject.SetActive(true);
        var middle = SelectCardPosition[2];
        for (int i = 0; i < SelectCards.Length; i++)
        {
            yield return Wait.Seconds(0.2f);
            SoundMng.PlayIfOn("deal");
            var card = SelectCards[i];
            Tween.Move(card, new Vector3(middle.x, middle.y, card.transform.position.z), 0.4f);
        }
        yield return Wait.Seconds(0.5f);
        var logo = MainLogo.color;
        Tween.Color(MainLogo.gameObject, new Color(logo.r, logo.g, logo.b, 1), 0.8f);
        SoundMng.PlayIfOn("turn");
        CardLabels?.SetActive(true);
        for (int j = 0; j < SelectCards.Length; j++)
        {
            var card = SelectCards[j];
            var p = SelectCardPosition[j];
            Tween.Move(card, new Vector3(p.x, p.y, card.transform.position.z), 0.3f);
            Tween.Rotate(card, new Vector3(0, 0, UiMng.cardsRotation[j].z), 0.3f);
        }
        yield return Wait.Seconds(0.3f);
        SoundMng.PlayIfOn("start");
        yield return Wait.Seconds(0.2f);
        OpenBtnBar.SetActive(false);
        OpenBtnArrow.gameObject.SetActive(true);
        CardHint?.SetActive(true);
        InitFlag = true;
        EventControl();
        if (DataMng.Area == "JP" && TesseraSDK.available && !TesseraSDK.Logined) TesseraSDK.mng?.InfoShow();
    }

    // ---------------------------------------------------------------- bonus and points

    /// <summary>Whether a chip bonus can be taken now (the bonus panel's own rule).</summary>
    public static bool BonusReady() => EarnMng.BonusReady();

    /// <summary>Reward points wait to be collected at the point service.</summary>
    public static bool PointsWaiting() =>
        DataMng.Area == "JP" && TesseraSDK.available && TesseraSDK.Logined && TesseraSDK.yetPoint > 0;

    // ---------------------------------------------------------------- blink cycles

    public void OpenBtnBlinkControl()
    {
        if (!(BonusReady() || PointsWaiting())) return;
        Blink(OpenBtnArrow, arrowBlink, ArrowRise, 1f, ArrowAfter, OpenBtnBlinkControl);
    }

    public void EarnBtnBlinkControl()
    {
        // A greyed-out button (its panel is not built) does not call for attention.
        if (EarnBtn == null || EarnBtn.GetComponent<Button>() is { interactable: false } || !BonusReady()) return;
        Blink(EarnBtn, earnBlink, RedRise, 0.46f, DarkAfter, EarnBtnBlinkControl);
    }

    public void TesseraBtnBlinkControl()
    {
        if (TesseraBtn == null) return;
        Blink(TesseraBtn, tesseraBlink, RedRise, 0.46f, DarkAfter, TesseraBtnBlinkControl);
    }

    /// <summary>Steps of a blink's rise: the colour the button shows changes this many times over the
    /// 0.8 s, five a second, so a screen whose only motion is a blink is painted a few times a second
    /// instead of every frame (a panel of a hundred items at rest stays under 5 % of a core).</summary>
    public const int RiseSteps = 4;

    /// <summary>
    /// One blink cycle: a 0.8 s rise after 0.2 s, 0.2 s, the rest colour, 0.2 s, then the start
    /// method again. Starting a button's cycle replaces any cycle it had, so a button never runs two.
    /// The rise eases towards its colour every frame as it always has, but the button shows it only
    /// at each of the <see cref="RiseSteps"/> steps (and at the end, the full colour).
    /// </summary>
    void Blink(Image img, BlinkState state, Color rise, float alpha, Color after, Action again)
    {
        state.Tween?.Kill();
        int cycle = ++state.Cycle;
        Color? easing = null;
        int shown = -1;
        state.Tween = Tween.Value(img.gameObject, 0, 1, 0.8f, v =>
            {
                var c = easing ?? img.color;
                c = new Color(c.r + (rise.r - c.r) * v, c.g + (rise.g - c.g) * v, c.b + (rise.b - c.b) * v, alpha);
                easing = c;
                int step = v >= 1 ? RiseSteps : (int)(v * RiseSteps);
                if (step == shown) return;
                shown = step;
                img.color = c;
            })
            .Delay(0.2f)
            .OnComplete(() =>
            {
                state.Tween = null;
                if (isActiveAndEnabled) StartCoroutine(AfterRise(img, state, cycle, after, again));
            });
    }

    IEnumerator AfterRise(Image img, BlinkState state, int cycle, Color after, Action again)
    {
        yield return Wait.Seconds(0.2f);
        if (state.Cycle != cycle) yield break;
        img.color = after;
        yield return Wait.Seconds(0.2f);
        if (state.Cycle != cycle) yield break;
        again();
    }

    /// <summary>Whether the arrow's rise is under way (for tests and scripts).</summary>
    public bool ArrowBlinking => arrowBlink.Tween is { IsRunning: true };
    public bool EarnBlinking => earnBlink.Tween is { IsRunning: true };
    public bool TesseraBlinking => tesseraBlink.Tween is { IsRunning: true };

    public void OpenBtnBtnBlinkEnd() => StopBlink(OpenBtnArrow, arrowBlink, ArrowAfter);

    public void TesseraBtnBlinkEnd()
    {
        if (TesseraBtn != null) StopBlink(TesseraBtn, tesseraBlink, DarkAfter);
    }

    /// <summary>Ends a blink whose rise is running; in the pause between two rises there is none and the cycle goes on.</summary>
    static void StopBlink(Image img, BlinkState state, Color rest)
    {
        if (state.Tween is not { IsRunning: true }) return;
        img.gameObject.SetActive(false);
        state.Tween.Kill();
        state.Tween = null;
        state.Cycle++;
        img.color = rest;
        img.gameObject.SetActive(true);
    }

    // ---------------------------------------------------------------- main menu

    /// <summary>Bound to the open button: pulls the main menu down or pushes it back up.</summary>
    public void MeinMenuControl()
    {
        if (CmnMng.processFlag) return;
        SoundMng.PlayIfOn("menu");
        var input = CmnMng.HoldInput(); // lowered when the menu has moved, or if its slide is cut short
        bool open = !DataMng.StartMenuOpenFlag;
        if (!open)
        {
            Tween.Value(MainMenu.gameObject, 0, 414, DataMng.MenuCtrTime, MainMenuMove)
                .OnComplete(() => MenuMoved(false)).OnFinally(input.Dispose);
        }
        else
        {
            OpenBtnBtnBlinkEnd();
            if (TopBorder.Length > 0) TopBorder[0].gameObject.SetActive(true);
            Tween.Value(MainMenu.gameObject, MainMenu.anchoredPosition.y, 0, DataMng.MenuCtrTime, MainMenuMove)
                .OnComplete(() => MenuMoved(true)).OnFinally(input.Dispose);
        }
    }

    public void MainMenuMove(float y) => MainMenu.anchoredPosition = new Vector2(0, y);

    /// <summary>Z angles of the arrow pictures pointing down and up.</summary>
    public const float ArrowDown = -90, ArrowUp = 90;

    internal static void PointArrow(Image arrow, float angle) => arrow.transform.localEulerAngles = new Vector3(0, 0, angle);

    void MenuMoved(bool open)
    {
        if (TopBorder.Length > 0) TopBorder[0].gameObject.SetActive(open);
        // The arrow turns to point the other way (our arrow art points sideways, so it is turned rather than mirrored).
        PointArrow(OpenBtnArrow, open ? ArrowUp : ArrowDown);
        DataMng.StartMenuOpenFlag = !DataMng.StartMenuOpenFlag;
        if (open)
        {
            if (PointsWaiting()) TesseraBtnBlinkControl();
            EarnBtnBlinkControl();
        }
        else
        {
            OpenBtnBlinkControl();
            if (TesseraBtn != null && TesseraBtn.gameObject.activeSelf) TesseraBtnBlinkEnd();
        }
    }

    // ---------------------------------------------------------------- game cards and launch

    /// <summary>Whether the game of mode <paramref name="no"/> has a panel to launch.</summary>
    public bool GameAvailable(int no) => no >= 0 && no < GameScene.Length && GameScene[no] != null;

    /// <summary>A game card was tapped: the first tap raises it, the second launches its game.</summary>
    public void CardSelect(int no, int cnt)
    {
        var card = SelectCards[no];
        if (selectObject != null && selectObject != card)
        {
            var down = selectObject;
            var p = down.transform.position;
            Tween.Move(down, new Vector3(p.x, SelectCardPosition[selectNo].y, p.z), 14).Speed();
            var menu = down.GetComponent<StartMenu>();
            if (menu != null) menu.cnt = 0;
        }
        var own = card.GetComponent<StartMenu>()!;
        if (cnt == 1)
        {
            SoundMng.PlayIfOn("deal");
            DataMng.GameMode = no;
            own.cnt = 0;
            var z = card.transform.position.z;
            // The lock stays up through the launch (the table lowers it); a lift cut short lowers it.
            var input = CmnMng.HoldInput();
            Tween.Move(card, new Vector3(0, 2.1f, z), 0.3f).OnComplete(() => StartCoroutine(MoveGameScene())).OnKill(input.Dispose);
            Tween.Rotate(card, Vector3.zero, 0.3f);
        }
        else
        {
            SoundMng.PlayIfOn("turn");
            own.cnt = 1;
            selectNo = no;
            selectObject = card;
            var p = card.transform.position;
            var input = CmnMng.HoldInput(); // raised by the tap; lowered however the lift ends
            Tween.Move(card, new Vector3(p.x, SelectCardPosition[no].y + 0.4f, p.z), 14).Speed()
                .OnFinally(input.Dispose);
        }
    }

    /// <summary>The launch: cover in, then the game panel on and the start screen off.</summary>
    public IEnumerator MoveGameScene()
    {
        yield return Wait.Seconds(0.2f);
        UiMng.CoverEnableControl();
        yield return Wait.Seconds(1f);
        int mode = DataMng.GameMode;
        var panel = mode >= 0 && mode < GameScene.Length ? GameScene[mode] : null;
        if (panel == null)
        {
            // A game without a panel cannot be entered: come back to the start screen.
            Debug.LogWarning("no panel for game mode " + mode);
            ResetCard(mode);
            UiMng.CoverDisableControl("Start");
            yield break;
        }
        panel.SetActive(true);
        ResetCard(mode);
        OpenBtnBtnBlinkEnd();
        gameObject.SetActive(false);
    }

    void ResetCard(int mode)
    {
        if (selectObject == null || mode < 0 || mode >= SelectCards.Length) return;
        var card = SelectCards[mode];
        Tween.Stop(card);
        card.transform.position = SelectCardPosition[mode];
        card.transform.localEulerAngles = UiMng.cardsRotation[mode];
    }

    /// <summary>
    /// Enters a game for scripts and tools: waits until the start screen is idle, then taps the
    /// game's card twice through the same path a player's taps take.
    /// </summary>
    public IEnumerator EnterGame(int no)
    {
        yield return Wait.Until(() => InitFlag && !CmnMng.processFlag && gameObject.activeInHierarchy);
        if (!GameAvailable(no))
        {
            Debug.LogWarning("game " + no + " is not available");
            yield break;
        }
        var menu = SelectCards[no].GetComponent<StartMenu>()!;
        if (menu.cnt == 0)
        {
            CmnMng.processFlag = true; // as a card's tap does; CardSelect holds it from here
            CardSelect(no, 0);
            yield return Wait.Until(() => !CmnMng.processFlag);
        }
        CmnMng.processFlag = true; // as the second tap does; the launch keeps it up into the game
        CardSelect(no, 1);
    }

    // ---------------------------------------------------------------- sub-panels

    /// <summary>A main-menu button asks for sub-panel <paramref name="no"/>.</summary>
    public void SubContEnable(int no)
    {
        var sub = SubContObj.GetComponent<SubContMng>()!;
        BtnCover.SetActive(true);
        OpenBtn.SetActive(false);
        if (sub.ContNo != 99)
        {
            sub.CloseControl(no);
            return;
        }
        SubContScrollView.SetActive(true);
        SubContObj.SetActive(true);
        sub.ContNo = no;
        sub.OpenControl();
    }

    // ---------------------------------------------------------------- social network alert

    public void SnsBtnControl()
    {
        if (Application.version == Norvik.ReviewVer) return;
        SoundMng.PlayIfOn("menu");
        BtnCover.SetActive(true);
        FacebookAlertObj?.SetActive(true);
        StartCoroutine(ShowFacebookView());
    }

    IEnumerator ShowFacebookView()
    {
        yield return Wait.Seconds(0.2f);
        FacebookAlertView?.SetActive(true);
    }

    public void FacebookAlertBtnControl(bool connect)
    {
        SoundMng.PlayIfOn("menu");
        if (!SubContObj.activeSelf) BtnCover.SetActive(false);
        FacebookAlertObj?.SetActive(false);
        FacebookAlertView?.SetActive(false);
    }

    public void FacebookFailedAlertBtnControl()
    {
        UiMng.mng.StopConnect();
        authMng?.FacebookFailedObj?.SetActive(false);
        authMng?.FacebookFailedAlert?.SetActive(false);
        CmnMng.processFlag = false;
    }

    // ---------------------------------------------------------------- event check

    /// <summary>Shows the event alert when one is due, else lets the player in.</summary>
    public void EventControl()
    {
        // Each time the start screen is reached is one tracking check (it does nothing where the platform has no consent service).
        Norvik.mng?.CheckATT();
        EventAlertType = -1;
        EventAlertEvent = null;
        var now = ServerTime.UtcNow;
        string key = DataMng.rankType[3];
        string seen = CustomPlayerPrefs.LoadString("setEventName", "EventName");
        bool closed = ReadBool(CustomPlayerPrefs.LoadString("setEventCloseFlag", "false"));
        var kept = SeenEvent.LoadSeen();
        if (seen == key && kept != SeenEvent.Configured())
        {
            // The operator may change the event's end or tiers while it runs: its result follows the latest.
            kept = SeenEvent.Configured();
            SeenEvent.PutSeen(kept);
            PlayerPrefs.Save();
        }
        if (DataMng.EventStart < now && now < DataMng.EventEnd && seen != key)
        {
            // A new event. The one it replaces keeps its result, if not yet taken, until it is shown and paid.
            // The new event's key, its open result and its score from 0 reach the disk in one save.
            var past = SeenEvent.LoadPast();
            if (!closed && kept is { } old && old.Key == seen && past.All(p => p.Key != old.Key)) past.Add(old);
            SeenEvent.PutPast(past);
            SeenEvent.PutSeen(SeenEvent.Configured());
            CustomPlayerPrefs.Put("setEventCloseFlag", "false");
            CustomPlayerPrefs.Put("setEventName", key);
            DataMng.RecTotalData[RecTotal.EventScore] = 0;
            DataMng.DataSaveControl();
            if (ShowEventAlert(0, null)) return;
        }
        else if (DueResult(now, key, seen, closed, kept) is { } due)
        {
            if (ShowEventAlert(1, due)) return;
        }
        OpenBtnBlinkControl();
        CmnMng.processFlag = false;
        EnterRequestedGame();
    }

    /// <summary>
    /// The event whose result is due: an earlier event's kept result once that event has ended, else this device's
    /// event once it has ended (by the configuration while it names the event, else by the end kept for it).
    /// </summary>
    static SeenEvent? DueResult(DateTime now, string key, string seen, bool closed, SeenEvent? kept)
    {
        if (SeenEvent.LoadPast().FirstOrDefault(p => now > p.End) is { } past) return past;
        if (closed) return null;
        if (seen == key) return now > DataMng.EventEnd ? SeenEvent.Configured() : null;
        return kept is { } k && k.Key == seen && now > k.End ? k : null;
    }

    /// <summary>Whether the event result alert is due now (it shows at the next visit of the start screen).</summary>
    public static bool EventResultDue() =>
        DueResult(ServerTime.UtcNow, DataMng.rankType[3], CustomPlayerPrefs.LoadString("setEventName", "EventName"),
            ReadBool(CustomPlayerPrefs.LoadString("setEventCloseFlag", "false")), SeenEvent.LoadSeen()) != null;

    /// <summary>A game asked for on the command line is entered once, when the start screen is first idle.</summary>
    void EnterRequestedGame()
    {
        if (gameRequested || App.Options.Game is not int game) return;
        gameRequested = true;
        StartCoroutine(EnterGame(game));
    }

    /// <summary>Puts up the event alert of kind <paramref name="typeNo"/>; false when the build has none.</summary>
    bool ShowEventAlert(int typeNo, SeenEvent? result)
    {
        EventAlertType = typeNo;
        EventAlertEvent = result;
        if (EventAlert == null)
        {
            Debug.Log("event alert due (" + typeNo + ")");
            return false;
        }
        EventAlert.SetActive(true);
        return true;
    }

    static bool ReadBool(string s) => string.Equals(s.Trim(), "true", StringComparison.OrdinalIgnoreCase);

    // ---------------------------------------------------------------- link buttons

    /// <summary>Reads the packaged share picture, keeps a copy in the cache folder and opens the share sheet.</summary>
    public IEnumerator ShareControl()
    {
        byte[] bytes = Array.Empty<byte>();
        if (ShellPlatform.AssetsUrl.Length > 0)
        {
            // Packaged assets that live inside the installation are read through a web request.
            var req = WebRequest.Get(ShellPlatform.AssetsUrl.TrimEnd('/') + "/" + ShareImageName);
            yield return req.Send();
            if (req.error != null) Debug.Log(ShareImageName + ": " + req.error);
            else bytes = req.data ?? Array.Empty<byte>();
        }
        else bytes = ShellPlatform.ReadAsset(ShareImageName);
        string? path = null;
        if (bytes.Length > 0)
        {
            try
            {
                Directory.CreateDirectory(ShellPlatform.CacheFolder);
                path = Path.Combine(ShellPlatform.CacheFolder, ShareImageName);
                File.WriteAllBytes(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.Log(ShareImageName + " not written: " + e.Message);
                path = null;
            }
        }
        ShellPlatform.Share.Share(ShareText, DataMng.ShareUrl ?? "", path);
    }

    public const string ShareImageName = "ShareImg.jpg";
    public const string ShareText = "\n\n#Quorvale\nAndroid/iOS\n";

    /// <summary>The support mail draft: the subject names the build, the body the device id.</summary>
    public string SupportMailUrl() =>
        "mailto:" + SupportMail
        + "?subject=" + Uri.EscapeDataString("Quorvale_Android_" + Application.version)
        + "&body=" + Uri.EscapeDataString("\n\nUserID:" + CmnMng.UUID);

    public string AppListUrl()
    {
        string host = MakerWebHost.Length > 0 ? MakerWebHost : Norvik.mng?.ServerUrl ?? "";
        return host.TrimEnd('/') + "/applist/all.php?Name=Quorvale";
    }

    public string StorePageUrl() => StoreDetailsUrl + Norvik.AppID;
}
