using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// Fits the scene to the screen and offers the shared screen services: the cover that fades in and
/// out between the start screen and a game, the "Connecting" indicator and the press feedback of
/// buttons. It acts first at launch: it fits the camera, then starts the backend check, which calls
/// <see cref="UIControl"/> back for the tall-screen layout and the shared card slots.
/// </summary>
public sealed class UiMng : Behaviour
{
    public static UiMng mng = null!;

    public static int targetWidth = 640;
    public float pixelsToUnits = 100;
    /// <summary>Half of the visible height in world units.</summary>
    public static float scrnHeight = 4.8f;
    /// <summary>Extra top and bottom inset (reference pixels) on screens taller than 2:1.</summary>
    public static int addTop, addBot;
    public static bool safeArea;
    /// <summary>The card slots every game lays its cards on (local to the game's card parent).</summary>
    public static Vector3[] cardsPosition = DefaultCardsPosition();
    public static Vector3[] cardsRotation = DefaultCardsRotation();

    // Set with the layout.
    public GameObject? NorvikObject;
    public List<Canvas> cnvs = new();
    public List<RectTransform> TotObj = new();
    public List<GameObject> BotObj = new();
    public List<GameObject> GmDeal = new();
    public List<GameObject> GmBotBtn = new();
    public RectTransform? EventTimeObj, RankingBackdObj;
    public GameObject ConnectObj = null!;
    public Text ConnectText = null!;
    public StartMng? startMng;
    public Vector3[] CardsPosition = DefaultCardsPosition();
    public Vector3[] CardsRotation = DefaultCardsRotation();
    /// <summary>The game panels by game mode, for opening a game straight after launch (--game N)
    /// while the scene has no start screen.</summary>
    public GameObject?[] GamePanels = new GameObject?[5];

    Coroutine? connecting;
    readonly Dictionary<RectTransform, Vector2> totHome = new();
    static TweenHandle? coverTween;
    static CmnMng.InputHold? coverInput;

    /// <summary>A gentle fan of five slots: the outer cards lower and turned outwards.</summary>
    public static Vector3[] DefaultCardsPosition() =>
    [
        new(-2.46f, -0.16f, -0.5f), new(-1.23f, -0.04f, -0.4f), new(0, 0, -0.3f), new(1.23f, -0.04f, -0.2f), new(2.46f, -0.16f, -0.1f),
    ];

    public static Vector3[] DefaultCardsRotation() =>
    [
        new(0, 0, 6), new(0, 0, 3), new(0, 0, 0), new(0, 0, -3), new(0, 0, -6),
    ];

    internal static void ResetStatics()
    {
        mng = null!;
        targetWidth = 640;
        scrnHeight = 4.8f;
        addTop = addBot = 0;
        safeArea = false;
        cardsPosition = DefaultCardsPosition();
        cardsRotation = DefaultCardsRotation();
        coverTween = null;
        coverInput = null;
    }

    public override void Awake()
    {
        mng = this;
        Init();
    }

    public override void OnEnable() => mng = this;

    /// <summary>Fits the camera to the screen, then starts the backend check.</summary>
    public void Init()
    {
        int h = (int)Math.Round((double)targetWidth / Screen.width * Screen.height, MidpointRounding.AwayFromZero);
        if (Camera.main != null) Camera.main.orthographicSize = h / pixelsToUnits * 0.5f;
        // Every canvas already lays out on the 640-wide reference (the engine's canvas scaler).
        float x = Math.Min(Screen.width, Screen.height) / (targetWidth * 0.5f);
        scrnHeight = Screen.height / x / 100f;
        StartCoroutine(StartBackendCheck());
    }

    // The check starts once every manager of the scene is awake (the next frame).
    IEnumerator StartBackendCheck()
    {
        yield return null;
        var norvik = NorvikObject != null ? NorvikObject.GetComponent<Norvik>() : null;
        if (norvik != null)
        {
            norvik.Init();
            yield break;
        }
        // A scene without the backend check lays out at once and goes straight to the cover lift.
        Debug.Log("UiMng: no backend check in this scene");
        UIControl();
        yield return Wait.Until(() => CmnMng.mng != null && DataMng.Chips >= 0 && DataMng.RecTotalData != null);
        CmnMng.mng.CoverControl();
    }

    /// <summary>The tall-screen layout and the shared card slots; runs after every common-information answer.</summary>
    public void UIControl()
    {
        if (scrnHeight > 6.4f)
        {
            safeArea = true;
            addTop = 50;
            addBot = 50;
        }
        // Each top object moves down from where the layout put it, so a second pass (a retry of the
        // backend check) leaves it in the same place.
        foreach (var t in TotObj)
        {
            if (!totHome.TryGetValue(t, out var home)) totHome[t] = home = t.anchoredPosition;
            t.anchoredPosition = home - new Vector2(0, addTop);
        }
        foreach (var o in BotObj) SetWorldY(o, addBot / 100f - scrnHeight);
        const int d = (768 - 640) / 2;
        if (EventTimeObj != null) EventTimeObj.anchoredPosition = new Vector2(-d, 0);
        if (RankingBackdObj != null) RankingBackdObj.anchoredPosition = new Vector2(d, 0);
        foreach (var o in GmDeal) SetWorldY(o, -4 - scrnHeight);
        foreach (var o in GmBotBtn) SetWorldY(o, 1.65f - scrnHeight + addBot / 100f);
        cardsPosition = (Vector3[])CardsPosition.Clone();
        cardsRotation = (Vector3[])CardsRotation.Clone();
        (NorvikWebViewMng.mng ?? Norvik.webviewMng)?.Init();
    }

    static void SetWorldY(GameObject o, float y)
    {
        var p = o.transform.position;
        o.transform.position = new Vector3(p.x, y, p.z);
    }

    // ---------------------------------------------------------------- cover

    /// <summary>Fades the cover in (0.5 s).</summary>
    public static void CoverEnableControl()
    {
        var cover = CmnMng.coverObj;
        if (cover == null) return;
        cover.SetActive(true);
        coverInput = null; // the flow fading in holds the lock now: a fade-out it cuts short lets go of it
        coverTween?.Kill();
        coverTween = Tween.Value(CmnMng.commonObject ?? cover, 0, 255, 0.5f, ChangeColor);
    }

    /// <summary>Fades the cover out (1.0 s) with the input lock raised; the end depends on the title.</summary>
    public static void CoverDisableControl(string title)
    {
        var cover = CmnMng.coverObj;
        var input = CmnMng.HoldInput();
        if (cover == null)
        {
            coverInput = input;
            mng?.CoverDisableComplete(title);
            return;
        }
        coverInput = null;
        coverTween?.Kill();
        coverInput = input;
        coverTween = Tween.Value(CmnMng.commonObject ?? cover, 255, 0, 1.0f, ChangeColor)
            .OnComplete(() => mng?.CoverDisableComplete(title))
            .OnKill(() =>
            {
                // Cut short (not replaced by another fade), it ends as if it had run out: the cover,
                // which swallows every touch, must not stay over the screen with the lock up.
                if (coverInput == input) mng?.CoverDisableComplete(title);
            });
    }

    /// <summary>Lowers the lock held by the cover's fade-out.</summary>
    static void ReleaseCover()
    {
        var input = coverInput;
        coverInput = null;
        input?.Dispose();
    }

    /// <summary>One step of a cover fade: the cover's alpha (0..255).</summary>
    public static void ChangeColor(float trans)
    {
        var image = CmnMng.coverObj?.GetComponent<Image>();
        if (image == null) return;
        int a = Math.Clamp((int)trans, 0, 255);
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, a / 255f);
    }

    public void CoverDisableComplete(string title)
    {
        CmnMng.coverObj?.SetActive(false);
        if (title != "Start")
        {
            ReleaseCover();
            return;
        }
        // The lock stays up for the start screen, which lowers it when it is ready.
        if (startMng != null)
        {
            if (startMng.InitFlag) startMng.EventControl();
            else startMng.FirstAnimation();
            return;
        }
        OpenGamePanel(App.Options.Game ?? GameModes.Video);
    }

    /// <summary>Opens a game panel behind the cover, as the start screen does when a game is chosen;
    /// the table lifts the cover when its pay table has slid open.</summary>
    public void OpenGamePanel(int mode)
    {
        var panel = mode >= 0 && mode < GamePanels.Length ? GamePanels[mode] : null;
        if (panel == null)
        {
            Debug.LogWarning("UiMng: game " + mode + " has no panel in this build; opening video poker");
            mode = GameModes.Video;
            panel = GamePanels[mode];
            if (panel == null) { CmnMng.processFlag = false; return; }
        }
        CmnMng.processFlag = true; // stays up across the switch: the table lowers it when its cover has lifted
        DataMng.GameMode = mode;
        if (CmnMng.coverObj != null)
        {
            CmnMng.coverObj.SetActive(true);
            ChangeColor(255);
        }
        panel.SetActive(true);
    }

    // ---------------------------------------------------------------- connecting indicator

    /// <summary>Shows the indicator and animates its dots until <see cref="StopConnect"/>.</summary>
    public void StartConnect()
    {
        if (connecting != null) StopCoroutine(connecting);
        ConnectObj.SetActive(true);
        connecting = StartCoroutine(ConnectControl());
    }

    public IEnumerator ConnectControl()
    {
        string word = Quorvale.Platform.Texts.Catalog.T("common.connecting");
        string[] steps = [word, word + ".", word + "..", word + "..."];
        for (int i = 0; ; i = (i + 1) % steps.Length)
        {
            if (ConnectText != null) ConnectText.text = steps[i];
            yield return Wait.Seconds(0.8f);
        }
    }

    public void StopConnect()
    {
        if (connecting != null) StopCoroutine(connecting);
        connecting = null;
        ConnectObj?.SetActive(false);
    }

    // ---------------------------------------------------------------- press feedback

    public static void BtnZoomControl(GameObject obj)
    {
        var s = obj.transform.localScale;
        Tween.Scale(obj, new Vector3(1.08f, 1.08f, s.z), 2).Speed();
    }

    public static void BtnReturnControl(GameObject obj)
    {
        var s = obj.transform.localScale;
        Tween.Scale(obj, new Vector3(1, 1, s.z), 0.3f);
    }
}
