/*
 * Builds the ranking sub-panel for RankingMng, which receives every object it later shows, hides
 * or fills. The panel has two pages, the board menu and the board view, and opens on the menu. A
 * menu button sends its "type,no" text to OnButtonClick; the view holds one scrolling list and one
 * own-rank label per slot, stacked in the same place. Row makes the switched-off row template that
 * the manager keeps as RankObj.
 */
using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>The ranking sub-panel: the board menu, and the board view with a scrolling list per board slot.</summary>
public static class RankingPanel
{
    /// <summary>The menu's board buttons: object name, caption, the "type,no" they send.</summary>
    /// <summary>The board buttons: object name (its caption is "ranking.{name}"), caption, board, place.</summary>
    static readonly (string Name, string Caption, string TypeNo, float X, float Y)[] Boards =
    [
        ("RankHoldBtn", "HOLDING CHIPS", "0,0", -150, -70),
        ("RankTotalBtn", "GET CHIPS", "0,1", -150, -136),
        ("RankMaxBtn", "MAXIMUM GET", "0,2", -150, -202),
        ("RankWeekTotalBtn", "WEEKLY GET CHIPS", "1,0", 150, -70),
        ("RankWeekMaxBtn", "WEEKLY MAXIMUM GET", "1,1", 150, -136),
    ];

    /// <summary>
    /// The height must be greater than 112, the space kept above and below the lists. The database
    /// manager may be null and is handed on as it is.
    /// </summary>
    public static GameObject Build(GameObject container, float height, DbMng? db)
    {
        var panel = RecordsPanel.SubPanel(container, "RankingPanel", height);
        var mng = panel.AddComponent<RankingMng>();
        mng.dbMng = db;
        mng.defImage = new Sprite("ui/star", 40, 40);

        var menu = Ui.Fill(panel, "RankingMenu");
        Ui.Label(menu, "RankingTitle", Catalog.T("ranking.title"), new CanvasPx(0, -22, 400, 34) { Anchor = Anchors.Top }, new TextStyle(26, Palette.Gold) { Bold = true });
        // Each round has its own typeNo, so the listener sends the text of its own button, "1,0"
        // for RankWeekTotalBtn for example.
        foreach (var (name, caption, typeNo, x, y) in Boards)
        {
            var b = Ui.Button(menu, name, "btn/dark", new CanvasPx(x, y, 280, 56) { Anchor = Anchors.Top }, Catalog.T("ranking." + name), 19);
            b.onClick.AddListener(() => mng.OnButtonClick(typeNo));
        }
        // Goes on with the 66-unit step of the buttons above (-70, -136, -202, then -268) and with
        // their numbering: "0,3" follows "0,0" to "0,2". It stays hidden until the manager shows
        // it.
        var ev = Ui.Button(menu, "RankEventBtn", "btn/purple", new CanvasPx(0, -268, 580, 96) { Anchor = Anchors.Top });
        ev.onClick.AddListener(() => mng.OnButtonClick("0,3"));
        mng.EventObj = ev.gameObject;
        // Markup is off, so tags within an event's name appear as plain characters; the same holds
        // for RankingNameText.
        mng.EventNameText = Ui.Label(ev.gameObject, "EventNameText", "", new CanvasPx(0, -8, 560, 34) { Anchor = Anchors.Top },
                                     new TextStyle(24, Palette.Gold) { Bold = true, Markup = false });
        mng.EventTypeText = Ui.Label(ev.gameObject, "EventTypeText", "", new CanvasPx(-130, 12, 290, 28) { Anchor = Anchors.Bottom },
                                     new TextStyle(17, Palette.White));
        mng.EventTimeText = Ui.Label(ev.gameObject, "EventTimeText", "", new CanvasPx(140, 12, 260, 28) { Anchor = Anchors.Bottom },
                                     new TextStyle(19, Palette.White) { Bold = true });
        ev.gameObject.SetActive(false);

        var view = Ui.Fill(panel, "RankingView");
        view.SetActive(false);
        mng.RankingNameText = Ui.Label(view, "RankingNameText", "", new CanvasPx(30, -22, 480, 34) { Anchor = Anchors.Top },
                                       new TextStyle(22, Palette.Gold) { Bold = true, Markup = false });
        // A child of the panel, not of the view, so switching pages does not show or hide it; the
        // manager has to do that through BackBtn.
        var back = Ui.Button(panel, "RankBackBtn", "btn/back", new CanvasPx(24, -10, 52, 40) { Anchor = Anchors.TopLeft, Pivot = Anchors.TopLeft });
        back.onClick.AddListener(mng.OnBackButtonControl);
        mng.BackBtn = back.gameObject;
        mng.BackBtn.SetActive(false);

        // 48 units stay free for the title and 64 for the bottom bar, which takes 60 of them (50
        // high, 10 above the edge). A panel 600 high gets lists of 488.
        float listTop = 48, listBottom = 64, listH = height - listTop - listBottom;
        // Two units more than the row template's height of 46, which leaves a thin gap between
        // rows set at this step.
        mng.RowHeight = 48;
        // The lists lie exactly on top of one another and all start hidden, so only one should be
        // shown at a time. The manager's arrays must already have room for Slots entries, as only
        // their elements are set here.
        for (int s = 0; s < RankingMng.Slots; s++)
        {
            var scroll = Ui.Rect(view, "RankScroll" + s, new CanvasPx(0, -listTop, 580, listH) { Anchor = Anchors.Top, Pivot = Anchors.Top });
            scroll.AddComponent<ClipRect>();
            scroll.AddComponent<BoxCollider2D>();
            var sr = scroll.AddComponent<ScrollRect>();
            // Starts with no height and hangs by its top edge, so as it grows for its rows it
            // extends downwards and the first row stays at the top.
            var content = Ui.Rect(scroll, "RankContent" + s, new CanvasPx(0, 0, 580, 0) { Anchor = Anchors.Top, Pivot = Anchors.Top });
            sr.content = (RectTransform)content.transform;
            mng.ContentScrollView[s] = scroll;
            mng.ContentObj[s] = content;
            scroll.SetActive(false);
        }
        mng.LoadingText = Ui.Label(view, "RankLoadingText", Catalog.T("common.loading"), new CanvasPx(0, -20, 300, 40), new TextStyle(24, Palette.White) { Bold = true });
        mng.LoadingText.gameObject.SetActive(false);

        var bottom = Ui.Rect(view, "RankBotMenu", new CanvasPx(0, 10, 580, 50) { Anchor = Anchors.Bottom, Pivot = Anchors.Bottom });
        Ui.Paint(bottom, "ui/panel", Palette.Shade);
        Ui.Label(bottom, "YourRankCaption", Catalog.T("ranking.yourrank"), new CanvasPx(20, 0, 160, 40) { Anchor = Anchors.Left, Pivot = Anchors.Left },
                 new TextStyle(18, new Color(1, 1, 1, 0.8f)) { Align = TextAnchor.MiddleLeft, Bold = true });
        for (int s = 0; s < RankingMng.Slots; s++)
        {
            // One label per slot in the same spot, paired by index with the lists; the dash stands
            // until a rank is written.
            mng.YourRank[s] = Ui.Label(bottom, "YourRankText" + s, "-", new CanvasPx(180, 0, 200, 40) { Anchor = Anchors.Left, Pivot = Anchors.Left },
                                       new TextStyle(24, Palette.Gold) { Align = TextAnchor.MiddleLeft, Bold = true });
            mng.YourRank[s].gameObject.SetActive(false);
        }
        var reload = Ui.Button(bottom, "RankReloadBtn", "btn/blue", new CanvasPx(-8, 0, 150, 40) { Anchor = Anchors.Right, Pivot = Anchors.Right }, Catalog.T("ranking.reload"), 17);
        reload.onClick.AddListener(mng.ReloadBtnControl);
        mng.ReloadObj = reload.gameObject;
        // Switched off separately from the bar that holds it, so showing the bar alone does not
        // bring the reload button up.
        mng.ReloadObj.SetActive(false);
        mng.BotMenuObj = bottom;
        bottom.SetActive(false);

        mng.RankObj = Row(panel);
        // The order counts for whoever indexes it: 0 is the menu, 1 the board view.
        mng.LbContents = [menu, view];
        return panel;
    }

    /// <summary>The row template: rank, picture, name (shown as written, never as markup), value and unit.</summary>
    static GameObject Row(GameObject panel)
    {
        var row = Ui.Rect(panel, "RankObj", new CanvasPx(0, 0, 580, 46) { Anchor = Anchors.Top, Pivot = Anchors.Top });
        Ui.Paint(row, "ui/panel", new Color(0, 0, 0, 0.45f));
        var cells = row.AddComponent<RankObjMng>();
        // Turns a left edge and a width into a cell 40 high. The cells run 8–62, 66–104, 112–362,
        // 360–510 and 514–576 in a row 580 wide, so widening one means moving its neighbours.
        static CanvasPx Cell(float x, float w) => Ui.Reading(new CanvasPx(x, 0, w, 40) { Anchor = Anchors.Left, Pivot = Anchors.Left });
        cells.Rank = Ui.Label(row, "Rank", "", Cell(8, 54), new TextStyle(22, Palette.Gold) { Bold = true });
        cells.Img = Ui.Picture(row, "Img", "ui/star", Cell(66, 38));
        // Cells aligned to one side pass both their box and their text style through Ui.Reading,
        // here and in the two below; keep the pair together when adding one.
        cells.Name = Ui.Label(row, "Name", "", Cell(112, 250), Ui.Reading(new TextStyle(20, Palette.White) { Align = TextAnchor.MiddleLeft, Markup = false }));
        cells.Num = Ui.Label(row, "Num", "", Cell(360, 150), Ui.Reading(new TextStyle(20, Palette.Gold) { Align = TextAnchor.MiddleRight, Bold = true }));
        cells.Unit = Ui.Label(row, "Unit", "", Cell(514, 62), Ui.Reading(new TextStyle(14, new Color(1, 1, 1, 0.7f)) { Align = TextAnchor.MiddleLeft }));
        row.SetActive(false);
        return row;
    }
}
