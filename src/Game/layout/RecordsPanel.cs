/*
 * Builds the records sub-panel and hands its pieces to the RecordsMng component on it. Build makes
 * the plate through SubPanel, wires each page button to OnButtonClick with its page number, and
 * leaves four empty text columns for the manager to hold. The plate stays inactive throughout, so
 * links set after AddComponent are in place before the manager wakes.
 */
using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>The records sub-panel: six page buttons over two columns of labels and values.</summary>
public static class RecordsPanel
{
    /// <summary>
    /// Looks the names up in the catalogue again on each read; RecordsMng.Pages must not exceed the
    /// six built here, or Build's indexing throws.
    /// </summary>
    public static string[] PageNames => Enumerable.Range(0, 6).Select(i => Catalog.T("records.page." + i)).ToArray();
    static readonly Color Unselected = new(1, 1, 1, 0.7f);

    public static GameObject Build(GameObject container, float height)
    {
        var panel = SubPanel(container, "RecordsPanel", height);
        var mng = panel.AddComponent<RecordsMng>();
        mng.BtnColor = [Unselected, Palette.Gold];

        mng.BtnText = new Text[RecordsMng.Pages];
        for (int i = 0; i < RecordsMng.Pages; i++)
        {
            // The click handlers need their own copy: the loop shares one i, so they would all
            // pass its final value.
            int no = i;
            // Positions run from -240 to 240 in steps of 96, leaving 4 between buttons 92 wide.
            var b = Ui.Button(panel, "RecordsPageBtn" + i, "btn/dark", new CanvasPx(-240 + i * 96, -26, 92, 40) { Anchor = Anchors.Top }, PageNames[i], 15);
            b.onClick.AddListener(() => mng.OnButtonClick(no));
            // Finds the label by the button's name plus "Text"; a different child name would fail
            // here.
            mng.BtnText[i] = b.transform.Find(b.name + "Text")!.gameObject.GetComponent<Text>()!;
            mng.BtnText[i].color = Unselected;
        }

        // Inside the plate's trim: the counters on the left half, the hands on the right.
        float h = height - 84;
        mng.TextObj = Ui.Rect(panel, "RecordsText", new CanvasPx(0, -62, 550, h) { Anchor = Anchors.Top, Pivot = Anchors.Top });
        var label = Ui.Reading(new TextStyle(18, new Color(1, 1, 1, 0.8f)) { Align = TextAnchor.UpperLeft, KeepLines = true });
        var value = Ui.Reading(new TextStyle(18, Palette.Gold) { Align = TextAnchor.UpperRight, Bold = true, KeepLines = true });
        // x counts from the text area's left edge; the last column ends at 440 + 110 = 550, its
        // full width.
        static CanvasPx Column(float x, float w, float h) => Ui.Reading(new CanvasPx(x, 0, w, h) { Anchor = Anchors.TopLeft, Pivot = Anchors.TopLeft });
        mng.HeadLeftText = Ui.Label(mng.TextObj, "HeadLeftText", "", Column(0, 220, h), label);
        mng.NumLeftText = Ui.Label(mng.TextObj, "NumLeftText", "", Column(150, 120, h), value);
        mng.HeadRightText = Ui.Label(mng.TextObj, "HeadRightText", "", Column(295, 180, h), label);
        mng.NumRightText = Ui.Label(mng.TextObj, "NumRightText", "", Column(440, 110, h), value);
        return panel;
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
