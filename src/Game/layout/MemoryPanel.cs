using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The memory panel: the table frame and the game manager on one object, the face-down card places
/// in rows of five with their hold marks, the turns counter, the key cursor, and the menu with the
/// pay table and the result rows. The places fill the band between the result bar (under the open
/// menu) and the result buttons, so they are as large as the screen allows.
/// </summary>
public static class MemoryPanel
{
    public const string Name = "Memory";
    const int Columns = 5;

    static readonly TableKitUi.Words Words = new("game.memory",
        "table.betprompt",
        "memory.play",
        "table.paytable", "memory.page2");

    /// <summary>
    /// Where the card places lie on a screen <paramref name="halfHeight"/> world units high (half): the
    /// result bar's height and the top of the places on the canvas, the place positions and their scale.
    /// </summary>
    public static (float BarY, float Top, Vector3[] Places, float Scale) Grid(float halfHeight, int places)
    {
        float inset = halfHeight * 2 > 12.8f ? 0.5f : 0; // the tall-screen insets at the top and the bottom
        float menuBottom = halfHeight - 3.7f - inset;     // under the open menu's button
        float buttonsTop = 2.05f - halfHeight + inset;    // over the result buttons
        float barY = menuBottom - 0.6f;
        float top = menuBottom - 1.4f;                     // under the result bar and its win line
        // A short screen has no room for both: the result bar lies over the upper places there.
        if (top - buttonsTop < 3.4f) top = menuBottom - 0.2f;
        int rows = (places + Columns - 1) / Columns;
        float pitch = (top - buttonsTop - 0.1f) / rows;
        float scale = Math.Min(0.6f, pitch * 0.9f / 2f);
        float across = Math.Min(1.25f, 6.2f / Columns);
        var at = new Vector3[places];
        for (int i = 0; i < places; i++)
        {
            int row = i / Columns, col = i % Columns;
            at[i] = new Vector3((col - (Columns - 1) / 2f) * across, top - pitch * (row + 0.5f), -0.01f * i);
        }
        return (barY * 100, top * 100, at, scale);
    }

    public static GameObject Build(World world, GameObject common)
    {
        var ui = common.GetComponent<UiMng>();
        var root = world.CreateObject(Name);
        root.SetActive(false);
        var game = root.AddComponent<GmMngMemory>();
        var table = root.AddComponent<GmMngCmn>();
        game.gmMng = table;
        table.game = game;
        table.RemainCnt = MemoryTable.RemainCnt;
        table.MinBetCnt = MemoryTable.MinBetCnt;
        table.BetStep = MemoryTable.BetStep;
        table.HandRatio = MemoryTable.HandRatio.ToList();
        table.openPoint = 176;

        var (barY, top, places, scale) = Grid(CommonUi.ScreenHalfHeight(), MemoryTable.CardPlaces);
        CommonUi.Felt(world, root, "TableFelt");
        BuildCards(world, root, table, game, places, scale);
        TableKitUi.Betting(world, root, table, ui, VideoPokerTable.BetChips);
        TableKitUi.Bottom(world, root, table, ui);
        var (canvas, menu) = TableKitUi.Canvas(world, root, table, ui, "MemoryCanvas", Words, barY, top + 110);
        BuildMenu(root, menu, table, game);
        BuildCounter(canvas, game, top + 50);
        TableKitUi.BarPictures(table);

        if (ui != null) ui.GamePanels[GameModes.Memory] = root;
        return root;
    }

    static void BuildCards(World world, GameObject root, GmMngCmn table, GmMngMemory game, Vector3[] places, float scale)
    {
        var cards = world.CreateObject("CardsObj", root);
        cards.transform.localPosition = new Vector3(0, 0, -3.1f);
        table.CardsObj = cards;
        table.Cards = new GameObject[places.Length];
        game.Holds = new SpriteRenderer[places.Length];
        game.CardScale = scale;
        for (int i = 0; i < places.Length; i++)
        {
            var card = CommonUi.CardSlot(world, cards, "Cards" + i, places[i], Vector3.zero, root, i);
            card.transform.localScale = new Vector3(scale, scale, 1);
            table.Cards[i] = card;
            var hold = Ui.Sprite(cards, "Hold" + i, new Sprite("ui/hold", 120, 44),
                atWorld: new Vector3(places[i].x, places[i].y - 0.8f * scale, places[i].z - 0.3f), scale: scale * 1.1f);
            hold.SetActive(false);
            game.Holds[i] = hold.GetComponent<SpriteRenderer>()!;
        }

        var cursor = Ui.Sprite(cards, "KeyCursor", new Sprite("ui/frame", 150, 210), atWorld: Vector3.zero, scale: scale * 1.05f);
        cursor.GetComponent<SpriteRenderer>()!.color = Palette.Gold;
        cursor.SetActive(false);
        game.KeyCursor = cursor;

        // The copy template carries its own hold mark, shown on the frozen table of a result.
        var dummy = Ui.Sprite(root, "DummyCard", new Sprite("back/0", 140, 200), atWorld: new Vector3(0, 8, -3.3f), scale: scale);
        var bar = Ui.Sprite(dummy, "HoldBar", new Sprite("ui/hold", 120, 44), atWorld: new Vector3(0, -0.8f, -0.3f), scale: 1.1f);
        bar.SetActive(false);
        dummy.SetActive(false);
        table.DummyCard = dummy;
        var holder = world.CreateObject("CardHolder", root);
        holder.SetActive(false);
        game.DummyCardObj = holder;
    }

    static void BuildMenu(GameObject root, TableKitUi.Menu menu, GmMngCmn table, GmMngMemory game)
    {
        var titles = new string?[ResultView.Rows];
        for (int h = 0; h < 10; h++) titles[h] = VideoPokerPanel.RowTitles[h];
        titles[10] = Catalog.T("memory.turnsused");
        game.view = TableKitUi.Results(root, menu, titles);

        // The hand rows stay on the pay page; its two captions swap.
        table.HandNameText = new Text?[10];
        table.HandChipText = new Text?[10];
        for (int h = 0; h < 10; h++)
            (table.HandNameText[h], table.HandChipText[h]) =
                TableKitUi.Row(game.view.HandPanel, "Hand", h, VideoPokerPanel.RowTitles[h], h >= 5 ? 0 : 1, h >= 5 ? 9 - h : 4 - h);
    }

    static void BuildCounter(GameObject canvas, GmMngMemory game, float y)
    {
        var box = Ui.Rect(canvas, "RemainObj", new CanvasPx(0, y, 220, 40));
        Ui.Paint(box, "ui/panel", Palette.Shade);
        Ui.Label(box, "RemainLabel", Catalog.T("memory.turnsleft"), new CanvasPx(-30, 0, 140, 34), new TextStyle(18, Palette.Gold) { Bold = true });
        game.RemainText = Ui.Label(box, "RemainText", "12", new CanvasPx(70, 0, 60, 34), new TextStyle(28, Palette.Cream) { Bold = true });
        box.SetActive(false);
        game.RemainObj = box;
    }
}
