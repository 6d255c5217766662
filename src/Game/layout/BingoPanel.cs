using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The bingo panel: the table frame and the game manager on one object, the 5 × 5 card of cells
/// ("Cel0" … "Cel24", row by row) on its board, the row of 24 called cards above it, the Change
/// and Hit buttons, the betting panel, and the menu with the hand page, the line-bonus page and
/// the result view.
/// </summary>
public static class BingoPanel
{
    public const string Name = "Bingo";
    /// <summary>The height of the called row (world units, from the panel's centre): in the band the open menu covers, so
    /// the row shows through a play and lies whole under the menu's plate on the result (2.72 at 2:3).</summary>
    public static float RowY() => TableKitUi.PlateBand().Top - 0.76f;
    const float BoardY = -0.3f, PitchX = 0.86f, PitchY = 1.0f, CellScale = 0.46f;
    /// <summary>The band's height on the canvas: the result bar's centre is this far over the band's.</summary>
    const float BandY = 40;

    /// <summary>
    /// Where the card and the result bar go (world units): the bar with its win strip (0.5 over and 0.54 under its
    /// centre) just over the result buttons (their top 2.09 over the screen's foot); the card, five rows of 1.0, between
    /// the bar and the foot of the menu's button (3.66 under the screen's top), which the result opens the menu over.
    /// A screen with less room than the card's full height shrinks it and centres it in the room. UiMng's tall-screen
    /// inset moves both ends in.
    /// </summary>
    static (float BarY, float Scale, float BoardY) Fit()
    {
        float half = CommonUi.ScreenHalfHeight(), inset = half > 6.4f ? 0.5f : 0;
        float bar = 2.09f + 0.06f + 0.54f + inset - half;
        float top = half - inset - 3.66f - 0.04f, bottom = bar + 0.5f + 0.04f;
        float room = Math.Min(top - BoardY, BoardY - bottom) * 2;
        if (room >= 5 * PitchY) return (bar, 1, BoardY);
        return (bar, Math.Max(0.5f, (top - bottom) / (5 * PitchY)), (top + bottom) / 2);
    }
    static string[] HandTitles => VideoPokerPanel.RowTitles;

    /// <summary>The bonus page's rows: the table's entries that can be paid (entry 2 never is).</summary>
    public static readonly int[] BonusEntries = [0, 1, 3, 4, 5, 6, 7, 8, 9, 10];

    public static string BonusTitle(int entry) => entry switch
    {
        0 => Catalog.F("bingo.linesrange", ("from", 1), ("to", 2)),
        1 => Catalog.F("bingo.linesrange", ("from", 3), ("to", 4)),
        _ => Catalog.F("bingo.linescount", ("lines", entry + 2)),
    };

    public static GameObject Build(World world, GameObject common)
    {
        var ui = common.GetComponent<UiMng>();
        var root = world.CreateObject(Name);
        root.SetActive(false);
        var game = root.AddComponent<GmMngBingo>();
        var table = root.AddComponent<GmMngCmn>();
        game.gmMng = table;
        table.game = game;
        table.RemainCnt = BingoTable.RemainCnt;
        table.MinBetCnt = BingoTable.MinBetCnt;
        table.BetStep = BingoTable.BetStep;
        table.HandRatio = BingoTable.HandRatio.ToList();
        // The bonus rows show the payable entries; the table pays by entry, so the ratios keep their places.
        table.BonusRatio = BingoTable.BonusRatio.ToList();
        game.BackColors = [new Color(0.16f, 0.12f, 0.14f, 0.9f), Palette.Gold, new Color(0.85f, 0.2f, 0.25f, 1)];
        game.InfoBarBingoSp = new Sprite("bar/bingo", 600, 72);

        CommonUi.Felt(world, root, "TableFelt");
        BuildBoard(world, root, table, game);
        TableKitUi.Betting(world, root, table, ui, VideoPokerTable.BetChips);
        var bottom = TableKitUi.Bottom(world, root, table, ui);
        game.ChangeBtn = CommonUi.Button(bottom, "ChangeBtn", new Sprite("btn/change", 240, 84), new Vector3(-1.5f, 0, 0), root, table);
        game.HitBtn = CommonUi.Button(bottom, "HitBtn", new Sprite("btn/hit", 240, 84), new Vector3(1.5f, 0, 0), root, table);
        game.ChangeBtn.SetActive(false);
        game.HitBtn.SetActive(false);

        var (_, menu) = TableKitUi.Canvas(world, root, table, ui, "BingoCanvas", new TableKitUi.Words("game.bingo",
            "table.betprompt",
            "bingo.play",
            "bingo.page1", "bingo.page2"), playHintY: -318);
        BuildMenu(root, menu, table, game);
        // The result bar and its win strip go under the card, where the play hint stands, so the card stays in sight.
        table.ResultInfoBar.anchoredPosition = new Vector2(0, Fit().BarY * 100 - BandY);
        TableKitUi.BarPictures(table);
        TableKitUi.ResultBarWords(table);
        if (ui != null) ui.GamePanels[GameModes.Bingo] = root;
        return root;
    }

    static void BuildBoard(World world, GameObject root, GmMngCmn table, GmMngBingo game)
    {
        var board = world.CreateObject("BingoCard", root);
        var (_, fit, boardY) = Fit();
        board.transform.localPosition = new Vector3(-6.6f, boardY, -3.1f);
        board.transform.localScale = new Vector3(fit, fit, 1);
        game.BingoCard = board;
        table.Cards = new GameObject[BingoRules.Cells];
        for (int i = 0; i < BingoRules.Cells; i++)
        {
            var at = new Vector3((i % 5 - 2) * PitchX, (2 - i / 5) * PitchY, 0);
            var back = Ui.Sprite(board, "CelBack" + i, new Sprite("ui/white", 76, 100), atWorld: at + new Vector3(0, 0, 0.05f));
            game.BingoCardBacks[i] = back.GetComponent<SpriteRenderer>()!;
            var cell = CommonUi.CardSlot(world, board, "Cel" + i, at, Vector3.zero, root, i);
            cell.transform.localScale = new Vector3(CellScale, CellScale, 1);
            table.Cards[i] = cell;
            var lockMark = Ui.Sprite(board, "CelHold" + i, new Sprite("ui/lock", 40, 40), atWorld: at + new Vector3(0.25f, -0.34f, -0.05f), scale: 0.6f);
            lockMark.SetActive(false);
            game.BingoCardHolds[i] = lockMark.GetComponent<SpriteRenderer>()!;
        }
        var cursor = Ui.Sprite(board, "CelCursor", new Sprite("ui/frame", 90, 114), atWorld: new Vector3(0, 0, -0.1f));
        cursor.GetComponent<SpriteRenderer>()!.color = Palette.Gold;
        cursor.SetActive(false);
        game.CursorObj = cursor;

        var row = world.CreateObject("CardsObj", root);
        row.transform.localPosition = new Vector3(0, RowY(), -3.2f);
        table.CardsObj = row;
        var dummy = Ui.Sprite(root, "DummyCard", new Sprite("back/0", 140, 200), atWorld: new Vector3(0, 8, -3.3f));
        dummy.SetActive(false);
        table.DummyCard = dummy;
        var shrink = Ui.Sprite(root, "DummyCel", new Sprite("back/0", 140, 200), atWorld: Vector3.zero, scale: CellScale * fit);
        shrink.SetActive(false);
        game.DummyCel = shrink;
    }

    static void BuildMenu(GameObject root, TableKitUi.Menu menu, GmMngCmn table, GmMngBingo game)
    {
        table.HandNameText = new Text?[10];
        table.HandChipText = new Text?[10];
        for (int h = 0; h < 10; h++)
            (table.HandNameText[h], table.HandChipText[h]) = TableKitUi.Row(menu.Page1, "Hand", h, HandTitles[h], h >= 5 ? 0 : 1, h >= 5 ? 9 - h : 4 - h);
        // Bonus rows by entry of the table (entry 2 is never paid and has no row).
        table.BonusNameText = new Text?[BingoTable.BonusRatio.Count];
        table.BonusChipText = new Text?[BingoTable.BonusRatio.Count];
        for (int i = 0; i < BonusEntries.Length; i++)
        {
            int e = BonusEntries[i];
            (table.BonusNameText[e], table.BonusChipText[e]) = TableKitUi.Row(menu.Page2, "Bonus", e, BonusTitle(e), i / 5, i % 5);
        }
        var titles = HandTitles.Cast<string?>().Append(Catalog.T("bingo.lines")).ToArray();
        game.Result = TableKitUi.Results(root, menu, titles);
    }
}
