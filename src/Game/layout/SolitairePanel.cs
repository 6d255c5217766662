using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The poker-solitaire panel: the table frame and the game manager on one object, the five card
/// slots (the shared slots of video poker), the Hit button, the deck counter, the 52-card tracker,
/// and the menu with its two pay pages (hands, bonus by hits) and the result rows.
/// </summary>
public static class SolitairePanel
{
    public const string Name = "Solitaire";

    static readonly TableKitUi.Words Words = new("game.solitaire",
        "solitaire.bet",
        "solitaire.play",
        "solitaire.page1", "solitaire.page2");

    public static GameObject Build(World world, GameObject common)
    {
        var ui = common.GetComponent<UiMng>();
        var root = world.CreateObject(Name);
        root.SetActive(false);
        var game = root.AddComponent<GmMngSolitaire>();
        var table = root.AddComponent<GmMngCmn>();
        game.gmMng = table;
        table.game = game;
        table.RemainCnt = SolitaireTable.RemainCnt;
        table.MinBetCnt = SolitaireTable.MinBetCnt;
        table.BetStep = SolitaireTable.BetStep;
        table.HandRatio = SolitaireTable.HandRatio.ToList();
        table.BonusRatio = SolitaireTable.BonusRatio.ToList();
        table.openPoint = 176;

        CommonUi.Felt(world, root, "TableFelt");
        BuildCards(world, root, table, game);
        TableKitUi.Betting(world, root, table, ui, VideoPokerTable.BetChips);
        var bottom = TableKitUi.Bottom(world, root, table, ui);
        game.HitBtn = CommonUi.Button(bottom, "HitBtn", new Sprite("btn/hit", 260, 88), Vector3.zero, root, table);
        game.HitBtn.SetActive(false);

        var (canvas, menu) = TableKitUi.Canvas(world, root, table, ui, "SolitaireCanvas", Words, playHintY: 95);
        BuildMenu(root, menu, table, game);
        // Under the bars: the tracker and the deck counter go in just above the menu blocker.
        game.TrackerObj = TableKitUi.Tracker(canvas, table, new CanvasPx(-70, 20, 460, 104));
        game.TrackerObj.transform.SetSiblingIndex(1);
        BuildCounter(canvas, game);
        game.RemainObj.transform.SetSiblingIndex(2);
        TableKitUi.BarPictures(table);
        TableKitUi.ResultBarWords(table);

        if (ui != null) ui.GamePanels[GameModes.Solitaire] = root;
        return root;
    }

    /// <summary>Banked hands lie four to a row, three rows.</summary>
    public const int BankedColumns = 4, BankedRows = 3;
    /// <summary>The scale of a banked hand: its five cards (6.14 × 1.86 units at full size) fit a place of the grid, whose
    /// columns 1.48 apart keep the outer hands inside the painted edge of the open plate.</summary>
    public const float BankedScale = 0.25f;

    /// <summary>
    /// Where banked hand <paramref name="k"/> (from 0; a play banks ten at most) lies, in the order banked, left to
    /// right and top down: in the upper band, in view through the play and hidden whole under the open menu's plate
    /// on the result, never half under it or its button. The position is the packet's (the hand's parent, whose cards
    /// stand 0.37 of the scale above it on average).
    /// </summary>
    public static Vector3 BankedAt(int k, float z)
    {
        var (top, foot) = TableKitUi.PlateBand();
        int col = k % BankedColumns, row = k / BankedColumns % BankedRows;
        float step = (top - foot) / BankedRows;
        return new Vector3((col - (BankedColumns - 1) / 2f) * 1.48f, top - (row + 0.5f) * step - 0.37f * BankedScale, z);
    }

    /// <summary>Where a discard may land (its centre): the upper band less the reach of a small turned card, so on the
    /// result it too lies whole under the open menu's plate.</summary>
    public static (float Left, float Right, float Low, float High) DiscardArea()
    {
        var (top, foot) = TableKitUi.PlateBand();
        // A turned card reaches 0.44 from its centre; the plate's painted edge lies a little inside its rectangle.
        return (-2.45f, 2.45f, foot + 0.52f, top - 0.45f);
    }

    static void BuildCards(World world, GameObject root, GmMngCmn table, GmMngSolitaire game)
    {
        var slots = VideoPokerPanel.SlotPositions();
        var rot = UiMng.DefaultCardsRotation();
        var cards = world.CreateObject("CardsObj", root);
        cards.transform.localPosition = new Vector3(0, -2.2f, -3.1f);
        table.CardsObj = cards;
        table.Cards = new GameObject[5];
        for (int i = 0; i < 5; i++)
            table.Cards[i] = CommonUi.CardSlot(world, cards, "Cards" + i, slots[i], rot[i], root, i);

        var dummy = Ui.Sprite(root, "DummyCard", new Sprite("back/0", 140, 200), atWorld: new Vector3(0, 8, -3.3f), scale: 0.8f);
        dummy.SetActive(false);
        table.DummyCard = dummy;
        var pile = world.CreateObject("DiscardPile", root);
        pile.SetActive(false);
        game.DummyCardObj = pile;
    }

    static void BuildMenu(GameObject root, TableKitUi.Menu menu, GmMngCmn table, GmMngSolitaire game)
    {
        table.HandNameText = new Text?[10];
        table.HandChipText = new Text?[10];
        // Five of a kind needs a joker, which this deck does not hold: nine rows.
        for (int h = 0; h < 9; h++)
            (table.HandNameText[h], table.HandChipText[h]) =
                TableKitUi.Row(menu.Page1, "Hand", h, VideoPokerPanel.RowTitles[h], h >= 5 ? 0 : 1, h >= 5 ? 8 - h : 4 - h);

        // Page 2: the bonus rows of the hit counts that pay one.
        var bonus = SolitaireTable.BonusRatio;
        table.BonusNameText = new Text?[bonus.Count];
        table.BonusChipText = new Text?[bonus.Count];
        int row = 0;
        for (int j = 0; j < bonus.Count; j++)
        {
            if (bonus[j] == 0) continue;
            (table.BonusNameText[j], table.BonusChipText[j]) = TableKitUi.Row(menu.Page2, "Bonus", j, Catalog.F("solitaire.hits", ("hits", j)), row / 3, row % 3);
            row++;
        }

        var titles = new string?[ResultView.Rows];
        for (int h = 0; h < 9; h++) titles[h] = VideoPokerPanel.RowTitles[h];
        titles[SolitaireRules.TotalHits] = Catalog.T("solitaire.totalhits");
        game.view = TableKitUi.Results(root, menu, titles);
    }

    static void BuildCounter(GameObject canvas, GmMngSolitaire game)
    {
        // Beside the tracker: the cards still in the deck.
        var box = Ui.Rect(canvas, "RemainObj", new CanvasPx(236, 20, 120, 104));
        Ui.Paint(box, "ui/panel", Palette.Shade);
        Ui.Label(box, "RemainLabel", Catalog.T("solitaire.deck"), new CanvasPx(0, 28, 110, 30), new TextStyle(18, Palette.Gold) { Bold = true });
        game.RemainText = Ui.Label(box, "RemainText", "52", new CanvasPx(0, -14, 110, 50), new TextStyle(40, Palette.Cream) { Bold = true });
        box.SetActive(false);
        game.RemainObj = box;
    }
}
