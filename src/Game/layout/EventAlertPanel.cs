/*
 * Builds the event dialog as one dimmed blocker that holds three boxes, for the start, the result
 * and a failure, and a loading label beside them. The boxes and the label start hidden, as does
 * the blocker itself, so showing one takes both the blocker and that piece being active. The
 * EventMng on the blocker receives the texts to fill and the boxes to switch, and the three
 * buttons call back into it. StartMng gets the blocker through its EventAlert field.
 */
using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>The event alert of the start screen: the start alert with the reward tiers, the result alert and the failure alert.</summary>
public static class EventAlertPanel
{
    /// <summary>Tier rows the start alert has room for.</summary>
    public const int TierRows = 8;
    /// <summary>A dialog: above the start screen's menu and sub-panels, below the service canvas; it takes taps
    /// while the input lock holds the screen under it.</summary>
    public const int SortingOrder = 900;

    public static GameObject Build(World world, GameObject root, StartMng start, DbMng? db)
    {
        var canvas = world.CreateCanvas("EventCanvas", SortingOrder);
        canvas.transform.SetParent(root.transform);
        var alert = Ui.Blocker(canvas, "EventAlert", 0.55f);
        alert.SetActive(false);
        var mng = alert.AddComponent<EventMng>();
        mng.startMng = start;
        // The database manager may be null and is passed on as it is.
        mng.dbMng = db;
        // This style is for the event names, which are filled in later. With markup off,
        // characters that look like tags are shown as plain text instead of being read as
        // formatting.
        var title = new TextStyle(30, Palette.Wine) { Bold = true, Markup = false };
        var body = new TextStyle(20, Palette.Ink);

        // The caption and the event's name stand on the red band, the rest on the paper under it.
        var s = Box(alert, "EventStartAlert", 560, 640);
        // The size must match the one given to Box, since the offsets below count from the band's
        // lower edge. Here that is 0.05 × 560 + 0.16 × 640 = 130.4, so the type line starts at
        // -142.4.
        float band = BandDepth(560, 640);
        Ui.Label(s, "EventStartCaption", Catalog.T("event.caption"), new CanvasPx(0, -28, 500, 22) { Anchor = Anchors.Top }, new TextStyle(17, Palette.Cream) { Bold = true });
        // Only the colour changes, for contrast on the red band; the copy keeps the bold face and
        // the markup setting.
        var startName = Ui.Label(s, "EventStartName", "", new CanvasPx(0, -58, 520, 40) { Anchor = Anchors.Top }, title with { Color = Palette.Cream });
        mng.RankTypeText = Ui.Label(s, "EventTypeLine", "", new CanvasPx(0, -band - 12, 520, 30) { Anchor = Anchors.Top }, new TextStyle(21, Palette.Wine) { Bold = true });
        mng.TimeText = Ui.Label(s, "EventTimeLine", "", new CanvasPx(0, -band - 46, 540, 30) { Anchor = Anchors.Top }, new TextStyle(17, Palette.Ink));
        Ui.Label(s, "EventTierCaption", Catalog.T("event.tiers"), new CanvasPx(0, -band - 82, 420, 26) { Anchor = Anchors.Top },
                 new TextStyle(17, new Color(0.3f, 0.25f, 0.2f, 1)) { Bold = true });
        mng.RankTexts = new Text[TierRows];
        mng.ChipTexts = new Text[TierRows];
        for (int b = 0; b < TierRows; b++)
        {
            // Rows are 36 apart: the first is at -246.4 and the eighth at -498.4, in a box 640
            // high whose bottom holds the button. Raising TierRows needs a taller box or a smaller
            // step.
            float y = -band - 116 - b * 36;
            mng.RankTexts[b] = Ui.Label(s, "EventTierRank" + b, "", new CanvasPx(-90, y, 180, 34) { Anchor = Anchors.Top },
                                        new TextStyle(22, Palette.Ink) { Bold = true });
            // The icon is a child of the rank text, so it disappears with it. The amount is a
            // sibling and has to be cleared or hidden separately.
            Ui.Picture(mng.RankTexts[b].gameObject, "EventTierChip" + b, "chip/100", new CanvasPx(160, 0, 30, 30));
            // The amount's area spans x 30 to 190 and the icon stands around x 70 inside it. Right
            // alignment keeps short numbers clear of the icon; a very long one would run into it.
            mng.ChipTexts[b] = Ui.Label(s, "EventTierChips" + b, "", new CanvasPx(110, y, 160, 34) { Anchor = Anchors.Top },
                                        new TextStyle(22, Palette.Wine) { Bold = true, Align = TextAnchor.MiddleRight });
        }
        Ui.Button(s, "EventStartBtn", "btn/green", new CanvasPx(0, 26, 220, 66) { Anchor = Anchors.Bottom }, Catalog.T("common.ok"), 26)
            .onClick.AddListener(mng.EventStartBtnControl);
        mng.StartAlert = s;

        // The caption stands on the red band; the event's name below it, clear of the band's edge.
        var c = Box(alert, "EventCloseAlert", 500, 400);
        // The band is measured again for this smaller box: 0.05 × 400 + 0.16 × 400 = 84, which
        // puts the event's name at -96.
        band = BandDepth(500, 400);
        Ui.Label(c, "EventResultCaption", Catalog.T("event.result"), new CanvasPx(0, -30, 440, 26) { Anchor = Anchors.Top }, new TextStyle(19, Palette.Cream) { Bold = true });
        var closeName = Ui.Label(c, "EventCloseName", "", new CanvasPx(0, -band - 12, 460, 40) { Anchor = Anchors.Top }, title);
        Ui.Label(c, "YourRankCaption", Catalog.T("event.yourrank"), new CanvasPx(-100, -band - 62, 180, 40) { Anchor = Anchors.Top }, body);
        mng.YourRankText = Ui.Label(c, "YourRankText", "", new CanvasPx(90, -band - 62, 200, 40) { Anchor = Anchors.Top }, new TextStyle(30, Palette.Wine) { Bold = true });
        // Caption, icon and amount share this parent, so one switch shows or hides the whole
        // reward line.
        mng.GetChipObj = Ui.Rect(c, "GetChipObj", new CanvasPx(0, -band - 118, 440, 50) { Anchor = Anchors.Top });
        Ui.Label(mng.GetChipObj, "GetChipCaption", Catalog.T("event.reward"), new CanvasPx(-100, 0, 180, 40), body);
        Ui.Picture(mng.GetChipObj, "GetChipIcon", "chip/1000", new CanvasPx(10, 0, 40, 40));
        mng.GetChipText = Ui.Label(mng.GetChipObj, "GetChipText", "", new CanvasPx(120, 0, 170, 44), new TextStyle(30, Palette.Wine) { Bold = true, Align = TextAnchor.MiddleLeft });
        // The ceiling is written into the text here once, so later the notice only needs switching
        // on or off.
        var cut = Ui.Label(c, "RewardLimitText", Catalog.F("event.limit", ("max", ChipLimit.MaxChips)), new CanvasPx(0, -band - 170, 460, 28) { Anchor = Anchors.Top },
                           new TextStyle(17, Palette.Wine) { Bold = true });
        cut.gameObject.SetActive(false);
        mng.RewardLimitObj = cut.gameObject;
        var closeBtn = Ui.Button(c, "EventCloseBtn", "btn/gold", new CanvasPx(0, 26, 220, 66) { Anchor = Anchors.Bottom }, Catalog.T("common.close"), 26);
        closeBtn.onClick.AddListener(mng.EventCloseBtnControl);
        // The caption is looked up by the button's name with "Text" added. Renaming the button
        // without changing this string makes the lookup return null, and building the panel then
        // throws.
        mng.ButtonText = closeBtn.transform.Find("EventCloseBtnText")!.gameObject.GetComponent<Text>()!;
        mng.CloseAlert = c;

        var f = Box(alert, "EventFailedAlert", 500, 300);
        Ui.Label(f, "EventFailedText", Catalog.T("event.failed"), new CanvasPx(0, 30, 460, 120), body);
        Ui.Button(f, "EventFailedBtn", "btn/gray", new CanvasPx(0, 26, 220, 66) { Anchor = Anchors.Bottom }, Catalog.T("common.close"), 26)
            .onClick.AddListener(mng.EventFailedBtnControl);
        mng.FailedAlert = f;

        // Index 0 is the name on the start box and 1 the name on the result box; code that picks
        // by index depends on this order.
        mng.RankNameText = [startName, closeName];
        // The label belongs to the blocker and not to a box, so it can be shown while the three
        // boxes are closed.
        mng.LoadingText = Ui.Label(alert, "EventLoadingText", Catalog.T("common.loading"), new CanvasPx(0, 0, 300, 40), new TextStyle(28, Palette.White) { Bold = true });
        mng.LoadingText.gameObject.SetActive(false);
        start.EventAlert = alert;
        return alert;
    }

    /// <summary>How far the alert picture's red band reaches down from a box's top (the art draws it 5% of the
    /// shorter side in, 16% of the height deep).</summary>
    static float BandDepth(float w, float h) => 0.05f * Math.Min(w, h) + 0.16f * h;

    /// <summary>
    /// Makes an empty, hidden dialog box, raised 20 from the middle. The touchable picture and the
    /// collider cover its whole area, so the paper between the buttons takes touches too.
    /// </summary>
    static GameObject Box(GameObject alert, string name, float w, float h)
    {
        var box = Ui.Rect(alert, name, new CanvasPx(0, 20, w, h));
        Ui.Paint(box, "ui/alert", Palette.White, touchable: true);
        box.AddComponent<BoxCollider2D>();
        box.SetActive(false);
        return box;
    }
}
