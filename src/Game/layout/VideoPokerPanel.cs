using Quorvale.Engine;
using Quorvale.Platform.Layout;

namespace Quorvale.Game;

/// <summary>
/// The video-poker panel: the table frame and the game manager on one object, the card slots, the
/// betting panel, the result buttons, the sliding pay table, the bars and the header, laid out on
/// the 640 × 960 reference. Every object carries the name its handler dispatches on.
/// </summary>
public static class VideoPokerPanel
{
    public const string Name = "VideoPoker";
    /// <summary>Pay rows in two columns, best hands first.</summary>
    static readonly string[] RowTitles =
    {
        "ONE PAIR", "TWO PAIR", "THREE OF A KIND", "STRAIGHT", "FLUSH", "FULL HOUSE", "FOUR OF A KIND",
        "STRAIGHT FLUSH", "ROYAL FLUSH", "FIVE OF A KIND",
    };

    /// <summary>The slots a little above the table's card parent, so the hold marks and the bottom buttons clear each other.</summary>
    public static Vector3[] SlotPositions() =>
    [
        new(-2.46f, 0.29f, -0.5f), new(-1.23f, 0.41f, -0.4f), new(0, 0.45f, -0.3f), new(1.23f, 0.41f, -0.2f), new(2.46f, 0.29f, -0.1f),
    ];

    public static GameObject Build(World world, GameObject common)
    {
        var ui = common.GetComponent<UiMng>();
        var root = world.CreateObject(Name);
        root.SetActive(false);
        var video = root.AddComponent<GmMngVideo>();
        var table = root.AddComponent<GmMngCmn>();
        video.gmMng = table;
        table.game = video;
        table.RemainCnt = VideoPokerTable.RemainCnt;
        table.MinBetCnt = VideoPokerTable.MinBetCnt;
        table.HandRatio = VideoPokerTable.HandRatio.ToList();
        table.BetChipNum = VideoPokerTable.BetChips.ToArray();
        table.openPoint = 176;

        CommonUi.Felt(world, root, "TableFelt");
        BuildCards(world, root, table, video);
        BuildBetting(world, root, table, ui);
        BuildBottom(world, root, table, video, ui);
        BuildCanvas(world, root, table, ui);
        BarPictures(table);

        if (ui != null)
        {
            ui.GamePanels[0] = root;
            ui.CardsPosition = SlotPositions();
        }
        return root;
    }

    static void BarPictures(GmMngCmn table)
    {
        for (int h = 0; h < 10; h++) table.InfoBarTexts[h] = new Sprite($"bar/hand/{h}", 600, 72);
        table.InfoBarTexts[10] = new Sprite("bar/nohand", 600, 72);
        table.InfoBarTexts[11] = new Sprite("bar/result", 600, 72);
        table.InfoBarTexts[12] = new Sprite("bar/bet", 600, 72);
        table.InfoBarTexts[13] = new Sprite("bar/stage", 600, 72);
    }

    static void BuildCards(World world, GameObject root, GmMngCmn table, GmMngVideo video)
    {
        var slots = SlotPositions();
        var rot = UiMng.DefaultCardsRotation();
        var cards = world.CreateObject("CardsObj", root);
        cards.transform.localPosition = new Vector3(0, -2.2f, -3.1f);
        table.CardsObj = cards;
        table.Cards = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            table.Cards[i] = CommonUi.CardSlot(world, cards, "Cards" + i, slots[i], rot[i], root, i);

            var hold = Ui.Sprite(cards, "Hold" + i, new Sprite("ui/hold", 120, 44),
                atWorld: new Vector3(slots[i].x, 0.45f - 1.05f, -0.05f), scale: 0.8f);
            hold.SetActive(false);
            video.Holds[i] = hold.GetComponent<SpriteRenderer>()!;
        }

        var dummy = Ui.Sprite(root, "DummyCard", new Sprite("back/0", 140, 200), atWorld: new Vector3(0, 8, -3.3f), scale: 0.8f);
        dummy.SetActive(false);
        table.DummyCard = dummy;
        var pile = world.CreateObject("DiscardPile", root);
        pile.SetActive(false);
        video.DummyCardObj = pile;
    }

    static void BuildBetting(World world, GameObject root, GmMngCmn table, UiMng? ui)
    {
        var deal = world.CreateObject("DealObj", root);
        deal.transform.localPosition = new Vector3(0, -4 - CommonUi.ScreenHalfHeight(), -1);
        table.DealObj = deal;
        var plate = Ui.Sprite(deal, "DealPlate", new Sprite("ui/panel", 620, 300), atWorld: new Vector3(0, 1.62f, 0.5f));
        plate.GetComponent<SpriteRenderer>()!.color = new Color(1, 1, 1, 0.9f);

        var chipValues = VideoPokerTable.BetChips;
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
        table.ResetBtn = CommonUi.Button(deal, "ResetBtn", new Sprite("btn/reset", 240, 84), new Vector3(-1.5f, 0.92f, 0), root, table);
        table.DealBtn = CommonUi.Button(deal, "DealBtn", new Sprite("btn/deal", 240, 84), new Vector3(1.5f, 0.92f, 0), root, table);
        ui?.GmDeal.Add(deal);
    }

    static void BuildBottom(World world, GameObject root, GmMngCmn table, GmMngVideo video, UiMng? ui)
    {
        var bottom = world.CreateObject("BottomButtons", root);
        bottom.transform.localPosition = new Vector3(0, 1.65f - CommonUi.ScreenHalfHeight(), -1);
        ui?.GmBotBtn.Add(bottom);

        video.DrawBtn = CommonUi.Button(bottom, "DrawBtn", new Sprite("btn/draw", 260, 88), Vector3.zero, root, table);
        video.DrawBtn.SetActive(false);

        var result = world.CreateObject("ResultObj", bottom);
        table.ResultObj = result;
        var (win, lose, retry) = CommonUi.ResultButtons(world, result, "", "btn/bet", root, table);
        table.ResultBtns = [win, lose, retry];
    }

    static void BuildCanvas(World world, GameObject root, GmMngCmn table, UiMng? ui)
    {
        var canvas = world.CreateCanvas("VideoPokerCanvas", 10);
        canvas.transform.SetParent(root.transform);

        // Under everything else of the canvas: the blocker over the cards while the menu is open in play.
        var cover = Ui.Blocker(canvas, "BtnCover", 0.35f);
        cover.SetActive(false);
        table.BtnCover = cover;

        // The bars and the instructions, in the middle band between the menu and the cards.
        var band = Ui.Rect(canvas, "BarBand", new CanvasPx(0, 40, 640, 110));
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
        var betting = Ui.Label(canvas, "DiscriptText0", "Choose your bet with the chips, then press DEAL", new CanvasPx(0, -52, 600, 34), instruction);
        var playing = Ui.Label(canvas, "DiscriptText1", "Tap the cards to exchange, then press DRAW", new CanvasPx(0, 40, 600, 34), instruction);
        var minimum = Ui.Label(canvas, "DiscriptText2", "", new CanvasPx(0, -86, 600, 30), new TextStyle(20, Palette.Gold));
        betting.gameObject.SetActive(false);
        playing.gameObject.SetActive(false);
        CommonUi.Localised(betting, betting.text, "チップでベットを決めて、DEALを押してください");
        CommonUi.Localised(playing, playing.text, "交換するカードをタップして、DRAWを押してください");
        minimum.gameObject.SetActive(false);
        table.DiscriptText = [betting, playing, minimum];
        table.LimitText = CommonUi.Localised(Ui.Label(canvas, "LimitText", ChipLimit.NoticeEnglish, new CanvasPx(0, -86, 600, 30),
            new TextStyle(20, Palette.Gold) { Bold = true }), ChipLimit.NoticeEnglish, ChipLimit.NoticeJapanese);
        table.LimitText.gameObject.SetActive(false);

        // The top frame: 960 reference pixels pinned to the top edge, moved down on tall screens.
        var frame = Ui.Rect(canvas, "TopFrame", new CanvasPx(0, 0, 640, 960) { Anchor = Anchors.Top });
        ui?.TotObj.Add((RectTransform)frame.transform);
        BuildMenu(frame, table);
        BuildHeader(frame, root, table);
    }

    // The menu's rectangle is 320 high with its pivot at the bottom; the header hides everything above
    // 226 of it when the menu is open, so the plate runs from the bottom edge to just under the header.
    const float PlateHeight = 220, PlateY = (PlateHeight - 320) / 2;

    static void BuildMenu(GameObject frame, GmMngCmn table)
    {
        // Pivot at the bottom edge: anchored y 414 closed (hidden under the header), openPoint open.
        var view = Ui.Rect(frame, "ViewContents", new CanvasPx(0, GmMngCmn.MenuClosedY, 620, 320) { Pivot = Anchors.Bottom });
        table.ViewContents = (RectTransform)view.transform;
        // The plate covers only the part below the header, so its whole frame shows when the menu is open.
        Ui.Picture(view, "MenuPlate", "ui/menu", new CanvasPx(0, PlateY, 620, PlateHeight), new Color(1, 1, 1, 0.97f));

        var border = Ui.Picture(view, "TopBorder", "ui/white", new CanvasPx(0, -158, 600, 4), Palette.Gold);
        border.gameObject.SetActive(false);
        table.TopBorder = border.gameObject;

        // The caption swaps between the title and a hint while the menu is open (the two pages).
        var title = Ui.Label(view, "PayTitle", "PAY TABLE", new CanvasPx(0, 35, 560, 30), new TextStyle(22, Palette.Gold) { Bold = true });
        var hint = Ui.Label(view, "PayHint", "JOKERS ARE WILD  \u00b7  PAYS FOR YOUR BET", new CanvasPx(0, 35, 560, 30), new TextStyle(19, Palette.Cream));
        hint.gameObject.SetActive(false);
        table.HandGroup = [title.gameObject];
        table.BonusGroup = [hint.gameObject];

        table.HandNameText = new Text?[10];
        table.HandChipText = new Text?[10];
        var handName = new TextStyle(19, Palette.Cream) { Align = TextAnchor.MiddleLeft, Bold = true };
        var handChips = new TextStyle(21, Palette.Cream) { Align = TextAnchor.MiddleRight, Bold = true };
        for (int h = 0; h < 10; h++)
        {
            // Left column: five of a kind down to full house; right column: flush down to one pair.
            int col = h >= 5 ? 0 : 1;
            int row = h >= 5 ? 9 - h : 4 - h;
            // Each column keeps clear of the plate's frame and leaves a gutter between the columns.
            float left = col == 0 ? -282 : 26, right = left + 256;
            float y = 6 - row * 33;
            table.HandNameText[h] = Ui.Label(view, "HandName" + h, RowTitles[h], new CanvasPx(left + 90, y, 180, 30), handName);
            table.HandChipText[h] = Ui.Label(view, "HandChip" + h, "0", new CanvasPx(right - 45, y, 90, 30), handChips);
        }

        // The menu button hangs under the menu: a caption while betting and on results, an arrow in play.
        var tab = Ui.Picture(view, "MenuBtn", "btn/dark", new CanvasPx(0, -200, 210, 52), touchable: true);
        tab.gameObject.AddComponent<Button>().onClick.AddListener(table.MeinMenuControl);
        var caption = Ui.Label(tab.gameObject, "OpenBtnImg0", "PAY TABLE", new CanvasPx(0, 2, 190, 44), new TextStyle(20, Palette.Gold) { Bold = true });
        // The arrow's holder is the face the table flips; the arrow itself points down, the way a closed menu opens.
        var face = Ui.Rect(tab.gameObject, "OpenBtnImg1", new CanvasPx(0, 0, 40, 40));
        var arrow = Ui.Picture(face, "OpenBtnArrow", "ui/arrow", new CanvasPx(0, 0, 36, 36), Palette.Gold);
        arrow.transform.localEulerAngles = new Vector3(0, 0, -90);
        face.SetActive(false);
        table.OpenBtnImg = [caption.gameObject, face];
    }

    /// <summary>A header piece: centred at (x, y) from the header's top-left corner.</summary>
    static CanvasPx InHeader(float x, float y, float w, float h) => new(x, y, w, h) { Anchor = Anchors.TopLeft, Pivot = Anchors.Middle };

    static void BuildHeader(GameObject frame, GameObject root, GmMngCmn table)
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
        Ui.Label(header, "ChipsLabel", "CHIPS", InHeader(210, -22, 120, 20), caption with { Align = TextAnchor.MiddleLeft });
        table.ChipCountText = Ui.Label(header, "ChipCount", "0", InHeader(260, -50, 220, 34), count with { Align = TextAnchor.MiddleLeft });
        Ui.Label(header, "GameTitle", "VIDEO POKER", InHeader(400, -39, 150, 24), new TextStyle(16, new Color(1, 1, 1, 0.55f)) { Bold = true });
        Ui.Label(header, "BetLabel", "BET", InHeader(560, -22, 120, 20), caption with { Align = TextAnchor.MiddleRight });
        table.BetText = Ui.Label(header, "BetText", "0", InHeader(520, -50, 200, 34), count with { Align = TextAnchor.MiddleRight });
    }
}
