using Quorvale.Engine;

namespace Quorvale.Game;

/// <summary>
/// The start screen: the felt with the five face-down game cards, the header with the player's
/// name and chips, the title logo, the pull-down main menu with its panel buttons and link
/// buttons, the sub-panel container and the social-network alert.
/// </summary>
public static class StartScreen
{
    /// <summary>The card captions, by game mode.</summary>
    public static readonly string[] GameNames = { "VIDEO\nPOKER", "POKER\nSOLITAIRE", "RUZE\n104", "POKER\nBINGO", "MEMORY" };
    /// <summary>The picture on the back of each game card.</summary>
    public static readonly int[] CardBacks = { 0, 3, 5, 7, 9 };
    /// <summary>Resting points of the game cards (world units); the middle one is where they gather.</summary>
    public static readonly Vector3[] CardPositions =
    {
        new(-2.34f, -1.1f, 0), new(-1.17f, -0.95f, 0), new(0, -0.9f, 0), new(1.17f, -0.95f, 0), new(2.34f, -1.1f, 0),
    };
    public const float CardScale = 1.06f;
    /// <summary>Where the cards wait before the opening deals them: below the screen.</summary>
    public static readonly Vector3 DeckPosition = new(0, -9f, 0);

    // Sub-panel numbers carried by the main-menu buttons.
    public const int DesignNo = 0, RankingNo = 1, RecordsNo = 2, EarnNo = 3, ShopNo = 4, TesseraNo = 5, SettingNo = 6;

    public const float HeaderHeight = 96;
    static readonly Color HeaderColor = new(0.06f, 0.04f, 0.05f, 1);
    static readonly Color MenuColor = new(0.13f, 0.04f, 0.06f, 1);
    public const float MenuHeight = 414;

    /// <summary>The main-menu buttons: object name, sub-panel number, caption, symbol or picture.</summary>
    static readonly (string Name, int No, string Caption, string Symbol, string? Picture)[] MenuButtons =
    {
        ("DesignBtn", DesignNo, "DESIGNS", "", "back/2"),
        ("LeaderBoardBtn", RankingNo, "RANKING", "\u265B", null),
        ("RecordsBtn", RecordsNo, "RECORDS", "\u2630", null),
        ("EarnBtn", EarnNo, "BONUSES", "", "chip/100"),
        ("ShopBtn", ShopNo, "SHOP", "", "chip/1000"),
        ("TesseraBtn", TesseraNo, "POINTS", "\u272A", null),
        ("SettingBtn", SettingNo, "SETTINGS", "\u2699", null),
        ("HelpBtn", 0, "HELP", "?", null),
    };

    /// <summary>The link buttons under the panel buttons.</summary>
    static readonly (string Name, string Caption, string Symbol)[] LinkButtons =
    {
        ("ShareBtn", "Share", "\u2934"),
        ("ReviewBtn", "Review", "\u2605"),
        ("GamesBtn", "More apps", "\u25A6"),
        ("SupportBtn", "Support", "\u2709"),
        ("FacebookBtn", "Community", "f"),
    };

    /// <summary>
    /// Builds the start screen and links it with the managers on <paramref name="common"/>: the UI
    /// manager (its game panels by game mode become the screen's, and its cover fade starts the
    /// screen), the player data (chip and name texts, the social-login button) and the sign-in.
    /// Build it after the other panels.
    /// </summary>
    public static StartMng Build(World world, GameObject common)
    {
        var ui = common.GetComponent<UiMng>();
        var data = common.GetComponent<DataMng>();
        var gameScenes = ui?.GamePanels ?? new GameObject?[5];
        var root = world.CreateObject("StartScreen");
        var felt = world.CreateObject("StartBackground", root);
        var feltSprite = felt.AddComponent<SpriteRenderer>();
        feltSprite.sprite = new Sprite("ui/felt", 640, 960);
        feltSprite.sortingOrder = -100;
        felt.transform.localPosition = new Vector3(0, 0, 5);
        felt.transform.localScale = new Vector3(1.6f, 1.6f, 1);

        // StartMng wakes once its fields are set: build inactive, switch on at the end.
        root.SetActive(false);
        var mng = root.AddComponent<StartMng>();
        mng.GameScene = new GameObject?[5];
        for (int i = 0; i < mng.GameScene.Length && i < gameScenes.Length; i++) mng.GameScene[i] = gameScenes[i];
        mng.SelectCardPosition = (Vector3[])CardPositions.Clone();

        BuildCards(world, root, mng);
        var canvas = world.CreateCanvas("StartCanvas", 10);
        canvas.transform.SetParent(root.transform);

        // Logo and version behind the menu.
        // The logo comes with the opening, which fades it in.
        mng.MainLogo = StartUi.Picture(world, canvas, "MainLogo", "logo", new Color(1, 1, 1, 0), 0, -HeaderHeight - LogoGap(), 500, 173, StartUi.Top);
        mng.MainLogo.gameObject.SetActive(false);
        mng.VerText = StartUi.Label(world, canvas, "VerText", "", 18, new Color(1, 1, 1, 0.55f), 16, 12, 300, 30,
                                    TextAnchor.LowerLeft, anchor: new Vector2(0, 0));
        BuildChipStacks(world, canvas);
        var hint = StartUi.Label(world, canvas, "CardHint", "Tap a card to pick a game, tap it again to play",
                                 20, new Color(1, 0.95f, 0.8f, 0.8f), 0, 80, 600, 30, anchor: StartUi.Bottom);
        hint.gameObject.SetActive(false);
        CommonUi.Localised(hint, hint.text, "カードをタップしてゲームを選び、もう一度タップで開始");
        mng.CardHint = hint.gameObject;

        // The cover blocks the cards while a sub-panel is up; the menu above it stays usable,
        // and the sub-panels slide out from under the open menu.
        mng.BtnCover = StartUi.Blocker(world, canvas, "BtnCover", 0.45f);
        mng.BtnCover.SetActive(false);
        BuildSubContainer(world, root, canvas, mng, data);
        BuildMenu(world, canvas, mng);
        BuildHeader(world, canvas, mng, data);
        BuildSnsAlert(world, canvas, mng);

        foreach (var online in world.FindAll("OnlineObject"))
            mng.authMng ??= online.GetComponent<AuthMng>();
        // Every game panel comes back to this screen when the player leaves it.
        foreach (var panel in gameScenes)
            if (panel?.GetComponent<GmMngCmn>() is { } table) table.StartScene = root;
        if (ui != null)
        {
            ui.startMng = mng;
            // On tall screens the top of the start screen moves down by the inset.
            foreach (var name in new[] { "StartHeader", "MenuFrame", "MainLogo", "SubContScrollView" })
                if (world.FindAll(name).FirstOrDefault(o => o.transform.IsChildOf(canvas.transform)) is { } top)
                    ui.TotObj.Add((RectTransform)top.transform);
        }
        root.SetActive(true);
        return mng;
    }

    /// <summary>
    /// The logo's distance under the header: 40 on the 640 × 960 reference, and a quarter of any
    /// extra canvas height on top, which keeps the logo a little above the middle of the band
    /// between the header and the cards (the cards keep their place around the screen's centre).
    /// </summary>
    static float LogoGap() => 40 + Math.Max(0, Canvas.ReferenceSize.y - Canvas.referenceHeight) * 0.25f;

    /// <summary>Two stacks of chips at the foot of the felt; on a screen taller than 9:16 they rise by a quarter of the extra height.</summary>
    static void BuildChipStacks(World world, GameObject canvas)
    {
        float foot = 150 + Math.Max(0, Canvas.ReferenceSize.y - Canvas.referenceWidth * 16 / 9) * 0.25f;
        var stacks = new (float X, string[] Chips)[]
        {
            (-230, new[] { "chip/5", "chip/10", "chip/50", "chip/100" }),
            (230, new[] { "chip/1", "chip/100", "chip/1000" }),
        };
        foreach (var (x, chips) in stacks)
            for (int i = 0; i < chips.Length; i++)
            {
                var chip = StartUi.Picture(world, canvas, "DecorChip", chips[i], Color.white, x + (i % 2 == 0 ? -3 : 4), foot + i * 12,
                                           92, 92, StartUi.Bottom);
                chip.preserveAspect = true;
            }
    }

    static void BuildCards(World world, GameObject root, StartMng mng)
    {
        var labels = world.CreateCanvas("StartCardCanvas", 5);
        labels.transform.SetParent(root.transform);
        labels.SetActive(false);
        mng.CardLabels = labels;
        mng.SelectCards = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            var card = world.CreateObject("SelectCard" + i, root);
            var sr = card.AddComponent<SpriteRenderer>();
            sr.sprite = new Sprite("back/" + CardBacks[i], DataMng.CardWidth, DataMng.CardHeight);
            sr.sortingOrder = 10 + i;
            card.transform.localPosition = DeckPosition;
            card.transform.localScale = new Vector3(CardScale, CardScale, 1);
            card.AddComponent<BoxCollider2D>();
            var menu = card.AddComponent<StartMenu>();
            menu.mng = mng;
            menu.no = i;
            mng.SelectCards[i] = card;

            // Narrower than the card spacing, so neighbouring captions never overlap.
            var label = StartUi.Rect(world, labels, "CardLabel" + i, 0, 0, 110, 64, new Vector2(0, 0), StartUi.Middle);
            var plate = StartUi.Picture(label, "ui/panel", new Color(0.05f, 0.03f, 0.03f, 0.78f));
            plate.raycastTarget = false;
            var caption = StartUi.Label(world, label, "CardLabel" + i + "Text", GameNames[i], 19, StartUi.Gold, 0, 0, 108, 60, bold: true);
            var follow = label.AddComponent<StartCardLabel>();
            follow.card = card;
            follow.caption = caption;
            follow.mng = mng;
            follow.no = i;
        }
    }

    static void BuildHeader(World world, GameObject canvas, StartMng mng, DataMng? data)
    {
        var header = StartUi.Rect(world, canvas, "StartHeader", 0, 0, 640, HeaderHeight, StartUi.Top);
        StartUi.Picture(header, "ui/white", HeaderColor);
        // Above the header, the tall-screen inset (the header moves down by it) keeps the same colour.
        StartUi.Picture(world, header, "StartHeaderTop", "ui/white", HeaderColor, 0, 0, 640, 120, StartUi.Top, StartUi.Bottom);
        header.AddComponent<BoxCollider2D>(); // taps on the header never reach the cards
        var border = StartUi.Picture(world, header, "TopBorder", "ui/white", StartUi.Gold, 0, 0, 640, 4, StartUi.Bottom, StartUi.Top);
        border.gameObject.SetActive(false);
        mng.TopBorder = new[] { border };

        StartUi.Label(world, header, "NameCaption", "PLAYER", 15, new Color(1, 1, 1, 0.6f), 24, -14, 280, 22,
                      TextAnchor.UpperLeft, anchor: new Vector2(0, 1));
        var name = StartUi.Label(world, header, "NameText", "Player", 28, Color.white, 24, -38, 290, 40,
                                 TextAnchor.UpperLeft, true, new Vector2(0, 1));
        var chipBox = StartUi.Picture(world, header, "ChipBox", "ui/panel", new Color(0, 0, 0, 0.55f), -18, 0, 270, 60,
                                      new Vector2(1, 0.5f));
        StartUi.Picture(world, chipBox.gameObject, "ChipIcon", "chip/100", Color.white, 8, 0, 50, 50, new Vector2(0, 0.5f));
        var chips = StartUi.Label(world, chipBox.gameObject, "ChipText", "0", 30, StartUi.Gold, -14, 0, 200, 50,
                                  TextAnchor.MiddleRight, true, new Vector2(1, 0.5f));
        name.richText = false; // a player's name is shown as typed, never as text markup
        mng.NameLabel = name;
        mng.ChipLabel = chips;
        if (data != null)
        {
            data.ChipText = chips;
            data.NameText = [.. data.NameText, name];
        }
    }

    static void BuildMenu(World world, GameObject canvas, StartMng mng)
    {
        // The frame under the header clips the menu, so a closed menu shows nothing but its tab.
        var frame = world.CreateUi("MenuFrame", canvas);
        var frt = (RectTransform)frame.transform;
        frt.Stretch();
        frt.sizeDelta = new Vector2(0, -HeaderHeight);
        frt.anchoredPosition = new Vector2(0, -HeaderHeight / 2);
        frame.AddComponent<ScrollRect>().vertical = false;
        var menu = StartUi.Rect(world, frame, "MainMenu", 0, MenuHeight, 640, MenuHeight, StartUi.Top);
        StartUi.Picture(menu, "ui/panel", Color.white, true);
        menu.AddComponent<BoxCollider2D>();
        var back = StartUi.Fill(world, menu, "MainMenuBack");
        ((RectTransform)back.transform).sizeDelta = new Vector2(-38, -38); // inside the panel's gold trim
        StartUi.Picture(back, "ui/white", MenuColor);
        mng.MainMenu = (RectTransform)menu.transform;

        var buttons = new List<StartMenu>();
        for (int k = 0; k < MenuButtons.Length; k++)
        {
            var (name, no, caption, symbol, picture) = MenuButtons[k];
            float x = -225 + (k % 4) * 150, y = -18 - (k / 4) * 128;
            var tile = StartUi.Rect(world, menu, name, x, y, 138, 116, StartUi.Top);
            var img = StartUi.Picture(tile, "ui/panel", new Color(0, 0, 0, 0.8f), true);
            tile.AddComponent<BoxCollider2D>();
            tile.AddComponent<Button>();
            if (picture != null)
                StartUi.Picture(world, tile, name + "Icon", picture, Color.white, 0, 14, picture.StartsWith("back/") ? 44 : 56,
                                picture.StartsWith("back/") ? 62 : 56);
            else
                StartUi.Label(world, tile, name + "Icon", symbol, 48, StartUi.Gold, 0, 14, 120, 64, bold: true);
            StartUi.Label(world, tile, name + "Text", caption, 17, Color.white, 0, 10, 136, 26, bold: true,
                          anchor: StartUi.Bottom, pivot: StartUi.Bottom);
            var soon = StartUi.Label(world, tile, name + "Soon", "SOON", 13, new Color(1, 0.85f, 0.4f, 0.9f), -6, -6, 60, 18,
                                     TextAnchor.UpperRight, true, new Vector2(1, 1));
            soon.gameObject.SetActive(false);
            var sm = tile.AddComponent<StartMenu>();
            sm.mng = mng;
            sm.no = no;
            buttons.Add(sm);
            if (name == "EarnBtn") mng.EarnBtn = img;
            if (name == "TesseraBtn") mng.TesseraBtn = img;
        }
        mng.MenuButtons = buttons.ToArray();

        for (int k = 0; k < LinkButtons.Length; k++)
        {
            var (name, caption, symbol) = LinkButtons[k];
            float x = -240 + k * 120;
            var b = StartUi.Rect(world, menu, name, x, -290, 76, 76, StartUi.Top);
            StartUi.Picture(b, "btn/round", Color.white, true);
            b.AddComponent<BoxCollider2D>();
            b.AddComponent<Button>();
            StartUi.Label(world, b, name + "Icon", symbol, 38, Color.white, 0, 2, 70, 70, bold: true);
            StartUi.Label(world, menu, name + "Text", caption, 16, new Color(1, 1, 1, 0.8f), x, -370, 118, 24, anchor: StartUi.Top);
            var sm = b.AddComponent<StartMenu>();
            sm.mng = mng;
        }

        // The pull tab hangs under the menu and travels with it.
        var open = StartUi.Rect(world, menu, "OpenBtn", 0, 4, 190, 58, StartUi.Bottom, StartUi.Top);
        StartUi.Picture(open, "ui/panel", Color.white, true);
        open.AddComponent<BoxCollider2D>();
        open.AddComponent<Button>().onClick.AddListener(() => mng.MeinMenuControl());
        StartUi.Label(world, open, "OpenBtnText", "MENU", 16, new Color(1, 1, 1, 0.75f), -26, 0, 90, 40, bold: true);
        var arrow = StartUi.Picture(world, open, "OpenBtnArrow", "ui/arrow", Color.white, 44, 0, 34, 34);
        arrow.transform.localEulerAngles = new Vector3(0, 0, StartMng.ArrowDown);
        arrow.gameObject.SetActive(false);
        var bar = StartUi.Picture(world, open, "OpenBtnBar", "ui/white", new Color(1, 1, 1, 0.5f), 44, 0, 34, 6);
        mng.OpenBtn = open;
        mng.OpenBtnArrow = arrow;
        mng.OpenBtnBar = bar.gameObject;
    }

    static void BuildSubContainer(World world, GameObject root, GameObject canvas, StartMng mng, DataMng? data)
    {
        var view = world.CreateUi("SubContScrollView", canvas);
        var vrt = (RectTransform)view.transform;
        vrt.Stretch();
        vrt.sizeDelta = new Vector2(0, -(HeaderHeight + MenuHeight));
        vrt.anchoredPosition = new Vector2(0, -(HeaderHeight + MenuHeight) / 2);
        view.AddComponent<ScrollRect>().vertical = false; // clips the sliding panels under the open menu
        view.SetActive(false);

        var cont = StartUi.Rect(world, view, "SubContObj", 0, SubContMng.ClosedY, 640, SubContMng.ClosedY, StartUi.Top);
        var sub = cont.AddComponent<SubContMng>();
        sub.startMng = mng;

        // The close tab under the open panel.
        var close = StartUi.Rect(world, cont, "SubContCloseBtn", 0, 0, 190, 58, StartUi.Bottom, StartUi.Top);
        StartUi.Picture(close, "ui/panel", Color.white, true);
        close.AddComponent<BoxCollider2D>();
        close.AddComponent<Button>().onClick.AddListener(() =>
        {
            if (CmnMng.processFlag || sub.ContNo == 99) return;
            CmnMng.processFlag = true; // lowered when the panel has slid away
            sub.CloseControl(sub.ContNo);
        });
        StartUi.Label(world, close, "SubContCloseText", "CLOSE", 16, new Color(1, 1, 1, 0.75f), -26, 0, 90, 40, bold: true);
        sub.BtnArrow = StartUi.Picture(world, close, "BtnArrow", "ui/arrow", Color.white, 44, 0, 34, 34);
        sub.BtnArrow.transform.localEulerAngles = new Vector3(0, 0, StartMng.ArrowUp);

        sub.SubContents = new GameObject?[13];
        sub.SubContents[SettingNo] = SettingsPanel.Build(world, cont, mng, SubContMng.ClosedY - SubContMng.DefaultYposi[SettingNo], data, HelpPanel.Build(world, root));
        cont.SetActive(false);
        mng.SubContScrollView = view;
        mng.SubContObj = cont;
    }

    static void BuildSnsAlert(World world, GameObject canvas, StartMng mng)
    {
        var alert = StartUi.Blocker(world, canvas, "FacebookAlertObj", 0.5f);
        var box = StartUi.Rect(world, alert, "FacebookAlertView", 0, 40, 540, 330);
        StartUi.Picture(box, "ui/panel", StartUi.Cream, true);
        box.AddComponent<BoxCollider2D>();
        StartUi.Label(world, box, "FacebookAlertTitle", "Social login", 32, StartUi.Wine, 0, -30, 500, 44, bold: true,
                      anchor: StartUi.Top, pivot: StartUi.Top);
        StartUi.Label(world, box, "FacebookAlertText",
                      "Linking a social-network account is not offered in this version.\nYour chips and records stay saved on this device and in your player record.",
                      21, StartUi.Ink, 0, 10, 480, 130);
        var ok = StartUi.Button(world, box, "FacebookAlertOkBtn", "btn/green", "OK", 26, 120, 34, 200, 72, StartUi.Bottom);
        ok.onClick.AddListener(() => mng.FacebookAlertBtnControl(true));
        var cancel = StartUi.Button(world, box, "FacebookAlertCancelBtn", "btn/gray", "Close", 26, -120, 34, 200, 72, StartUi.Bottom);
        cancel.onClick.AddListener(() => mng.FacebookAlertBtnControl(false));
        ((RectTransform)ok.transform).pivot = StartUi.Bottom;
        ((RectTransform)cancel.transform).pivot = StartUi.Bottom;
        box.SetActive(false);
        alert.SetActive(false);
        mng.FacebookAlertObj = alert;
        mng.FacebookAlertView = box;
    }
}

/// <summary>Keeps a game card's caption under its card while the card moves.</summary>
public sealed class StartCardLabel : Behaviour
{
    public GameObject card = null!;
    public Text caption = null!;
    public StartMng mng = null!;
    public int no;
    bool? shownPlayable;

    public override void Update() => Follow();

    public void Follow()
    {
        var rt = (RectTransform)transform;
        var sr = card.GetComponent<SpriteRenderer>()!;
        var bottom = new Vector3(card.transform.position.x, card.transform.position.y - sr.LocalSize.y * StartScreen.CardScale / 2, 0);
        var screen = Camera.main.WorldToScreenPoint(bottom);
        float k = Canvas.ScaleFactor;
        rt.anchoredPosition = new Vector2(screen.x / k, screen.y / k - 28);
        bool raised = card.GetComponent<StartMenu>() is { cnt: 1 };
        bool playable = mng.GameAvailable(no);
        caption.color = !playable ? new Color(0.75f, 0.7f, 0.6f, 0.7f) : raised ? Color.white : StartUi.Gold;
        if (playable == shownPlayable) return;
        shownPlayable = playable;
        caption.text = playable ? StartScreen.GameNames[no] : StartScreen.GameNames[no] + "\n<size=13>SOON</size>";
        sr.color = playable ? Color.white : new Color(0.55f, 0.55f, 0.55f, 1);
    }
}
