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
        // Left of the pile, in its row, inside the edge of the open menu's plate. The row goes in just above the menu blocker, under the menu.
        game.TrackerObj = TableKitUi.Tracker(canvas, table, new CanvasPx(-200, PileY() * 100, 200, 106));
        game.TrackerObj.SetActive(false);
        game.TrackerObj.transform.SetSiblingIndex(1);
        game.RemainObj.transform.SetSiblingIndex(2);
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
        cards.transform.localPosition = new Vector3(0, HandY(), -3.1f);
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
        game.PilePlace = Ui.Sprite(root, "PilePlace", new Sprite("ui/slot", 140, 200), atWorld: new Vector3(0, PileY(), -2.9f), scale: 0.8f);
        game.PilePlace.SetActive(false);
        var pile = Ui.Sprite(root, "DealCard", new Sprite("back/0", 140, 200), atWorld: new Vector3(0, PileY(), -3.0f), scale: 0.8f);
        pile.SetActive(false);
        game.DealCard = pile;

        var dummy = Ui.Sprite(root, "DummyCard", new Sprite("back/0", 140, 200), atWorld: new Vector3(0, 8, -3.3f), scale: 0.8f);
        dummy.SetActive(false);
        table.DummyCard = dummy;
        var holder = world.CreateObject("PlayedCards", root);
        holder.SetActive(false);
        game.DummyCardObj = holder;
    }

    /// <summary>World y of the hand: -2.2, or higher on a screen too short for the hand's foot (the outer cards reach 1.41
    /// under it) to clear the result buttons (their top 1.65 + 0.44 over the screen's foot), with a small gap.</summary>
    public static float HandY() => Math.Max(-2.2f, 1.65f + 0.44f + 0.08f + 1.41f - CommonUi.ScreenHalfHeight());

    /// <summary>
    /// World y of the pile row (the pile card with the tracker and the chain counter beside it), pinned to the top like
    /// the menu: midway between the foot of the closed menu's button (132 reference pixels under the top frame's edge)
    /// and the foot of the open menu's plate (304). The card (160 high) clears the button in play, and the open menu,
    /// in play or on the result, hides the row whole under its plate instead of lying over half of it.
    /// </summary>
    public static float PileY()
    {
        float h = CommonUi.ScreenHalfHeight();
        // Screens taller than 2:1 move the top frame down by the inset UiMng gives them.
        float inset = h > 6.4f ? 0.5f : 0;
        return h - inset - (1.32f + 3.04f) / 2;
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
        var box = Ui.Rect(canvas, "RemainObj", new CanvasPx(190, PileY() * 100, 200, 124));
        Ui.Paint(box, "ui/panel", Palette.Shade);
        Ui.Label(box, "RemainLabel", Catalog.T("ruze104.chain"), new CanvasPx(0, 34, 180, 30), new TextStyle(20, Palette.Gold) { Bold = true });
        game.RemainText = Ui.Label(box, "RemainText", "0", new CanvasPx(0, -14, 180, 60), new TextStyle(48, Palette.Cream) { Bold = true });
        box.SetActive(false);
        game.RemainObj = box;
    }
}
