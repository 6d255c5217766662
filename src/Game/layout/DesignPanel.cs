/*
 * Builds the card-design sub-panel and hands its widgets to the DesignMng placed on the panel.
 * Build makes the page switch, then calls Page once for the fronts and once for the backs. Page
 * lays out the grid and returns its widgets as Cells, whose arrays Build copies to the manager's F
 * and B fields. Taps go the other way, from a cell's button to the manager with the cell's index.
 */
using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>The card-design sub-panel: the page switch, then the fronts (4 × 2) or the backs (5 × 2), each with its button.</summary>
public static class DesignPanel
{
    public static GameObject Build(GameObject container, float height)
    {
        var panel = RecordsPanel.SubPanel(container, "DesignPanel", height);
        var mng = panel.AddComponent<DesignMng>();
        mng.SetBtnSp = [new Sprite("btn/gray", 120, 38), new Sprite("btn/green", 120, 38)];

        var change = Ui.Rect(panel, "PageChangeBtn", new CanvasPx(0, -24, 300, 40) { Anchor = Anchors.Top });
        Ui.Paint(change, "ui/panel", new Color(0.2f, 0.15f, 0.13f, 1), touchable: true);
        change.AddComponent<BoxCollider2D>();
        change.AddComponent<Button>().onClick.AddListener(mng.PageChangeControl);
        // The gold bar starts over the front caption, matching the page shown first. It is added
        // before the two captions, and the back caption mirrors the front one at -BarX.
        var bar = Ui.Picture(change, "ChangeBar", "btn/gold", new CanvasPx(mng.BarX, 0, 146, 34));
        mng.ChangeBar = (RectTransform)bar.transform;
        var caption = new TextStyle(17, Palette.White) { Bold = true };
        Ui.Label(change, "PageFrontText", Catalog.T("design.front"), new CanvasPx(mng.BarX, 0, 140, 34), caption);
        Ui.Label(change, "PageBackText", Catalog.T("design.back"), new CanvasPx(-mng.BarX, 0, 140, 34), caption);

        // The array length sets the number of cells, so a longer array adds cells that also need a
        // picture under the matching key.
        var fronts = Page(panel, "FrontView", height, DataMng.ChipCntCardF.Length, 4, i => $"face/{i}/0", "SetBtnF", mng.SetFrontCardControl);
        var backs = Page(panel, "BackView", height, DataMng.ChipCntCardB.Length, 5, i => $"back/{i}", "SetBtnB", mng.SetBackCardControl);
        backs.Root.SetActive(false);
        mng.ViewObj = [fronts.Root, backs.Root];
        (mng.SetBtnsF, mng.ChipImgsF, mng.ChipTxtsF, mng.SetTxtsF) = (fronts.Btns, fronts.Chips, fronts.Costs, fronts.Labels);
        (mng.SetBtnsB, mng.ChipImgsB, mng.ChipTxtsB, mng.SetTxtsB) = (backs.Btns, backs.Chips, backs.Costs, backs.Labels);
        return panel;
    }

    /// <summary>
    /// Parallel arrays: one index is the same card design in each of them, and the number its
    /// button reports.
    /// </summary>
    sealed record Cells(GameObject Root, Button[] Btns, GameObject[] Chips, Text[] Costs, Text[] Labels);

    static Cells Page(GameObject panel, string name, float height, int n, int columns, Func<int, string> picture, string btnName, Action<int> choose)
    {
        var root = Ui.Rect(panel, name, new CanvasPx(0, -54, 600, height - 64) { Anchor = Anchors.Top, Pivot = Anchors.Top });
        var cells = new Cells(root, new Button[n], new GameObject[n], new Text[n], new Text[n]);
        float cellW = 600f / columns, cellH = (height - 64) / 2;
        // The grid is cut into two rows, so more than 2 × columns cards would run out below it.
        // Multiplying before dividing keeps the ratio in floating point even if both sizes are
        // whole numbers.
        float cardH = cellH - 60, cardW = cardH * DataMng.CardWidth / DataMng.CardHeight;
        for (int i = 0; i < n; i++)
        {
            // Each listener needs its own copy: a captured loop variable would be n for every
            // button by the time one is tapped.
            int no = i;
            // The integer division picks the row. With 4 columns a cell is 150 wide, so card 5 is
            // in column 1 of row 1, at x = -300 + 150 × 1.5 = -75.
            float x = -300 + cellW * (i % columns + 0.5f), y = -cellH * (i / columns);
            Ui.Picture(root, name + "Card" + i, picture(i), new CanvasPx(x, y - 6, cardW, cardH) { Anchor = Anchors.Top, Pivot = Anchors.Top });
            var b = Ui.Button(root, btnName + i, "btn/green", new CanvasPx(x, y - cardH - 12, Math.Min(120, cellW - 8), 38) { Anchor = Anchors.Top, Pivot = Anchors.Top });
            b.onClick.AddListener(() => choose(no));
            cells.Btns[i] = b;
            cells.Labels[i] = Ui.Label(b.gameObject, btnName + i + "Text", Catalog.T("design.select"), new CanvasPx(0, 0, 110, 30), new TextStyle(16, DesignMng.Choosable) { Bold = true });
            cells.Chips[i] = Ui.Picture(b.gameObject, btnName + i + "Chip", "chip/100", new CanvasPx(-36, 0, 28, 28)).gameObject;
            cells.Costs[i] = Ui.Label(b.gameObject, btnName + i + "Cost", "", new CanvasPx(14, 0, 70, 30), new TextStyle(17, Palette.White) { Bold = true });
        }
        return cells;
    }
}
