using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The start screen: the felt with the five face-down game cards, the header with the player's
/// name and chips, the title logo, the pull-down main menu with its panel buttons and link
/// buttons, the sub-panel container and the social-network alert.
/// </summary>
public static class StartScreen
{
    /// <summary>The card captions, by game mode.</summary>
    public static string[] GameNames => Enumerable.Range(0, 5).Select(i => Catalog.T("start.card." + i)).ToArray();
    /// <summary>The picture on the back of each game card.</summary>
    public static readonly int[] CardBacks = { 0, 3, 5, 7, 9 };
    /// <summary>Resting points of the game cards (world units); the middle one is where they gather.</summary>
    public static readonly Vector3[] CardPositions =
    {
        new(-2.34f, -1.1f, 0), new(-1.17f, -0.95f, 0), new(0, -0.9f, 0), new(1.17f, -0.95f, 0), new(2.34f, -1.1f, 0),
    };
    public const float CardScale = 1.06f;
    /// <summary>How far a caption's plate reaches under the lowest card's bottom edge (its centre 28 below it, 64 high).</summary>
    const float LabelHang = 28 + 32;
    /// <summary>The height of the taller chip stack: four chips of 92, each 12 above the last.</summary>
    const float StackHeight = 92 + 3 * 12;
    /// <summary>Where the cards wait before the opening deals them: below the screen.</summary>
    public static readonly Vector3 DeckPosition = new(0, -9f, 0);

    // Sub-panel numbers carried by the main-menu buttons.
    public const int DesignNo = 0, RankingNo = 1, RecordsNo = 2, EarnNo = 3, ShopNo = 4, TesseraNo = 5, SettingNo = 6;

    public const float HeaderHeight = 96;
    static readonly Color HeaderColor = new(0.06f, 0.04f, 0.05f, 1);
    static readonly Color MenuColor = new(0.13f, 0.04f, 0.06f, 1);
    public const float MenuHeight = 414;
    /// <summary>The caption of a pull tab (the menu's and the sub-panels').</summary>
    static readonly TextStyle TabCaption = new(16, new Color(1, 1, 1, 0.75f)) { Bold = true };

    /// <summary>The main-menu buttons: object name, sub-panel number, caption (text id), symbol or picture.</summary>
    static readonly (string Name, int No, string Caption, string Symbol, string? Picture)[] MenuButtons =
    {
        ("DesignBtn", DesignNo, "menu.designs", "", "back/2"),
        ("LeaderBoardBtn", RankingNo, "menu.ranking", "\u265B", null),
        ("RecordsBtn", RecordsNo, "menu.records", "\u2630", null),
        ("EarnBtn", EarnNo, "menu.bonuses", "", "chip/100"),
        ("ShopBtn", ShopNo, "menu.shop", "", "chip/1000"),
        ("TesseraBtn", TesseraNo, "menu.points", "\u272A", null),
        ("SettingBtn", SettingNo, "menu.settings", "\u2699", null),
        ("HelpBtn", 0, "menu.help", "?", null),
    };

    /// <summary>The link buttons under the panel buttons: object name, caption (text id), symbol.</summary>
    static readonly (string Name, string Caption, string Symbol)[] LinkButtons =
    {
        ("ShareBtn", "link.share", "\u2934"),
        ("ReviewBtn", "link.review", "\u2605"),
        ("GamesBtn", "link.games", "\u25A6"),
        ("SupportBtn", "link.support", "\u2709"),
        ("FacebookBtn", "link.community", "f"),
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
        var fan = CardFan();
        mng.SelectCardPosition = fan.Positions;

        BuildCards(world, root, mng, fan);
        var canvas = world.CreateCanvas("StartCanvas", 10);
        canvas.transform.SetParent(root.transform);

        // Logo and version behind the menu.
        // The logo comes with the opening, which fades it in.
        mng.MainLogo = Ui.Picture(canvas, "MainLogo", "logo", new CanvasPx(0, -HeaderHeight - LogoGap(), 500, LogoHeight) { Anchor = Anchors.Top },
                                  Palette.Clear);
        mng.MainLogo.gameObject.SetActive(false);
        mng.VerText = Ui.Label(canvas, "VerText", "", new CanvasPx(16, 6 + AdPlacement.BannerStrip, 300, 30) { Anchor = Anchors.BottomLeft },
                               new TextStyle(18, new Color(1, 1, 1, 0.55f)) { Align = TextAnchor.LowerLeft });
        BuildChipStacks(canvas, fan);
        // Between the two chip stacks, on two lines where it is long (the Japanese is).
        var hint = Ui.Label(canvas, "CardHint", Catalog.T("start.hint"),
                            new CanvasPx(0, fan.HintBottom, 350, 56) { Anchor = Anchors.Bottom }, new TextStyle(20, new Color(1, 0.95f, 0.8f, 0.8f)));
        hint.gameObject.SetActive(false);
        mng.CardHint = hint.gameObject;

        // The cover blocks the cards while a sub-panel is up; the menu above it stays usable,
        // and the sub-panels slide out from under the open menu.
        mng.BtnCover = Ui.Blocker(canvas, "BtnCover", 0.45f);
        mng.BtnCover.SetActive(false);
        BuildSubContainer(world, root, canvas, mng, common);
        BuildMenu(canvas, mng);
        if (common.GetComponent<CmnMng>() is { } cmn && mng.TesseraBtn != null)
        {
            // The point button shows for players in Japan only: the point client switches it on, and the social button off.
            cmn.TesseraBtn = mng.TesseraBtn.gameObject;
            cmn.TesseraBtn.SetActive(false);
            cmn.FacebookBtn = world.FindAll("FacebookBtn").FirstOrDefault(o => o.transform.IsChildOf(canvas.transform));
            cmn.FacebookCaption = world.FindAll("FacebookBtnText").FirstOrDefault(o => o.transform.IsChildOf(canvas.transform));
        }
        BuildHeader(canvas, mng, data);
        BuildSnsAlert(canvas, mng);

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

    /// <summary>
    /// The game cards' fan on this screen (canvas pixels measured from the top, but for the decoration's line).
    /// <paramref name="Positions"/> are the cards' resting points, <paramref name="Scale"/> their size,
    /// <paramref name="LabelDrop"/> how far each caption hangs lower than its card's own place, and
    /// <paramref name="StackFoot"/> and <paramref name="HintBottom"/> the heights above the screen's bottom of the
    /// chip stacks' and the hint's lower edges.
    /// </summary>
    public readonly record struct Fan(Vector3[] Positions, float Scale, float[] LabelDrop, float StackFoot, float HintBottom);

    /// <summary>
    /// Lays the fan out for the screen's height. The design's fan has the middle card's top 16 pixels above the
    /// screen's middle; where the open menu with its tab would reach over that, the fan moves down under it, and
    /// where it would then not end above the version line with its captions, it shrinks to fit. The chip stacks and
    /// the hint lie under the captions, at the foot of the felt (rising by a quarter of the height over 9:16);
    /// where they do not fit there, they lie on the felt between the logo and the cards, which the open menu covers.
    /// Each caption drops to the lowest card's, so the captions stand on one line.
    /// (A tall screen's inset moves the menu down by 50, but there the fan lies lower still.)
    /// </summary>
    public static Fan CardFan()
    {
        float h = Canvas.ReferenceSize.y, half = DataMng.CardHeight * CardScale / 2;
        float menuBottom = HeaderHeight + MenuHeight + 54 + 6; // the tab hangs 54 under the menu; then a gap
        float versionTop = 6 + AdPlacement.BannerStrip + 30 + 3;
        float highest = CardPositions.Max(p => p.y), lowest = CardPositions.Min(p => p.y);
        float spread = (highest - lowest) * 100;
        float top = Math.Max(menuBottom, h / 2 - (highest * 100 + half));
        float scale = Math.Min(1, (h - versionTop - top - LabelHang) / (2 * half + spread));
        float middleFromTop = top + half * scale;
        var positions = CardPositions.Select(p => new Vector3(p.x, (h / 2 - middleFromTop) / 100 + (p.y - highest) * scale, p.z)).ToArray();
        float[] drop = CardPositions.Select(p => (p.y - lowest) * 100 * scale).ToArray();
        float labelsBottom = top + (2 * half + spread) * scale + LabelHang;
        float foot = Math.Min(150 + Math.Max(0, h - Canvas.referenceWidth * 16 / 9) * 0.25f, h - labelsBottom - 4 - StackHeight);
        if (foot >= versionTop + 1) return new Fan(positions, CardScale * scale, drop, foot, 34 + AdPlacement.BannerStrip);
        float middle = h - (HeaderHeight + LogoGap() + LogoHeight + top) / 2;
        return new Fan(positions, CardScale * scale, drop, middle - StackHeight / 2, middle - 28);
    }

    const float LogoHeight = 173;

    /// <summary>Two stacks of chips beside the hint.</summary>
    static void BuildChipStacks(GameObject canvas, Fan fan)
    {
        float foot = fan.StackFoot;
        var stacks = new (float X, string[] Chips)[]
        {
            (-230, new[] { "chip/5", "chip/10", "chip/50", "chip/100" }),
            (230, new[] { "chip/1", "chip/100", "chip/1000" }),
        };
        foreach (var (x, chips) in stacks)
            for (int i = 0; i < chips.Length; i++)
            {
                var chip = Ui.Picture(canvas, "DecorChip", chips[i],
                                      new CanvasPx(x + (i % 2 == 0 ? -3 : 4), foot + i * 12, 92, 92) { Anchor = Anchors.Bottom });
                chip.preserveAspect = true;
            }
    }

    static void BuildCards(World world, GameObject root, StartMng mng, Fan fan)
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
            card.transform.localScale = new Vector3(fan.Scale, fan.Scale, 1);
            card.AddComponent<BoxCollider2D>();
            var menu = card.AddComponent<StartMenu>();
            menu.mng = mng;
            menu.no = i;
            mng.SelectCards[i] = card;

            // Narrower than the card spacing, so neighbouring captions never overlap.
            var label = Ui.Rect(labels, "CardLabel" + i, new CanvasPx(0, 0, 110, 64) { Anchor = Anchors.BottomLeft, Pivot = Anchors.Middle });
            Ui.Paint(label, "ui/panel", new Color(0.05f, 0.03f, 0.03f, 0.78f));
            var caption = Ui.Label(label, "CardLabel" + i + "Text", GameNames[i], new CanvasPx(0, 0, 108, 60),
                                   new TextStyle(19, Palette.Gold) { Bold = true, Fit = true });
            var follow = label.AddComponent<StartCardLabel>();
            follow.card = card;
            follow.caption = caption;
            follow.mng = mng;
            follow.no = i;
            follow.drop = fan.LabelDrop[i];
        }
    }

    static void BuildHeader(GameObject canvas, StartMng mng, DataMng? data)
    {
        var header = Ui.Rect(canvas, "StartHeader", new CanvasPx(0, 0, 640, HeaderHeight) { Anchor = Anchors.Top });
        Ui.Paint(header, "ui/white", HeaderColor);
        // Above the header, the tall-screen inset (the header moves down by it) keeps the same colour.
        Ui.Picture(header, "StartHeaderTop", "ui/white", new CanvasPx(0, 0, 640, 120) { Anchor = Anchors.Top, Pivot = Anchors.Bottom }, HeaderColor);
        header.AddComponent<BoxCollider2D>(); // taps on the header never reach the cards
        var border = Ui.Picture(header, "TopBorder", "ui/white", new CanvasPx(0, 0, 640, 4) { Anchor = Anchors.Bottom, Pivot = Anchors.Top },
                                Palette.Gold);
        border.gameObject.SetActive(false);
        mng.TopBorder = new[] { border };

        Ui.Label(header, "NameCaption", Catalog.T("start.player"), new CanvasPx(24, -14, 280, 22) { Anchor = Anchors.TopLeft },
                 new TextStyle(15, new Color(1, 1, 1, 0.6f)) { Align = TextAnchor.UpperLeft });
        // A player's name is shown as typed, never as text markup.
        var name = Ui.Label(header, "NameText", "", new CanvasPx(24, -38, 290, 40) { Anchor = Anchors.TopLeft },
                            new TextStyle(28, Palette.White) { Align = TextAnchor.UpperLeft, Bold = true, Markup = false });
        var chipBox = Ui.Picture(header, "ChipBox", "ui/panel", new CanvasPx(-18, 0, 270, 60) { Anchor = Anchors.Right }, Palette.Shade);
        Ui.Picture(chipBox.gameObject, "ChipIcon", "chip/100", new CanvasPx(8, 0, 50, 50) { Anchor = Anchors.Left });
        // Wide enough for the largest balance, 999,999,999, on one line.
        var chips = Ui.Label(chipBox.gameObject, "ChipText", "0", new CanvasPx(-14, 0, 210, 50) { Anchor = Anchors.Right },
                             new TextStyle(28, Palette.Gold) { Align = TextAnchor.MiddleRight, Bold = true });
        mng.NameLabel = name;
        mng.ChipLabel = chips;
        if (data != null)
        {
            data.ChipText = chips;
            data.NameText = [.. data.NameText, name];
        }
    }

    static void BuildMenu(GameObject canvas, StartMng mng)
    {
        // The frame under the header clips the menu, so a closed menu shows nothing but its tab.
        var frame = Ui.Fill(canvas, "MenuFrame", new InsetPx(Top: HeaderHeight));
        frame.AddComponent<ClipRect>();
        var menu = Ui.Rect(frame, "MainMenu", new CanvasPx(0, MenuHeight, 640, MenuHeight) { Anchor = Anchors.Top });
        Ui.Paint(menu, "ui/panel", Palette.White, touchable: true);
        menu.AddComponent<BoxCollider2D>();
        var back = Ui.Fill(menu, "MainMenuBack", InsetPx.All(19)); // inside the panel's gold trim
        Ui.Paint(back, "ui/white", MenuColor);
        mng.MainMenu = (RectTransform)menu.transform;

        var buttons = new List<StartMenu>();
        for (int k = 0; k < MenuButtons.Length; k++)
        {
            var (name, no, caption, symbol, picture) = MenuButtons[k];
            float x = -225 + (k % 4) * 150, y = -18 - (k / 4) * 128;
            var tile = Ui.Rect(menu, name, new CanvasPx(x, y, 138, 116) { Anchor = Anchors.Top });
            var img = Ui.Paint(tile, "ui/panel", new Color(0, 0, 0, 0.8f), touchable: true);
            tile.AddComponent<BoxCollider2D>();
            tile.AddComponent<Button>();
            if (picture != null)
            {
                bool card = picture.StartsWith("back/");
                Ui.Picture(tile, name + "Icon", picture, new CanvasPx(0, 14, card ? 44 : 56, card ? 62 : 56));
            }
            else
                Ui.Label(tile, name + "Icon", symbol, new CanvasPx(0, 14, 120, 64), new TextStyle(48, Palette.Gold) { Bold = true });
            Ui.Label(tile, name + "Text", Catalog.T(caption), new CanvasPx(0, 10, 136, 26) { Anchor = Anchors.Bottom },
                     new TextStyle(17, Palette.White) { Bold = true });
            var soon = Ui.Label(tile, name + "Soon", Catalog.T("start.soon"), new CanvasPx(-6, -6, 60, 18) { Anchor = Anchors.TopRight },
                                new TextStyle(13, new Color(1, 0.85f, 0.4f, 0.9f)) { Align = TextAnchor.UpperRight, Bold = true });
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
            var b = Ui.Rect(menu, name, new CanvasPx(x, -290, 76, 76) { Anchor = Anchors.Top });
            Ui.Paint(b, "btn/round", Palette.White, touchable: true);
            b.AddComponent<BoxCollider2D>();
            b.AddComponent<Button>();
            Ui.Label(b, name + "Icon", symbol, new CanvasPx(0, 2, 70, 70), new TextStyle(38, Palette.White) { Bold = true });
            Ui.Label(menu, name + "Text", Catalog.T(caption), new CanvasPx(x, -370, 118, 24) { Anchor = Anchors.Top }, new TextStyle(16, new Color(1, 1, 1, 0.8f)));
            var sm = b.AddComponent<StartMenu>();
            sm.mng = mng;
        }

        // The pull tab hangs under the menu and travels with it.
        var open = Ui.Rect(menu, "OpenBtn", new CanvasPx(0, 4, 190, 58) { Anchor = Anchors.Bottom, Pivot = Anchors.Top });
        Ui.Paint(open, "ui/panel", Palette.White, touchable: true);
        open.AddComponent<BoxCollider2D>();
        open.AddComponent<Button>().onClick.AddListener(() => mng.MeinMenuControl());
        Ui.Label(open, "OpenBtnText", Catalog.T("start.menu"), new CanvasPx(-26, 0, 90, 40), TabCaption);
        var arrow = Ui.Picture(open, "OpenBtnArrow", "ui/arrow", new CanvasPx(44, 0, 34, 34));
        arrow.transform.localEulerAngles = new Vector3(0, 0, StartMng.ArrowDown);
        arrow.gameObject.SetActive(false);
        var bar = Ui.Picture(open, "OpenBtnBar", "ui/white", new CanvasPx(44, 0, 34, 6), new Color(1, 1, 1, 0.5f));
        mng.OpenBtn = open;
        mng.OpenBtnArrow = arrow;
        mng.OpenBtnBar = bar.gameObject;
    }

    static void BuildSubContainer(World world, GameObject root, GameObject canvas, StartMng mng, GameObject common)
    {
        var data = common.GetComponent<DataMng>();
        var view = Ui.Fill(canvas, "SubContScrollView", new InsetPx(Top: HeaderHeight + MenuHeight));
        view.AddComponent<ClipRect>(); // clips the sliding panels under the open menu
        view.SetActive(false);

        var cont = Ui.Rect(view, "SubContObj", new CanvasPx(0, SubContMng.ClosedY, 640, SubContMng.ClosedY) { Anchor = Anchors.Top });
        var sub = cont.AddComponent<SubContMng>();
        sub.startMng = mng;

        // The close tab under the open panel.
        var close = Ui.Rect(cont, "SubContCloseBtn", new CanvasPx(0, 0, 190, 58) { Anchor = Anchors.Bottom, Pivot = Anchors.Top });
        Ui.Paint(close, "ui/panel", Palette.White, touchable: true);
        close.AddComponent<BoxCollider2D>();
        close.AddComponent<Button>().onClick.AddListener(() =>
        {
            if (CmnMng.processFlag || sub.ContNo == 99) return;
            CmnMng.processFlag = true; // lowered when the panel has slid away
            sub.CloseControl(sub.ContNo);
        });
        Ui.Label(close, "SubContCloseText", Catalog.T("start.close"), new CanvasPx(-26, 0, 90, 40), TabCaption);
        sub.BtnArrow = Ui.Picture(close, "BtnArrow", "ui/arrow", new CanvasPx(44, 0, 34, 34));
        sub.BtnArrow.transform.localEulerAngles = new Vector3(0, 0, StartMng.ArrowUp);

        sub.SubContents = new GameObject?[13];
        // The help panel is the common object's, so a game table opens it too.
        var help = HelpPanel.Build(world, common);
        foreach (var go in world.AllObjects)
            if (go.GetComponent<GmMngCmn>() is { } table) table.helpMng = help;
        var settings = SettingsPanel.Build(world, cont, mng, SubContMng.ClosedY - SubContMng.DefaultYposi[SettingNo], data, help);
        sub.SubContents[SettingNo] = settings;
        sub.SubContents[ShopNo] = ShopPanel.Build(world, cont, SubContMng.ClosedY - SubContMng.DefaultYposi[ShopNo], common, settings.GetComponent<SettingMng>());
        var db = world.FindAll("OnlineObject").Select(o => o.GetComponent<DbMng>()).FirstOrDefault(d => d != null);
        sub.SubContents[DesignNo] = DesignPanel.Build(cont, SubContMng.ClosedY - SubContMng.DefaultYposi[DesignNo]);
        sub.SubContents[RankingNo] = RankingPanel.Build(cont, SubContMng.ClosedY - SubContMng.DefaultYposi[RankingNo], db);
        sub.SubContents[RecordsNo] = RecordsPanel.Build(cont, SubContMng.ClosedY - SubContMng.DefaultYposi[RecordsNo]);
        EventAlertPanel.Build(world, root, mng, db);
        sub.SubContents[EarnNo] = BonusPanel.Build(cont, mng, sub, EarnNo);
        sub.SubContents[TesseraNo] = PointPanel.Build(world, cont, mng, sub, TesseraNo, common);
        // Every panel with its close tab ends above the banner's strip: on a short screen the container shrinks to fit.
        float fit = SubPanelScale();
        cont.transform.localScale = new Vector3(fit, fit, 1);
        for (int i = 0; i < sub.Yposi.Length; i++) sub.Yposi[i] *= fit;
        cont.SetActive(false);
        mng.SubContScrollView = view;
        mng.SubContObj = cont;
    }

    /// <summary>How much the sub-panels shrink so the tallest, with its close tab hanging under it (58), ends a little
    /// above the banner's strip: 1 where it fits as drawn.</summary>
    public static float SubPanelScale()
    {
        float room = Canvas.ReferenceSize.y - AdPlacement.BannerStrip - (HeaderHeight + MenuHeight) - 4;
        return Math.Min(1, room / (SubContMng.ClosedY + 58));
    }

    static void BuildSnsAlert(GameObject canvas, StartMng mng)
    {
        var alert = Ui.Blocker(canvas, "FacebookAlertObj", 0.5f);
        var box = Ui.Rect(alert, "FacebookAlertView", new CanvasPx(0, 40, 540, 330));
        Ui.Paint(box, "ui/panel", Palette.Cream, touchable: true);
        box.AddComponent<BoxCollider2D>();
        Ui.Label(box, "FacebookAlertTitle", Catalog.T("social.title"), new CanvasPx(0, -30, 500, 44) { Anchor = Anchors.Top },
                 new TextStyle(32, Palette.Wine) { Bold = true });
        Ui.Label(box, "FacebookAlertText",
                 Catalog.T("social.text"),
                 new CanvasPx(0, 10, 480, 130), new TextStyle(21, Palette.Ink));
        var ok = Ui.Button(box, "FacebookAlertOkBtn", "btn/green", Ui.Reading(new CanvasPx(120, 34, 200, 72) { Anchor = Anchors.Bottom }), Catalog.T("common.ok"), 26);
        ok.onClick.AddListener(() => mng.FacebookAlertBtnControl(true));
        var cancel = Ui.Button(box, "FacebookAlertCancelBtn", "btn/gray", Ui.Reading(new CanvasPx(-120, 34, 200, 72) { Anchor = Anchors.Bottom }), Catalog.T("common.close"), 26);
        cancel.onClick.AddListener(() => mng.FacebookAlertBtnControl(false));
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
    /// <summary>How far under its card the caption hangs beyond the rest (canvas pixels), so every caption stands on one line.</summary>
    public float drop;
    bool? shownPlayable;

    public override void Update() => Follow();

    public void Follow()
    {
        var rt = (RectTransform)transform;
        var sr = card.GetComponent<SpriteRenderer>()!;
        var bottom = new Vector3(card.transform.position.x, card.transform.position.y - sr.LocalSize.y * card.transform.localScale.y / 2, 0);
        var screen = Camera.main.WorldToScreenPoint(bottom);
        float k = Canvas.ScaleFactor;
        rt.anchoredPosition = new Vector2(screen.x / k, screen.y / k - 28 - drop);
        bool raised = card.GetComponent<StartMenu>() is { cnt: 1 };
        bool playable = mng.GameAvailable(no);
        caption.color = !playable ? new Color(0.75f, 0.7f, 0.6f, 0.7f) : raised ? Color.white : Palette.Gold;
        if (playable == shownPlayable) return;
        shownPlayable = playable;
        caption.text = playable ? StartScreen.GameNames[no] : StartScreen.GameNames[no] + "\n<size=13>" + Catalog.T("start.soon") + "</size>";
        sr.color = playable ? Color.white : new Color(0.55f, 0.55f, 0.55f, 1);
    }
}
