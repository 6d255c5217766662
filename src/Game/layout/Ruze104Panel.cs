using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The Ruze104 panel: the table frame and the game manager on one object, the pile card at the top
/// with the chain counter and the card tracker beside it, five hand slots with their hold marks, the
/// stage button, the betting panel, the menu with the hand page, the bonus page and the result view.
/// </summary>
public static class Ruze104Panel
{
    public const string Name = "Ruze104";
    static string[] HandTitles => Enumerable.Range(0, 10).Select(h => h is >= 4 and <= 8 ? TableKitUi.HandTitle(h) : "").ToArray();

    public static GameObject Build(World world, GameObject common)
    {
        var ui = common.GetComponent<UiMng>();
        var root = world.CreateObject(Name);
        root.SetActive(false);
        var game = root.AddComponent<GmMngRuze104>();
        var table = root.AddComponent<GmMngCmn>();
        game.gmMng = table;
        table.game = game;
        table.RemainCnt = Ruze104Table.RemainCnt;
        table.MinBetCnt = Ruze104Table.MinBetCnt;
        table.BetStep = Ruze104Table.BetStep;
        table.HandRatio = Ruze104Table.HandRatio.ToList();
        table.BonusRatio = Ruze104Table.BonusRatio.ToList();
        game.BonusTexts = Ruze104Table.BonusTexts.ToArray();

        CommonUi.Felt(world, root, "TableFelt");
        BuildCards(world, root, table, game);
        TableKitUi.Betting(world, root, table, ui, VideoPokerTable.BetChips);
        var bottom = TableKitUi.Bottom(world, root, table, ui);
        game.DealBtn = CommonUi.Button(bottom, "DrawBtn", new Sprite("btn/deal", 260, 88), Vector3.zero, root, table);
        game.DealBtn.SetActive(false);

        var (canvas, menu) = TableKitUi.Canvas(world, root, table, ui, "Ruze104Canvas", new TableKitUi.Words("game.ruze104",
            "table.betprompt",
            "ruze104.play",
            "ruze104.page1", "ruze104.page2"), playHintY: -40);
        var stage = table.DiscriptText[2]!;
        stage.text = Catalog.T("ruze104.stage");
        BuildMenu(root, menu, table, game);
        BuildCounter(canvas, game);
        // Left of the menu's button, clear of it with the menu open or shut.
        game.TrackerObj = TableKitUi.Tracker(canvas, table, new CanvasPx(-214, 210, 200, 106));
        game.TrackerObj.SetActive(false);
        TableKitUi.BarPictures(table);
        TableKitUi.ResultBarWords(table);
        if (ui != null) ui.GamePanels[GameModes.Ruze104] = root;
        return root;
    }

    static void BuildCards(World world, GameObject root, GmMngCmn table, GmMngRuze104 game)
    {
        // The slots as the manager lays them (the shared ones, 0.4 lower), for the hold marks.
        var slots = UiMng.DefaultCardsPosition().Select(p => new Vector3(p.x, p.y - 0.4f, p.z)).ToArray();
        var rot = UiMng.DefaultCardsRotation();
        var cards = world.CreateObject("CardsObj", root);
        cards.transform.localPosition = new Vector3(0, -2.2f, -3.1f);
        table.CardsObj = cards;
        table.Cards = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            table.Cards[i] = CommonUi.CardSlot(world, cards, "Cards" + i, slots[i], rot[i], root, i);
            // The hold mark lies across the foot of a card that cannot be played.
            var hold = Ui.Sprite(cards, "Hold" + i, new Sprite("ui/hold", 120, 44), atWorld: new Vector3(slots[i].x, slots[i].y - 0.45f, -0.9f), scale: 0.8f);
            hold.SetActive(false);
            game.Holds[i] = hold.GetComponent<SpriteRenderer>()!;
        }

        // The pile: an empty place, and the card on it.
        game.PilePlace = Ui.Sprite(root, "PilePlace", new Sprite("ui/slot", 140, 200), atWorld: new Vector3(0, 2.1f, -2.9f), scale: 0.8f);
        game.PilePlace.SetActive(false);
        var pile = Ui.Sprite(root, "DealCard", new Sprite("back/0", 140, 200), atWorld: new Vector3(0, 2.1f, -3.0f), scale: 0.8f);
        pile.SetActive(false);
        game.DealCard = pile;

        var dummy = Ui.Sprite(root, "DummyCard", new Sprite("back/0", 140, 200), atWorld: new Vector3(0, 8, -3.3f), scale: 0.8f);
        dummy.SetActive(false);
        table.DummyCard = dummy;
        var holder = world.CreateObject("PlayedCards", root);
        holder.SetActive(false);
        game.DummyCardObj = holder;
    }

    static void BuildMenu(GameObject root, TableKitUi.Menu menu, GmMngCmn table, GmMngRuze104 game)
    {
        table.HandNameText = new Text?[10];
        table.HandChipText = new Text?[10];
        for (int h = 4; h <= 8; h++)
            (table.HandNameText[h], table.HandChipText[h]) = TableKitUi.Row(menu.Page1, "Hand", h, HandTitles[h], h >= 7 ? 0 : 1, h >= 7 ? 8 - h : 6 - h);
        TableKitUi.BonusRows(menu.Page2, table, Ruze104Table.BonusTexts.Take(5).ToArray());
        var titles = HandTitles.Select(t => t.Length == 0 ? null : t).ToArray<string?>().Append(Catalog.T("ruze104.chain")).ToArray();
        game.Result = TableKitUi.Results(root, menu, titles);
    }

    static void BuildCounter(GameObject canvas, GmMngRuze104 game)
    {
        var box = Ui.Rect(canvas, "RemainObj", new CanvasPx(190, 210, 200, 124));
        Ui.Paint(box, "ui/panel", Palette.Shade);
        Ui.Label(box, "RemainLabel", Catalog.T("ruze104.chain"), new CanvasPx(0, 34, 180, 30), new TextStyle(20, Palette.Gold) { Bold = true });
        game.RemainText = Ui.Label(box, "RemainText", "0", new CanvasPx(0, -14, 180, 60), new TextStyle(48, Palette.Cream) { Bold = true });
        box.SetActive(false);
        game.RemainObj = box;
    }
}
