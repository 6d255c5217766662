using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The pieces every game panel builds alike on the 640 × 960 reference: the betting panel, the
/// result buttons, the panel's canvas with its bars, instructions, sliding menu and header, the
/// two pay pages, the result view's eleven rows and the 52-picture card tracker.
/// </summary>
public static class TableKitUi
{
    /// <summary>The text ids of the words a panel shows: its title, the betting and play instructions and the two pay pages' captions.</summary>
    public sealed record Words(string Title, string Bet, string Play,
        string Page1 = "table.paytable", string Page2 = "table.paysforbet");

    /// <summary>The name of hand number <paramref name="h"/> (0 one pair … 9 five of a kind) in the player's language.</summary>
    public static string HandTitle(int h) => Catalog.T("hand." + h);

    /// <summary>The menu of a panel: its sliding view, and the holders of pay page 1 (hands) and page 2 (bonus or hint).</summary>
    public sealed record Menu(GameObject View, GameObject Page1, GameObject Page2);

    // ---------------------------------------------------------------- betting and buttons

    public static void Betting(World world, GameObject root, GmMngCmn table, UiMng? ui, IReadOnlyList<int> chipValues)
    {
        var deal = world.CreateObject("DealObj", root);
        deal.transform.localPosition = new Vector3(0, -4 - CommonUi.ScreenHalfHeight(), -1);
        table.DealObj = deal;
        var plate = Ui.Sprite(deal, "DealPlate", new Sprite("ui/panel", 620, 300), atWorld: new Vector3(0, 1.62f, 0.5f));
        plate.GetComponent<SpriteRenderer>()!.color = new Color(1, 1, 1, 0.9f);

        table.BetChips = new GameObject[chipValues.Count];
        table.DummyChips = new GameObject[chipValues.Count];
        for (int i = 0; i < chipValues.Count; i++)
        {
            var at = new Vector3(-2.44f + i * 1.22f, 2.3f, 0);
            table.BetChips[i] = CommonUi.Button(deal, "Chip" + chipValues[i], new Sprite("chip/" + chipValues[i], 104, 104), at, root, table);
            var fly = Ui.Sprite(root, "DummyChip" + chipValues[i], new Sprite("chip/" + chipValues[i], 104, 104), atWorld: Vector3.zero);
            fly.SetActive(false);
            table.DummyChips[i] = fly;
        }
        table.BetChipNum = chipValues.ToArray();
        table.ResetBtn = CommonUi.Button(deal, "ResetBtn", new Sprite("btn/reset", 240, 84), new Vector3(-1.5f, 0.92f, 0), root, table);
        table.DealBtn = CommonUi.Button(deal, "DealBtn", new Sprite("btn/deal", 240, 84), new Vector3(1.5f, 0.92f, 0), root, table);
        ui?.GmDeal.Add(deal);
    }

    /// <summary>The bottom row (answers it, for the game's own buttons) with the result groups.</summary>
    public static GameObject Bottom(World world, GameObject root, GmMngCmn table, UiMng? ui)
    {
        var bottom = world.CreateObject("BottomButtons", root);
        bottom.transform.localPosition = new Vector3(0, 1.65f - CommonUi.ScreenHalfHeight(), -1);
        ui?.GmBotBtn.Add(bottom);
        var result = world.CreateObject("ResultObj", bottom);
        table.ResultObj = result;
        var (win, lose, retry) = CommonUi.ResultButtons(world, result, "", "btn/bet", root, table);
        table.ResultBtns = [win, lose, retry];
        return bottom;
    }

    /// <summary>The word on the result bar's plate, which carries none of its own (the games whose result the kit shows).</summary>
    public static void ResultBarWords(GmMngCmn table) =>
        Ui.Label(table.ResultInfoBarImg.gameObject, "ResultTitle", Catalog.T("table.result"), new CanvasPx(0, 0, 560, 60),
            new TextStyle(34, Palette.Cream) { Bold = true });

    public static void BarPictures(GmMngCmn table)
    {
        for (int h = 0; h < 10; h++) table.InfoBarTexts[h] = new Sprite($"bar/hand/{h}", 600, 72);
        table.InfoBarTexts[10] = new Sprite("bar/nohand", 600, 72);
        table.InfoBarTexts[11] = new Sprite("bar/result", 600, 72);
        table.InfoBarTexts[12] = new Sprite("bar/bet", 600, 72);
        table.InfoBarTexts[13] = new Sprite("bar/stage", 600, 72);
    }

    // ---------------------------------------------------------------- the canvas

    /// <summary>The panel's canvas: blocker, bars, instructions, limit notice, menu and header. Answers the canvas and the menu.</summary>
    public static (GameObject Canvas, Menu Menu) Canvas(World world, GameObject root, GmMngCmn table, UiMng? ui, string name, Words words,
        float barY = 40, float playHintY = 40)
    {
        var canvas = world.CreateCanvas(name, 10);
        canvas.transform.SetParent(root.transform);

        // Under everything else of the canvas: the blocker over the cards while the menu is open in play.
        var cover = Ui.Blocker(canvas, "BtnCover", 0.35f);
        cover.SetActive(false);
        table.BtnCover = cover;

        // The bars and the instructions, in the middle band between the menu and the cards.
        var band = Ui.Rect(canvas, "BarBand", new CanvasPx(0, barY, 640, 110));
        var info = Ui.Rect(band, "InfoBar", new CanvasPx(0, 0, 640, 110));
        table.InfobarObj = (RectTransform)info.transform;
        table.InfobarObj.localScale = new Vector3(0, 1, 1);
        table.InfoBarImg = Ui.Picture(info, "InfoBarImg", "bar/bet", new CanvasPx(0, 0, 600, 72));

        var result = Ui.Rect(band, "ResultInfoBar", new CanvasPx(0, 0, 640, 110));
        table.ResultInfoBar = (RectTransform)result.transform;
        table.ResultInfoBar.localScale = new Vector3(0, 1, 1);
        table.ResultInfoBarImg = Ui.Picture(result, "ResultInfoBarImg", "bar/nohand", new CanvasPx(0, 0, 600, 72));
        table.ResultInfoBarText = CommonUi.WinText(world, result, "ResultInfoBarText");

        var instruction = new TextStyle(22, Palette.Cream);
        var betting = Ui.Label(canvas, "DiscriptText0", Catalog.T(words.Bet), new CanvasPx(0, -52, 600, 34), instruction);
        var playing = Ui.Label(canvas, "DiscriptText1", Catalog.T(words.Play), new CanvasPx(0, playHintY, 600, 34), instruction);
        var minimum = Ui.Label(canvas, "DiscriptText2", "", new CanvasPx(0, -86, 600, 30), new TextStyle(20, Palette.Gold));
        betting.gameObject.SetActive(false);
        playing.gameObject.SetActive(false);
        minimum.gameObject.SetActive(false);
        table.DiscriptText = [betting, playing, minimum];
        table.LimitText = Ui.Label(canvas, "LimitText", Catalog.F("table.limit", ("max", ChipLimit.MaxChips)), new CanvasPx(0, -86, 600, 30),
            new TextStyle(20, Palette.Gold) { Bold = true });
        table.LimitText.gameObject.SetActive(false);

        // The top frame: 960 reference pixels pinned to the top edge, moved down on tall screens.
        var frame = Ui.Rect(canvas, "TopFrame", new CanvasPx(0, 0, 640, 960) { Anchor = Anchors.Top });
        ui?.TotObj.Add((RectTransform)frame.transform);
        var menu = BuildMenu(frame, table, words);
        Hint(world, root, canvas, frame, table, playHintY);
        BuildHeader(frame, root, table, Catalog.T(words.Title));
        BuildBrokeNotice(canvas, table);
        return (canvas, menu);
    }

    /// <summary>
    /// The Hint button (small, beside the menu's button, so it moves with the menu and never lies under the open
    /// pay table), the hint's line under the play instruction and
    /// the five stars it puts on the cards or the cell it names.
    /// </summary>
    static void Hint(World world, GameObject root, GameObject canvas, GameObject frame, GmMngCmn table, float playHintY)
    {
        var hint = root.AddComponent<TableHint>();
        hint.table = table;
        var view = frame.transform.Find("ViewContents")!.gameObject;
        var btn = Ui.Button(view, "HintBtn", "btn/dark", new CanvasPx(215, -200, 100, 48), Catalog.T("hint.button"), 17);
        btn.onClick.AddListener(hint.HintControl);
        hint.HintBtn = btn.gameObject;
        var text = Ui.Label(canvas, "HintText", "", new CanvasPx(0, playHintY, 620, 50), new TextStyle(19, Palette.Gold) { Bold = true });
        // Over the play instruction while it shows (the instruction is the hint's own place: the table has room there).
        Ui.Paint(text.gameObject, "ui/white", new Color(0.05f, 0.09f, 0.07f, 1));
        text.gameObject.SetActive(false);
        hint.HintText = text;
        hint.Marks = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            var star = Ui.Sprite(root, "HintMark" + i, new Sprite("ui/star", 56, 56), atWorld: Vector3.zero, scale: 0.8f);
            star.GetComponent<SpriteRenderer>()!.color = Palette.Gold;
            star.SetActive(false);
            hint.Marks[i] = star;
        }
    }

    /// <summary>
    /// The band of the table that the open menu covers (world y), pinned to the top like the menu: from the foot of the
    /// closed menu's button (132 reference pixels under the top frame's edge) to the foot of the open menu's plate (304).
    /// What lies wholly in it is in view through a play and hidden under the plate on the result.
    /// </summary>
    public static (float Top, float Foot) PlateBand()
    {
        float h = CommonUi.ScreenHalfHeight();
        // Screens taller than 2:1 move the top frame down by the inset UiMng gives them.
        float top = h - (h > 6.4f ? 0.5f : 0);
        return (top - 1.32f, top - 3.04f);
    }

    // The menu's rectangle is 320 high with its pivot at the bottom; the header hides everything above
    // 226 of it when the menu is open, so the plate runs from the bottom edge to just under the header.
    const float PlateHeight = 220, PlateY = (PlateHeight - 320) / 2;

    static Menu BuildMenu(GameObject frame, GmMngCmn table, Words words)
    {
        // Pivot at the bottom edge: anchored y 414 closed (hidden under the header), openPoint open.
        var view = Ui.Rect(frame, "ViewContents", new CanvasPx(0, GmMngCmn.MenuClosedY, 620, 320) { Pivot = Anchors.Bottom });
        table.ViewContents = (RectTransform)view.transform;
        // The plate covers only the part below the header, so its whole frame shows when the menu is open; it is
        // opaque, so the cards lying on the table under it (discards, banked hands) do not show through.
        Ui.Picture(view, "MenuPlate", "ui/menu", new CanvasPx(0, PlateY, 620, PlateHeight));

        var border = Ui.Picture(view, "TopBorder", "ui/white", new CanvasPx(0, -158, 600, 4), Palette.Gold);
        border.gameObject.SetActive(false);
        table.TopBorder = border.gameObject;

        // The two pay pages swap while the menu is open; each has its caption.
        var page1 = Ui.Rect(view, "PayPage1", new CanvasPx(0, 0, 620, 320));
        var page2 = Ui.Rect(view, "PayPage2", new CanvasPx(0, 0, 620, 320));
        Ui.Label(page1, "PayTitle", Catalog.T(words.Page1), new CanvasPx(0, 35, 560, 30), new TextStyle(22, Palette.Gold) { Bold = true });
        Ui.Label(page2, "PayHint", Catalog.T(words.Page2), new CanvasPx(0, 35, 560, 30), new TextStyle(19, Palette.Cream));
        page2.SetActive(false);
        table.HandGroup = [page1];
        table.BonusGroup = [page2];

        // The menu button hangs under the menu: a caption while betting and on results, an arrow in play.
        var tab = Ui.Picture(view, "MenuBtn", "btn/dark", new CanvasPx(0, -200, 210, 52), touchable: true);
        tab.gameObject.AddComponent<Button>().onClick.AddListener(table.MeinMenuControl);
        var caption = Ui.Label(tab.gameObject, "OpenBtnImg0", Catalog.T("table.paytable"), new CanvasPx(0, 2, 190, 44), new TextStyle(20, Palette.Gold) { Bold = true, Fit = true });
        // The arrow's holder is the face the table flips; the arrow itself points down, the way a closed menu opens.
        var face = Ui.Rect(tab.gameObject, "OpenBtnImg1", new CanvasPx(0, 0, 40, 40));
        var arrow = Ui.Picture(face, "OpenBtnArrow", "ui/arrow", new CanvasPx(0, 0, 36, 36), Palette.Gold);
        arrow.transform.localEulerAngles = new Vector3(0, 0, -90);
        face.SetActive(false);
        table.OpenBtnImg = [caption.gameObject, face];
        return new Menu(view, page1, page2);
    }

    /// <summary>A header piece: centred at (x, y) from the header's top-left corner.</summary>
    static CanvasPx InHeader(float x, float y, float w, float h) => new(x, y, w, h) { Anchor = Anchors.TopLeft, Pivot = Anchors.Middle };

    static void BuildHeader(GameObject frame, GameObject root, GmMngCmn table, string title)
    {
        var dark = new Color(0.08f, 0.06f, 0.07f, 1);
        // The cap reaches above the frame, over the inset that tall screens leave at the top.
        Ui.Picture(frame, "HeaderCap", "ui/white", new CanvasPx(0, 80, 640, 80) { Anchor = Anchors.Top }, dark, touchable: true);
        var header = Ui.Picture(frame, "Header", "ui/white", new CanvasPx(0, 0, 640, 78) { Anchor = Anchors.Top }, dark, touchable: true).gameObject;
        var back = Ui.Picture(header, "BackBtn", "btn/back", InHeader(48, -39, 76, 68), touchable: true);
        back.gameObject.AddComponent<BoxCollider2D>();
        var menu = back.gameObject.AddComponent<GmMenu>();
        menu.parent = root;
        menu.mng = table;
        back.gameObject.SetActive(false);
        table.BackBtn = back.gameObject;

        var caption = new TextStyle(15, Palette.Gold) { Bold = true };
        var count = new TextStyle(28, Palette.Cream) { Bold = true };
        Ui.Picture(header, "ChipIcon", "chip/100", InHeader(118, -39, 46, 46), touchable: true);
        Ui.Label(header, "ChipsLabel", Catalog.T("table.chips"), InHeader(210, -22, 120, 20), caption with { Align = TextAnchor.MiddleLeft });
        table.ChipCountText = Ui.Label(header, "ChipCount", "0", InHeader(260, -50, 220, 34), count with { Align = TextAnchor.MiddleLeft });
        Ui.Label(header, "GameTitle", title, InHeader(390, -39, 130, 24), new TextStyle(16, new Color(1, 1, 1, 0.55f)) { Bold = true });
        Ui.Label(header, "BetLabel", Catalog.T("table.bet"), InHeader(500, -22, 120, 20), caption with { Align = TextAnchor.MiddleRight });
        table.BetText = Ui.Label(header, "BetText", "0", InHeader(470, -50, 180, 34), count with { Align = TextAnchor.MiddleRight });
        // The help of this game, at the right end of the header (the H key taps it).
        var help = Ui.Button(header, TableKeys.HelpButton, "btn/round", InHeader(600, -39, 56, 56), "?", 30);
        help.onClick.AddListener(table.HelpControl);
        table.HelpBtn = help.gameObject;
    }

    // ---------------------------------------------------------------- the broke notice

    /// <summary>
    /// The notice of a balance below the smallest bet, in place of the betting bar and instructions: its title,
    /// the smallest bet, the offers that refill the balance now (bonus, video, shop) and the wait for the next bonus.
    /// </summary>
    static void BuildBrokeNotice(GameObject canvas, GmMngCmn table)
    {
        var panel = Ui.Rect(canvas, "BrokeNotice", new CanvasPx(0, 10, 620, 180));
        Ui.Paint(panel, "ui/panel", new Color(0.16f, 0.1f, 0.1f, 0.97f), touchable: true);
        panel.AddComponent<BoxCollider2D>(); // the bar and the table under it take no touch through it
        var notice = panel.AddComponent<BrokeNotice>();
        notice.table = table;
        Ui.Label(panel, "BrokeTitle", Catalog.T("broke.title"), new CanvasPx(0, 58, 580, 36), new TextStyle(26, Palette.Gold) { Bold = true });
        notice.BodyText = Ui.Label(panel, "BrokeText", "", new CanvasPx(0, 24, 580, 28), new TextStyle(19, Palette.Cream));

        var bonus = Ui.Button(panel, "BrokeBonusBtn", "btn/gold", new CanvasPx(0, -16, BrokeNotice.OfferWidth, 58),
            Catalog.F("broke.bonus", ("chips", EarnMng.DailyChips)), 20);
        bonus.onClick.AddListener(notice.BonusControl);
        notice.BonusBtn = bonus.gameObject;
        notice.BonusBtnText = bonus.gameObject.transform.Find("BrokeBonusBtnText")!.gameObject.GetComponent<Text>()!;
        var video = Ui.Button(panel, "BrokeVideoBtn", "btn/green", new CanvasPx(0, -16, BrokeNotice.OfferWidth, 58),
            Catalog.F("broke.video", ("chips", EarnMng.VideoChips)), 20);
        video.onClick.AddListener(notice.VideoControl);
        notice.VideoBtn = video.gameObject;
        var shop = Ui.Button(panel, "BrokeShopBtn", "btn/dark", new CanvasPx(0, -16, BrokeNotice.OfferWidth, 58), Catalog.T("broke.shop"), 20);
        shop.onClick.AddListener(notice.ShopControl);
        notice.ShopBtn = shop.gameObject;
        notice.CountText = Ui.Label(panel, "BrokeCountText", "", new CanvasPx(0, -62, 580, 26), new TextStyle(18, Palette.Cream) { Bold = true });
        notice.Bar = table.InfobarObj.gameObject;
        notice.Instruction = table.DiscriptText[0]?.gameObject;
        notice.MinBetLine = table.DiscriptText[2]?.gameObject;
        table.brokeNotice = notice;
        panel.SetActive(false);
    }

    // ---------------------------------------------------------------- rows

    // A name or figure too long for its row (another language's, a large bet's) shrinks within it rather than wrap into the next.
    static readonly TextStyle RowName = new(19, Palette.Cream) { Align = TextAnchor.MiddleLeft, Bold = true, Fit = true };
    static readonly TextStyle RowChips = new(21, Palette.Cream) { Align = TextAnchor.MiddleRight, Bold = true, Fit = true };

    /// <summary>
    /// One row of a menu page, "{prefix}Name{k}" and "{prefix}Chip{k}": a name on the left and a figure on
    /// the right of column <paramref name="col"/> (0 left, 1 right), row <paramref name="row"/> from the top.
    /// </summary>
    public static (Text Name, Text Figure) Row(GameObject page, string prefix, int k, string title, int col, int row, float step = 33)
    {
        // Each column keeps clear of the plate's frame and leaves a gutter between the columns.
        float left = col == 0 ? -282 : 26, right = left + 256;
        float y = 6 - row * step;
        var n = Ui.Label(page, prefix + "Name" + k, title, Ui.Reading(new CanvasPx(left + 90, y, 180, 30)), Ui.Reading(RowName));
        var f = Ui.Label(page, prefix + "Chip" + k, "0", Ui.Reading(new CanvasPx(right - 45, y, 90, 30)), Ui.Reading(RowChips));
        return (n, f);
    }

    /// <summary>
    /// The bonus rows of pay page 2, in two columns of five, linked as the table's bonus rows (their
    /// figures follow the bet).
    /// </summary>
    public static void BonusRows(GameObject page2, GmMngCmn table, IReadOnlyList<string> titles)
    {
        table.BonusNameText = new Text?[titles.Count];
        table.BonusChipText = new Text?[titles.Count];
        for (int j = 0; j < titles.Count; j++)
            (table.BonusNameText[j], table.BonusChipText[j]) = Row(page2, "Bonus", j, titles[j], j / 5, j % 5);
    }

    /// <summary>
    /// The result view in the menu: a caption and the rows whose titles are given (null: no row), row
    /// 10 first, then the hands from the best down, in two columns.
    /// </summary>
    public static ResultView Results(GameObject root, Menu menu, IReadOnlyList<string?> titles)
    {
        var view = root.AddComponent<ResultView>();
        var pay = Ui.Rect(menu.View, "HandPanel", new CanvasPx(0, 0, 620, 320));
        menu.Page1.transform.SetParent(pay.transform);
        menu.Page2.transform.SetParent(pay.transform);
        var result = Ui.Rect(menu.View, "ResultPanel", new CanvasPx(0, 0, 620, 320));
        Ui.Label(result, "ResultTitle", Catalog.T("table.result"), new CanvasPx(0, 35, 560, 30), new TextStyle(22, Palette.Gold) { Bold = true });
        result.SetActive(false);
        view.HandPanel = pay;
        view.ResultPanel = result;
        var order = new List<int> { 10 };
        for (int k = 9; k >= 0; k--) if (titles[k] != null) order.Add(k);
        int perCol = (order.Count + 1) / 2;
        float step = perCol > 5 ? 28 : 33;
        for (int i = 0; i < order.Count; i++)
        {
            int k = order[i];
            (view.ResultNameText[k], view.ResultCntText[k]) = Row(result, "Result", k, titles[k]!, i / perCol, i % perCol, step);
        }
        return view;
    }

    // ---------------------------------------------------------------- tracker

    /// <summary>
    /// The card tracker: 52 small card faces in four rows of thirteen (by suit), centred at
    /// <paramref name="at"/> on the canvas; a dealt card's face turns yellow. Linked as the table's <c>TableNums</c>.
    /// </summary>
    public static GameObject Tracker(GameObject canvas, GmMngCmn table, CanvasPx at)
    {
        var box = Ui.Rect(canvas, "TableNumsObj", at);
        Ui.Paint(box, "ui/panel", Palette.Shade);
        table.TableNums = new GameObject[52];
        float w = at.Width / 13f, h = at.Height / 4f;
        for (int i = 0; i < 52; i++)
        {
            int suit = i / 13, number = i % 13;
            var pos = new CanvasPx(-at.Width / 2 + w * (number + 0.5f), at.Height / 2 - h * (suit + 0.5f), w - 4, h - 4);
            table.TableNums[i] = Ui.Picture(box, "TableNum" + i, "face/0/" + i, pos).gameObject;
        }
        return box;
    }
}
