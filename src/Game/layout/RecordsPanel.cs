using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>The records sub-panel: seven page buttons over two columns of labels and values, and the session page's charts.</summary>
public static class RecordsPanel
{
    public static string[] PageNames => Enumerable.Range(0, RecordsMng.Pages).Select(i => Catalog.T("records.page." + i)).ToArray();
    static readonly Color Unselected = new(1, 1, 1, 0.7f);

    public static GameObject Build(GameObject container, float height)
    {
        var panel = SubPanel(container, "RecordsPanel", height);
        var mng = panel.AddComponent<RecordsMng>();
        mng.BtnColor = [Unselected, Palette.Gold];

        mng.BtnText = new Text[RecordsMng.Pages];
        for (int i = 0; i < RecordsMng.Pages; i++)
        {
            int no = i;
            var b = Ui.Button(panel, "RecordsPageBtn" + i, "btn/dark", new CanvasPx(-243 + i * 81, -26, 79, 40) { Anchor = Anchors.Top }, PageNames[i], 13);
            b.onClick.AddListener(() => mng.OnButtonClick(no));
            mng.BtnText[i] = b.transform.Find(b.name + "Text")!.gameObject.GetComponent<Text>()!;
            mng.BtnText[i].color = Unselected;
        }

        // Inside the plate's trim: the counters on the left half, the hands on the right.
        float h = height - 84;
        mng.TextObj = Ui.Rect(panel, "RecordsText", new CanvasPx(0, -62, 550, h) { Anchor = Anchors.Top, Pivot = Anchors.Top });
        var label = Ui.Reading(new TextStyle(18, new Color(1, 1, 1, 0.8f)) { Align = TextAnchor.UpperLeft, KeepLines = true });
        var value = Ui.Reading(new TextStyle(18, Palette.Gold) { Align = TextAnchor.UpperRight, Bold = true, KeepLines = true });
        static CanvasPx Column(float x, float w, float h) => Ui.Reading(new CanvasPx(x, 0, w, h) { Anchor = Anchors.TopLeft, Pivot = Anchors.TopLeft });
        mng.HeadLeftText = Ui.Label(mng.TextObj, "HeadLeftText", "", Column(0, 220, h), label);
        mng.NumLeftText = Ui.Label(mng.TextObj, "NumLeftText", "", Column(150, 120, h), value);
        mng.HeadRightText = Ui.Label(mng.TextObj, "HeadRightText", "", Column(295, 180, h), label);
        mng.NumRightText = Ui.Label(mng.TextObj, "NumRightText", "", Column(440, 110, h), value);

        // The session page's charts, in the right column.
        mng.ChartObj = Ui.Rect(mng.TextObj, "RecordsCharts", Column(295, 255, h));
        mng.SessionChart = Chart(mng.ChartObj, "SessionChart", Catalog.T("records.chart.session"), 0, SessionSegments, line: true);
        mng.DaysChart = Chart(mng.ChartObj, "DaysChart", Catalog.F("records.chart.days", ("days", BalanceHistory.Days)), ChartStep, BalanceHistory.Days, line: false);
        mng.ChartObj.SetActive(false);
        return panel;
    }

    /// <summary>The session chart's line has this many segments at most.</summary>
    const int SessionSegments = 60;
    const float ChartStep = 148, PlotW = 181, PlotH = 92;

    /// <summary>
    /// A chart at <paramref name="top"/> of the column: its title, the plotting area with its marks, the
    /// highest and lowest balance on its right, and the captions of its two ends under it.
    /// </summary>
    static BalanceChart Chart(GameObject column, string name, string title, float top, int marks, bool line)
    {
        static CanvasPx At(float x, float y, float w, float h) => new(x, -y, w, h) { Anchor = Anchors.TopLeft, Pivot = Anchors.TopLeft };
        var box = Ui.Rect(column, name, At(0, top, 255, ChartStep));
        var chart = box.AddComponent<BalanceChart>();
        var caption = new TextStyle(15, Palette.Gold) { Align = TextAnchor.MiddleLeft, Bold = true };
        var small = new TextStyle(13, new Color(1, 1, 1, 0.8f)) { Align = TextAnchor.MiddleLeft };
        Ui.Label(box, name + "Title", title, At(0, 0, PlotW, 20), caption);
        var area = Ui.Picture(box, name + "Area", "ui/white", At(0, 22, PlotW, PlotH), Palette.Shade);
        chart.Area = area.rectTransform;
        chart.Marks = new Image[marks];
        for (int i = 0; i < marks; i++)
        {
            chart.Marks[i] = Ui.Picture(area.gameObject, name + "Mark" + i, "ui/white",
                new CanvasPx(0, 0, 1, 1) { Anchor = Anchors.BottomLeft, Pivot = Anchors.Middle }, line ? Palette.Gold : Palette.Cream);
            chart.Marks[i].gameObject.SetActive(false);
        }
        chart.TopText = Ui.Label(box, name + "High", "", At(PlotW + 5, 22, 255 - PlotW - 5, 16), small);
        chart.BottomText = Ui.Label(box, name + "Low", "", At(PlotW + 5, 22 + PlotH - 16, 255 - PlotW - 5, 16), small);
        chart.StartText = Ui.Label(box, name + "Start", "", At(0, 24 + PlotH, PlotW / 2, 16), small);
        chart.EndText = Ui.Label(box, name + "End", "", At(PlotW / 2, 24 + PlotH, PlotW / 2, 16), small with { Align = TextAnchor.MiddleRight });
        chart.EmptyText = Ui.Label(area.gameObject, name + "Empty", RecordsMng.None, new CanvasPx(0, 0, PlotW, PlotH), small with { Align = TextAnchor.MiddleCenter });
        return chart;
    }

    /// <summary>A sub-panel's plate at the bottom of the container, switched off until its menu button opens it.</summary>
    public static GameObject SubPanel(GameObject container, string name, float height)
    {
        var panel = Ui.Rect(container, name, new CanvasPx(0, 0, 620, height) { Anchor = Anchors.Bottom });
        panel.SetActive(false);
        Ui.Paint(panel, "ui/panel", Palette.White, touchable: true);
        panel.AddComponent<BoxCollider2D>();
        return panel;
    }
}
