using System.Collections;
using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The betting table under every game: the chip buttons and the bet, Deal, the chip counter, the
/// sliding menu with the pay table, the info and result bars, the hand number, the interstitial
/// cadence, leaving for the start screen, and the record keeping. One sits on each game panel
/// beside that game's manager.
/// </summary>
public sealed class GmMngCmn : Behaviour
{
    public const float MenuClosedY = 414;
    static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);

    // Designer-set.
    public GameObject? StartScene;
    public int RemainCnt = 52;
    public int MinBetCnt;
    /// <summary>Bets are whole multiples of this (1: any bet), so that every ratio of the table pays whole chips.</summary>
    public int BetStep = 1;
    public List<float> HandRatio = new(new float[10]);
    public List<float> BonusRatio = new();
    public GameObject BackBtn = null!;
    public Text BetText = null!;
    public int openPoint = 176;
    public GameObject TopBorder = null!;
    public GameObject[] OpenBtnImg = new GameObject[2];
    public RectTransform ViewContents = null!;
    public GameObject[] TableNums = [];
    public GameObject[] HandGroup = [], BonusGroup = [];
    public Text?[] HandNameText = new Text?[10], HandChipText = new Text?[10];
    public Text?[] BonusNameText = [], BonusChipText = [];
    public GameObject DealObj = null!;
    public GameObject[] DummyChips = [];
    public GameObject[] BetChips = [];
    public GameObject ResetBtn = null!, DealBtn = null!;
    public Text?[] DiscriptText = new Text?[3];
    public RectTransform InfobarObj = null!;
    public Image InfoBarImg = null!;
    public Sprite[] InfoBarTexts = new Sprite[14];
    public GameObject CardsObj = null!;
    public GameObject[] Cards = [];
    public GameObject DummyCard = null!;
    public GameObject? BtnCover;
    public GameObject? ResultObj;
    public GameObject[] ResultBtns = new GameObject[3];
    public RectTransform ResultInfoBar = null!;
    public Image ResultInfoBarImg = null!;
    public Text ResultInfoBarText = null!;
    public GameObject DoubleUpObj = null!;
    /// <summary>The chip balance in the panel's header.</summary>
    public Text? ChipCountText;
    /// <summary>The notice that a bet, a retry or a double up is held back by the chip ceilings.</summary>
    public Text? LimitText;
    /// <summary>The notice, with its offers, of a balance below the smallest bet.</summary>
    public BrokeNotice? brokeNotice;
    /// <summary>The help panel the table's help button opens (linked by the start screen's layout), and the button.</summary>
    public HelpMng? helpMng;
    public GameObject? HelpBtn;

    // Kept by the table.
    public int[] BetChipNum = { 1, 5, 10, 50, 100, 1000 };
    public List<GameObject> dummyChips = new();
    public string[] MinBetText =
    {
        "最小ベット", "الحد الأدنى الرهانات", "Минимални залози", "押注的最低限", "Minimální sázky", "Minimumsindsatser",
        "Minimum inzet", "Minimum Bets", "Minimaalsed hüvitised", "Vähimmäisvedot", "Les paris minimum", "Mindestwetten",
        "Ελάχιστα στοιχήματα", "הימורים מינימליים", "Minimális fogadások", "Taruhan minimum", "Scommesse minime",
        "Minimumsinnsatser", "Minimalna stawka", "Apostas Mínimas", "Pariuri minime", "Минимальные ставки", "Minimálne stávky",
        "Najmanjše stave", "Apuestas mínimas", "Minsta satsningar", "เดิมพันขั้นต่ำ", "Minimum Bahisler", "Мінімальна ставка",
        "Số tiền đặt cược tối thiểu", "押注的最低限", "押注的最低限",
    };
    public int[] Talon = [];
    public string[] Hand = new string[5];
    public bool FirstTimeFlag;
    public bool initFlag;

    /// <summary>The game on this panel, and the double up that runs on top of it.</summary>
    public ITableGame? game;
    public GmMngDouble? doubleUp;

    GameObject pot = null!;
    TweenHandle? menuSlide;
    Coroutine? panelSwap;
    // The input holds of the info bar's entry, the chip in flight and the menu slide: each is lowered
    // where its tween ends, and by the tween's kill hook when it is cut short.
    CmnMng.InputHold? barInput, chipInput, menuInput;

    static bool InPlay => DataMng.gmStartFlag && !DataMng.gmOverFlag;

    /// <summary>The table switched on (there is one at a time): what a quit settles and a save keeps.</summary>
    static GmMngCmn? live;
    /// <summary>The table whose panel is open, or null.</summary>
    public static GmMngCmn? Open => live != null && !live.IsDestroyed && live.gameObject.activeInHierarchy ? live : null;
    /// <summary>Whether a game table is open.</summary>
    public static bool TableOpen => Open != null;
    /// <summary>What the save last wrote as left on the table (<see cref="OnTable"/>).</summary>
    static long savedOnTable;

    /// <summary>The table's statics back to a fresh start (every boot).</summary>
    internal static void ResetStatics()
    {
        live = null;
        savedOnTable = 0;
        CmnMng.InstCnt = 0;
        RewardPoints.ResetStatics();
        GmMngBingo.ResetStatics();
        KeptInput.ResetStatics();
    }

    public override void Awake()
    {
        game ??= GetComponent<ITableGame>();
        if (DoubleUpObj != null) doubleUp ??= DoubleUpObj.GetComponent<GmMngDouble>();
    }

    public override void Update()
    {
        if (ChipCountText != null) ChipCountText.text = Payout.N0(DataMng.Chips);
        SessionStats.AtTable(Time.deltaTime);
        // What is left on the table changed (a hit banked, a line, the cards of a double up): the save
        // keeps it, so a launch after a kill pays what a quit would have paid.
        if (OnTable() != savedOnTable) DataMng.SaveTableWin();
        brokeNotice?.Judge();
        // What came while a sequence held the table acts once it is over.
        KeptInput.Run(gameObject.world);
        // A key taps the object it stands for, through the same routing as a finger; a card, Retry,
        // Double or Change key whose object is not there while a sequence runs waits for it.
        foreach (var key in TableKeys.Keys)
        {
            if (!Input.GetKeyDown(key)) continue;
            if (TableKeys.Target(gameObject.world, key) is { } target) gameObject.world.Input.KeyTap(target);
            else if (CmnMng.processFlag && TableKeys.Waits(key)) KeptInput.Keep(key);
        }
    }

    // ---------------------------------------------------------------- A. switching on

    public override void OnEnable()
    {
        live = this;
        FirstTimeFlag = false;
        DataMng.gmBetCnt = 0;
        DataMng.gmStockChip = 0;
        if (doubleUp != null)
        {
            doubleUp.gmMng = this;
            doubleUp.gmScene = gameObject;
        }
        var back = CardBack();
        SetSprite(DummyCard, back);
        if (DataMng.GameMode != GameModes.Bingo)
            foreach (var c in Cards) SetSprite(c, back);
        Init();
    }

    public override void OnDisable()
    {
        if (live == this) live = null;
        KeptInput.Clear();
    }

    /// <summary>The chosen card back.</summary>
    public static Sprite? CardBack()
    {
        var set = DataMng.CardBackSp;
        if (set == null || set.Length == 0) return null;
        int no = PlayerPrefs.GetInt("setCardBackNo", 0);
        return set[no >= 0 && no < set.Length ? no : 0];
    }

    /// <summary>The face of a card index in the chosen front design.</summary>
    public static Sprite? CardFace(int index)
    {
        var set = DataMng.CardsSp;
        return set != null && index >= 0 && index < set.Length ? set[index] : null;
    }

    public static void SetSprite(GameObject? go, Sprite? sprite)
    {
        if (go == null || sprite == null) return;
        if (go.GetComponent<SpriteRenderer>() is { } sr) sr.sprite = sprite;
        else if (go.GetComponent<Image>() is { } im) im.sprite = sprite;
    }

    // ---------------------------------------------------------------- B. betting

    public void Init()
    {
        initFlag = true;
        brokeNotice?.Lift();
        NewPot();
        DataMng.gmRemainCnt = RemainCnt;
        if (DataMng.gmBetCnt > DataMng.Chips)
            DataMng.gmBetCnt = DataMng.Chips < MinBetCnt ? 0 : DataMng.Chips;
        // A kept bet whose best hand would pass a ceiling comes down to the largest that does not, and
        // every bet to a whole number of steps.
        DataMng.gmBetCnt = ChipLimit.MaxBet(DataMng.Chips, DataMng.gmBetCnt, MaxPay);
        DataMng.gmBetCnt = StepDown(DataMng.gmBetCnt);
        if (DataMng.gmBetCnt < MinBetCnt) DataMng.gmBetCnt = 0;
        DataMng.gmGetChip = 0;
        DataMng.gmTalonCnt = 0;
        DataMng.gmStartFlag = DataMng.gmOverFlag = DataMng.gmDoubleFlag = false;
        ShowBet();
        DefaultNumColor();
        ChangeNumber();
        if (MinBetCnt > 0 && DiscriptText[2] is { } notice)
        {
            int index = DataMng.LangIndex(Application.systemLanguage);
            notice.text = MinBetText[index < MinBetText.Length ? index : Languages.English] + ": " + Payout.N0(MinBetCnt);
        }
        Show(DiscriptText[0], false);
        Show(DiscriptText[1], false);
        ShowLimit(false);
        foreach (var chip in BetChips) SetPressable(chip, false);
        SetPressable(ResetBtn, false);
        SetPressable(DealBtn, false);
        var p = DealObj.transform.position;
        Tween.Move(DealObj, new Vector3(p.x, UiMng.addBot / 100f - UiMng.scrnHeight + AdPlacement.BannerReserve, p.z), TableClock.Seconds(TableTimings.DealPanelRise))
            .Delay(TableClock.Seconds(TableTimings.DealPanelDelay)).Ease(Ease.EaseOutBack);
        StartCoroutine(InfoBarLater());
        BackBtn.SetActive(true);
        OpenMainMenu();
    }

    IEnumerator InfoBarLater()
    {
        yield return TableClock.Wait(TableTimings.InfoBarLater);
        InfoBarInit();
    }

    void ShowBet() => BetText.text = Payout.N0(DataMng.gmBetCnt);

    void NewPot()
    {
        if (pot != null) gameObject.world.Destroy(pot);
        pot = gameObject.world.CreateObject("Pot", gameObject);
        dummyChips.Clear();
    }

    // ---------------------------------------------------------------- C. bars

    public void InfoBarInit()
    {
        barInput = CmnMng.HoldInput();
        var lp = InfobarObj.localPosition;
        InfobarObj.localPosition = new Vector3(lp.x, 0, lp.z);
        SetBarPicture(InfoBarImg, InfoBarTexts[BarPictures.Bet]);
        InfoBarShow();
    }

    public void InfoBarShow()
    {
        Enter(InfobarObj).OnComplete(DiscriptionCtr).OnKill(() => barInput?.Dispose());
    }

    /// <summary>A bar enters from the right edge: it grows leftwards to full width in 1 s.</summary>
    public static TweenHandle Enter(RectTransform bar)
    {
        bar.pivot = new Vector2(1, 0.5f);
        bar.anchoredPosition = new Vector2(320, bar.anchoredPosition.y);
        var s = bar.localScale;
        bar.localScale = new Vector3(0, s.y, s.z);
        return Tween.Scale(bar.gameObject, new Vector3(1, s.y, s.z), TableClock.Seconds(TableTimings.BarEnter)).Ease(Ease.EaseOutBack);
    }

    public void InfoBarHide(RectTransform bar)
    {
        bar.pivot = new Vector2(0, 0.5f);
        bar.anchoredPosition = new Vector2(-320, bar.anchoredPosition.y);
        var s = bar.localScale;
        Tween.Scale(bar.gameObject, new Vector3(0, s.y, s.z), TableClock.Seconds(TableTimings.BarLeave));
    }

    /// <summary>A bar's picture, sized to the picture.</summary>
    public static void SetBarPicture(Image image, Sprite? sprite)
    {
        if (sprite == null) return;
        image.sprite = sprite;
        image.rectTransform.sizeDelta = new Vector2(sprite.width, sprite.height);
    }

    public void DiscriptionCtr()
    {
        if (initFlag)
        {
            Show(DiscriptText[0], true);
            Show(DiscriptText[1], false);
            if (MinBetCnt > 0) Show(DiscriptText[2], true);
            CheckAllChips();
            bool any = DataMng.gmBetCnt > 0;
            SetPressable(ResetBtn, any);
            SetPressable(DealBtn, any);
            initFlag = false;
        }
        barInput?.Dispose();
    }

    // ---------------------------------------------------------------- D. chips

    public void BetChipCheck(GameObject chip, int num)
    {
        bool ok = DataMng.Chips - DataMng.gmBetCnt >= num && !HeldByLimit(num);
        if (DataMng.GameMode == GameModes.Solitaire && num < 50 && DataMng.gmBetCnt < MinBetCnt) ok = false;
        if (num % Step != 0) ok = false;
        SetPressable(chip, ok);
    }

    int Step => Math.Max(1, BetStep);

    /// <summary>A bet cut down to a whole number of the table's steps.</summary>
    public int StepDown(int bet) => bet - bet % Step;

    /// <summary>The balance covers <paramref name="num"/> more, but the bet would then pass a ceiling.</summary>
    bool HeldByLimit(int num) =>
        DataMng.Chips - DataMng.gmBetCnt >= num && !ChipLimit.BetFits(DataMng.Chips, (long)DataMng.gmBetCnt + num, MaxPay((long)DataMng.gmBetCnt + num));

    /// <summary>The table waits for a bet: set up, and neither in play, on a result nor in a double up.</summary>
    public bool WaitsForBet => !initFlag && FirstTimeFlag && !DataMng.gmStartFlag && !DataMng.gmOverFlag && !DataMng.gmDoubleFlag;

    /// <summary>The smallest bet the table takes: its smallest chip that is a whole number of steps, at least the
    /// minimum bet, rounded up to whole steps.</summary>
    public int SmallestBet
    {
        get
        {
            int chip = BetChipNum.Where(v => v > 0 && v % Step == 0).DefaultIfEmpty(Step).Min();
            int bet = Math.Max(MinBetCnt, chip);
            return bet % Step == 0 ? bet : bet + Step - bet % Step;
        }
    }

    /// <summary>The chips and the buttons of betting judged again (the balance changed while the table waits for a bet).</summary>
    public void RefreshBetting()
    {
        CheckAllChips();
        bool any = DataMng.gmBetCnt > 0;
        SetPressable(ResetBtn, any);
        SetPressable(DealBtn, any && !(DataMng.GameMode == GameModes.Solitaire && DataMng.gmBetCnt < MinBetCnt));
    }

    /// <summary>Bound to the help button (and the H key): the help opens at this game's part, over the table.</summary>
    public void HelpControl()
    {
        if (helpMng == null) return;
        if (CmnMng.processFlag)
        {
            // A sequence holds the table: the help opens once it is over.
            if (HelpBtn != null) KeptInput.Keep(HelpBtn, HelpControl);
            return;
        }
        helpMng.Open(HelpMng.PartOf(DataMng.GameMode, DataMng.gmDoubleFlag));
    }

    void CheckAllChips()
    {
        bool held = false;
        for (int i = 0; i < BetChips.Length; i++)
        {
            BetChipCheck(BetChips[i], BetChipNum[i]);
            held |= HeldByLimit(BetChipNum[i]);
        }
        ShowLimit(held);
    }

    /// <summary>The most one play at <paramref name="bet"/> can pay: the game's own bound from this table's
    /// values (without a game, one hand at the best ratio of either list).</summary>
    public long MaxPay(long bet) => game?.MaxPay(bet) ?? ChipLimit.MostPaid(1, HandRatio.Concat(BonusRatio).ToList(), [], bet);

    public void ShowLimit(bool on) => Show(LimitText, on);

    /// <summary>The buttons <see cref="OfferResult"/> looks up by name in a win group (checked at boot).</summary>
    public static readonly string[] WinGroupNames = ["RetryBtn", "DoubleBtn"];

    /// <summary>
    /// Offers the Retry and Double of a result only where they are sound: a retry's bet must be covered by
    /// the balance with the win counted in, and neither may take the balance or a win past its ceiling (the
    /// limit notice then says why). <paramref name="winGroup"/> holds <see cref="WinGroupNames"/>.
    /// </summary>
    public void OfferResult(GameObject winGroup, GameObject loseRetry)
    {
        long win = DataMng.gmGetChip, bet = DataMng.gmBetCnt;
        long after = DataMng.Chips + Math.Max(0, win);
        bool covered = after >= bet, fits = ChipLimit.BetFits(after, bet, MaxPay(bet));
        bool held = covered && !fits;
        if (win >= 1)
        {
            SetPressable(winGroup.transform.Find("RetryBtn")?.gameObject, covered && fits);
            bool doubles = ChipLimit.DoubleFits(DataMng.Chips, win);
            SetPressable(winGroup.transform.Find("DoubleBtn")?.gameObject, doubles);
            held |= !doubles;
        }
        else SetPressable(loseRetry, covered && fits);
        ShowLimit(held);
    }

    public void ChipBetControl(int no)
    {
        chipInput = CmnMng.HoldInput(); // raised by the chip's tap; lowered when the chip has landed
        if (no < 0 || no >= BetChips.Length || no >= DummyChips.Length)
        {
            chipInput.Dispose();
            return;
        }
        var copy = gameObject.world.Instantiate(DummyChips[no], pot);
        copy.SetActive(true);
        copy.transform.position = BetChips[no].transform.position + new Vector3(0, 0, -0.5f);
        dummyChips.Add(copy);
        var p = copy.transform.position;
        Tween.Move(copy, new Vector3(p.x, -1.2f, p.z), TableClock.Seconds(TableTimings.ChipFlight));
        Tween.Scale(copy, new Vector3(0.6f, 0.6f, 1), TableClock.Seconds(TableTimings.ChipFlight));
        var c = copy.GetComponent<SpriteRenderer>()?.color ?? White;
        Tween.Color(copy, new Color(c.r, c.g, c.b, 0), TableClock.Seconds(TableTimings.ChipFade))
            .Delay(TableClock.Seconds(TableTimings.ChipFadeDelay)).OnComplete(() => ChipBetComplete(no))
            .OnKill(() => chipInput?.Dispose());
    }

    public void ChipBetComplete(int no)
    {
        DataMng.gmBetCnt += BetChipNum[no];
        ShowBet();
        ChangeNumber();
        CheckAllChips();
        if (dummyChips.Count > 0) dummyChips[^1].SetActive(false);
        SetPressable(ResetBtn, true);
        SetPressable(DealBtn, !(DataMng.GameMode == GameModes.Solitaire && DataMng.gmBetCnt < MinBetCnt));
        chipInput?.Dispose();
    }

    public void ResetControl()
    {
        DataMng.gmBetCnt = 0;
        BetText.text = "0";
        ChangeNumber();
        CheckAllChips();
        SetPressable(ResetBtn, false);
        SetPressable(DealBtn, false);
        NewPot();
        CmnMng.processFlag = false;
    }

    // ---------------------------------------------------------------- E. pay table

    public void ChangeNumber()
    {
        int bet = DataMng.gmBetCnt;
        for (int i = 0; i < HandChipText.Length && i < HandRatio.Count; i++)
            if (HandChipText[i] is { } t) t.text = TableKit.PayFigure(HandRatio[i], bet);
        for (int i = 0; i < BonusChipText.Length && i < BonusRatio.Count; i++)
            if (BonusChipText[i] is { } t) t.text = TableKit.PayFigure(BonusRatio[i], bet);
    }

    public void DefaultNumColor()
    {
        foreach (var n in TableNums) Paint(n, White);
        foreach (var t in HandNameText) if (t != null) t.color = White;
        foreach (var t in HandChipText) if (t != null) t.color = White;
        foreach (var t in BonusNameText) if (t != null) t.color = White;
        foreach (var t in BonusChipText) if (t != null) t.color = White;
    }

    /// <summary>Paints the pay row of hand number <paramref name="h"/> yellow.</summary>
    public void PaintWinningRow(int h)
    {
        if (h >= 0 && h < HandNameText.Length && HandNameText[h] is { } n) n.color = Yellow;
        if (h >= 0 && h < HandChipText.Length && HandChipText[h] is { } c) c.color = Yellow;
    }

    // ---------------------------------------------------------------- F. deal

    public IEnumerator GmInit()
    {
        var input = CmnMng.HoldInput(); // raised by Deal; the game's deal lowers it
        bool dealt = false;
        try
        {
            CloseMainMenu();
            Show(DiscriptText[0], false);
            Show(DiscriptText[1], false);
            if (MinBetCnt > 0) Show(DiscriptText[2], false);
            var p = DealObj.transform.position;
            Tween.Move(DealObj, new Vector3(p.x, -4 - UiMng.scrnHeight, p.z), TableClock.Seconds(DataMng.MenuCtrTime));
            InfoBarHide(InfobarObj);
            ShowLimit(false);
            // The round is counted where its bet leaves the balance, so no save holds one without the other.
            Records.Start(Records.GameList(), DataMng.gmBetCnt);
            game?.PrepareDeal();
            StartCoroutine(ChipControl(-DataMng.gmBetCnt));
            BackBtn.SetActive(false);
            OpenBtnImg[0].SetActive(false);
            OpenBtnImg[1].SetActive(true);
            NewPot();
            yield return TableClock.Wait(DataMng.MenuCtrTime);
            dealt = game != null;
            game?.GmStartControll();
        }
        finally
        {
            if (!dealt) input.Dispose(); // cut short before the deal began
        }
    }

    // ---------------------------------------------------------------- G. chip counter

    public IEnumerator ChipControl(int n)
    {
        // The counter never takes the balance past the ceiling: what lies beyond it is dropped here, before
        // the save below, so no save holds a balance the next launch would have to cut.
        DataMng.gmStockChip = ChipLimit.Payable(DataMng.Chips, (long)DataMng.gmStockChip + n, "the chip counter");
        DataMng.gmChipCntFlag = true;
        // What the counter is about to move is already the player's: it is saved at once with the
        // bookkeeping that decided it, and the counting is only what the player sees. (Nothing to
        // move: the first step below saves.)
        if (DataMng.gmStockChip != 0) DataMng.DataSaveControl();
        long largest = Math.Abs((long)DataMng.gmStockChip);
        while (true)
        {
            int stock = DataMng.gmStockChip;
            if (stock == 0)
            {
                DataMng.gmChipCntFlag = false;
                DataMng.DataSaveControl();
                yield break;
            }
            // The step follows the sign of what is still pending, so the counter always ends at 0.
            int s = stock > 0 ? 1 : -1;
            int size = Math.Abs(stock);
            int step = size <= 50 ? 1 : size <= 200 ? 10 : 100;
            largest = Math.Max(largest, size); // a win handed over while counting
            step = TableClock.CounterStep(size, step, largest, Time.deltaTime);
            DataMng.Chips += step * s;
            DataMng.gmStockChip -= step * s;
            if (!TableClock.Instant) yield return null;
        }
    }

    /// <summary>
    /// The settlement of a result with "BetBtn" or "RetryBtn": the win is recorded and handed to the chip
    /// counter. A retry takes the next bet out of it and counts the new round in the same step.
    /// </summary>
    public void SettleWin(bool retry)
    {
        Records.Settlement(Records.GameList(), DataMng.gmGetChip);
        SessionStats.Settled(DataMng.gmGetChip, SessionStats.Balance() + DataMng.gmGetChip);
        if (retry)
        {
            DataMng.gmGetChip -= DataMng.gmBetCnt;
            Records.Start(Records.GameList(), DataMng.gmBetCnt);
            game?.PrepareDeal();
        }
        int n = DataMng.gmGetChip;
        DataMng.gmGetChip = 0; // with the counter now: a quit cannot pay it twice
        StartCoroutine(ChipControl(n));
    }

    // ---------------------------------------------------------------- H. menu

    /// <summary>The pay table's tab under the menu, which <see cref="MeinMenuControl"/> is bound to.</summary>
    public GameObject? MenuBtn => ViewContents?.Find("MenuBtn")?.gameObject;

    public void MeinMenuControl()
    {
        if (CmnMng.processFlag)
        {
            // A sequence holds the table (a deal, a draw, the menu's own slide): the tap acts once it is over.
            if (MenuBtn is { } tab) KeptInput.Keep(tab, MeinMenuControl);
            return;
        }
        SoundMng.PlayIfOn("menu");
        if (!InPlay) return;
        var input = menuInput = CmnMng.HoldInput();
        if (DataMng.GameMenuOpenFlag) CloseMainMenu();
        else OpenMainMenu();
        menuSlide?.OnKill(input.Dispose);
    }

    public void OpenMainMenu()
    {
        TopBorder.SetActive(true);
        if (InPlay) BtnCover?.SetActive(true);
        MenuSlide(ViewContents.anchoredPosition.y, openPoint, () => CompleteMainMenuComplete(true));
    }

    public void CloseMainMenu()
    {
        if (InPlay) BtnCover?.SetActive(false);
        MenuSlide(openPoint, MenuClosedY, () => CompleteMainMenuComplete(false));
    }

    /// <summary>Slides the menu between two heights in <c>MenuCtrTime</c>; a new slide replaces a running one.</summary>
    public TweenHandle MenuSlide(float from, float to, Action? done = null)
    {
        menuSlide?.Kill();
        menuSlide = Tween.Value(ViewContents.gameObject, from, to, TableClock.Seconds(DataMng.MenuCtrTime), MainMenuMove);
        if (done != null) menuSlide.OnComplete(done);
        return menuSlide;
    }

    public void MainMenuMove(float y) => ViewContents.anchoredPosition = new Vector2(0, y);

    public void CompleteMainMenuComplete(bool open)
    {
        TopBorder.SetActive(open);
        var s = OpenBtnImg[1].transform.localScale;
        OpenBtnImg[1].transform.localScale = new Vector3(s.x, -s.y, s.z);
        DataMng.GameMenuOpenFlag = open;
        if (InPlay) menuInput?.Dispose();
        if (!FirstTimeFlag)
        {
            FirstTimeFlag = true;
            UiMng.CoverDisableControl("Game");
        }
        if (panelSwap != null) StopCoroutine(panelSwap);
        panelSwap = open ? StartCoroutine(ChangePanel()) : null;
    }

    public IEnumerator ChangePanel()
    {
        while (true)
        {
            yield return Wait.Seconds(TableTimings.PagePeriod);
            foreach (var g in HandGroup) g.SetActive(!g.activeSelf);
            foreach (var g in BonusGroup) g.SetActive(!g.activeSelf);
        }
    }

    // ---------------------------------------------------------------- I. hand number

    public void HandCheckCtr()
    {
        HandMng.HandCheck(Hand);
        DataMng.gmHandNo = HandNumbers.NoHand;
        if (HandMng.rank != HandMng.NoPair)
        {
            int h = Array.IndexOf(DataMng.HandName, HandMng.rank);
            if (h >= 0) DataMng.gmHandNo = h;
        }
    }

    public void processFlagCtr(bool flag) => CmnMng.processFlag = flag;

    // ---------------------------------------------------------------- J. interstitial cadence

    public void InstAdControl()
    {
        CmnMng.AdStepsTaken++;
        if (RewardPoints.Logined && DataMng.GameMode != GameModes.Video)
        {
            ShowInterstitial();
            return;
        }
        int limit = RewardPoints.Logined ? 2 : CmnMng.InstWaitCnt;
        if (InstCadence(ref CmnMng.InstCnt, limit)) ShowInterstitial();
    }

    /// <summary>One step of the cadence with limit <paramref name="limit"/>: true when this result shows an interstitial.</summary>
    public static bool InstCadence(ref int count, int limit)
    {
        if (count == 0)
        {
            count = 1;
            return true;
        }
        if (count >= 1 && count <= limit - 1) count++;
        else count = 0;
        return false;
    }

    static void ShowInterstitial() => CmnMng.mng.ShowInterstitial();

    // ---------------------------------------------------------------- K. leaving

    public IEnumerator MoveStartScene()
    {
        KeptInput.Clear(); // nothing kept from the table acts on the start screen
        bool doubleOn = DoubleUpObj != null && DoubleUpObj.activeSelf;

        if (doubleOn) doubleUp?.RectHideControl();
        UiMng.CoverEnableControl();
        yield return Wait.Seconds(TableTimings.CoverWait);
        menuSlide?.Kill();
        ViewContents.anchoredPosition = new Vector2(0, MenuClosedY);
        ResultBtns[0].SetActive(false);
        ResultBtns[1].SetActive(false);
        TakeWin();
        ShowLimit(false);
        Tween.Stop(DealObj);
        var p = DealObj.transform.position;
        DealObj.transform.position = new Vector3(p.x, -4 - UiMng.scrnHeight, p.z);
        ZeroWidth(InfobarObj);
        ZeroWidth(ResultInfoBar);
        foreach (var d in gameObject.world.FindGameObjectsWithTag("Dummy")) gameObject.world.Destroy(d);
        NewPot();
        Show(DiscriptText[0], false);
        Show(DiscriptText[1], false);
        Show(DiscriptText[2], false);
        BackBtn.SetActive(false);
        StartScene?.SetActive(true);
        yield return Wait.Seconds(TableTimings.CoverWait);

        if (doubleOn) doubleUp?.CloseControl();
        DataMng.DataSaveControl();
        UiMng.CoverDisableControl("Start");
        DoubleUpObj?.SetActive(false);
        gameObject.SetActive(false);
    }

    /// <summary>
    /// What leaving the table now pays. In a double up whose cards are drawn, the double up by those
    /// cards: twice the stake or nothing, as the showdown will pay (the outcome is fixed when the win is
    /// staked, so a quit during the pick cannot keep a stake the dealer's card has beaten). Otherwise the
    /// win waiting on a result, and what the play on the table has earned so far were it to end now (its
    /// banked hits, lines or chain, memory's held cards, video poker's hand standing as dealt or as the
    /// draw brings it): never more than playing on from there pays.
    /// </summary>
    public static long OnTable()
    {
        if (live?.doubleUp is { decided: true } up) return up.StakeWins ? 2L * DataMng.gmGetChip : 0;
        return DataMng.gmGetChip + Math.Max(0, live?.game?.StandingWin() ?? 0);
    }

    /// <summary>The win of a double up staked now: its cards are drawn at once, before anything is shown.</summary>
    public void StakeDoubleUp()
    {
        if (doubleUp == null) return;
        doubleUp.Decide();
        DataMng.SaveTableWin();
    }

    /// <summary>
    /// Everything left on the table (<see cref="OnTable"/>) goes into the balance at once, is recorded as a
    /// settlement and saved; the play and the double up on the table then have nothing more to pay.
    /// </summary>
    static void TakeWin()
    {
        long g = OnTable();
        live?.game?.DropStanding();
        if (live?.doubleUp is { } up) up.decided = false;
        DataMng.gmGetChip = 0; // counted: a second exit cannot pay it again
        int paid = (int)Math.Min(ChipLimit.MaxWin, Math.Max(0, g));
        ChipLimit.Grant(paid, "a win taken on leaving");
        Records.Settlement(Records.GameList(), paid);
        SessionStats.Settled(paid, SessionStats.Balance());
        if (paid > 0) DataMng.DataSaveControl();
    }

    /// <summary>
    /// The program is ending (window closed, a quit, an interrupt or a polite kill): the round is settled
    /// as leaving the game settles it. What the chip counter still has to move goes into the balance, what
    /// is left on the table is taken (<see cref="OnTable"/>), and the player data is saved. Nothing is
    /// written when nothing was pending.
    /// </summary>
    public static void SettleOnQuit()
    {
        if (DataMng.gmStockChip == 0 && OnTable() == 0) return; // nothing in play (also before the data loads)
        int rest = DataMng.gmStockChip;
        DataMng.gmStockChip = 0;
        ChipLimit.Grant(rest, "the chip counter's rest");
        DataMng.gmChipCntFlag = false;
        TakeWin();
        DataMng.DataSaveControl();
    }

    /// <summary>The saved form of what is left on the table: the game mode and the chips (see <see cref="OnTable"/>).</summary>
    internal static string TableRow()
    {
        savedOnTable = OnTable();
        return DataMng.ListText([DataMng.GameMode, (int)Math.Clamp(savedOnTable, 0, ChipLimit.MaxWin)]);
    }

    /// <summary>
    /// The launch after a run that ended without settling (killed, or the power went): what its last save
    /// had left on the table is paid into the balance and recorded as that game's settlement, once.
    /// </summary>
    internal static void PayLeftOnTable(IReadOnlyList<int> row)
    {
        if (row.Count < 2 || row[1] <= 0) return;
        int mode = row[0], g = row[1];
        ChipLimit.Grant(g, "a win the last run left on the table");
        Records.Settlement(Records.GameList(mode), g);
        Debug.Log($"GmMngCmn: the last run left {Payout.N0(g)} chips on the table; they are paid in");
        DataMng.DataSaveControl();
    }

    static void ZeroWidth(RectTransform bar)
    {
        Tween.Stop(bar.gameObject);
        var s = bar.localScale;
        bar.localScale = new Vector3(0, s.y, s.z);
    }

    // ---------------------------------------------------------------- helpers

    static void Show(Text? t, bool on) => t?.gameObject.SetActive(on);

    /// <summary>Pressable: full colour and a live touch area; otherwise alpha 153 and no touch area.</summary>
    public static void SetPressable(GameObject? go, bool on)
    {
        if (go == null) return;
        Paint(go, new Color(1, 1, 1, on ? 1 : 153f / 255f));
        if (go.GetComponent<BoxCollider2D>() is { } col) col.enabled = on;
    }

    public static bool IsPressable(GameObject go) => go.GetComponent<BoxCollider2D>() is { enabled: true };

    public static void Paint(GameObject? go, Color c)
    {
        if (go == null) return;
        if (go.GetComponent<SpriteRenderer>() is { } s) s.color = c;
        if (go.GetComponent<Image>() is { } i) i.color = c;
        if (go.GetComponent<Text>() is { } t) t.color = c;
    }
}
