using Quorvale.Engine;
using Quorvale.Platform.Layout;
using Quorvale.Platform.Texts;

namespace Quorvale.Game;

/// <summary>
/// The bonus sub-panel: the daily row and, below it, the video row (or the time row after the
/// no-ads purchase, in the same place), each with its claim button and its countdown.
/// </summary>
public static class BonusPanel
{
    /// <summary>
    /// Also sets the panel's height, which is ClosedY - RestY: raising this by 10 makes the panel
    /// 10 shorter.
    /// </summary>
    public const float RestY = 112;

    /// <summary>The bonus rows: name (its title and detail are "bonus.{name}.title" and ".detail"), chips, button, caption id, chip.</summary>
    static readonly (string Name, int Chips, string Button, string Caption, string Chip)[] Rows =
    {
        ("BonusDaily", EarnMng.DailyChips, "btn/gold", "bonus.claim", "chip/100"),
        ("BonusVideo", EarnMng.VideoChips, "btn/green", "bonus.watch", "chip/50"),
        ("BonusTime", EarnMng.TimeChips, "btn/gold", "bonus.claim", "chip/100"),
    };

    /// <summary>The row is 560 wide; its button and countdown take 86 + 160 from the right, its texts start at 98.</summary>
    const float TextWidth = 560 - 86 - 160 - 98 - 6;

    static readonly string[] ButtonNames = { "DailyBonusBtn", "VideoBonusBtn", "TimeBonusBtn" };

    public static GameObject Build(GameObject container, StartMng start, SubContMng sub, int no)
    {
        sub.Yposi[no] = RestY;
        var panel = Ui.Rect(container, "EarnPanel", new CanvasPx(0, 0, 620, SubContMng.ClosedY - RestY) { Anchor = Anchors.Bottom });
        panel.SetActive(false);
        Ui.Paint(panel, "ui/panel", Palette.White, touchable: true);
        panel.AddComponent<BoxCollider2D>();
        var mng = panel.AddComponent<EarnMng>();
        mng.startMng = start;
        Ui.Label(panel, "EarnTitle", Catalog.T("bonus.title"), new CanvasPx(0, -18, 400, 34) { Anchor = Anchors.Top },
                 new TextStyle(26, Palette.Gold) { Bold = true });

        for (int k = 0; k < Rows.Length; k++)
        {
            var r = Rows[k];
            float y = k == 0 ? -58 : -160;
            var row = Ui.Rect(panel, r.Name, new CanvasPx(0, y, 560, 96) { Anchor = Anchors.Top });
            Ui.Paint(row, "ui/panel", new Color(0.2f, 0.15f, 0.13f, 1));
            Ui.Picture(row, r.Name + "Chip", r.Chip, new CanvasPx(18, 0, 64, 64) { Anchor = Anchors.Left });
            // The title and the detail end before the button and the countdown on the right of the row,
            // and a longer one of another language is set smaller rather than run under them.
            Ui.Label(row, r.Name + "Title", Catalog.T("bonus." + r.Name + ".title"), new CanvasPx(98, 16, TextWidth, 32) { Anchor = Anchors.Left, Pivot = Anchors.Left },
                     new TextStyle(22, Palette.Gold) { Bold = true, Align = TextAnchor.MiddleLeft, Fit = true });
            Ui.Label(row, r.Name + "Detail", Catalog.F("bonus." + r.Name + ".detail", ("chips", r.Chips)), new CanvasPx(98, -16, TextWidth, 28) { Anchor = Anchors.Left, Pivot = Anchors.Left },
                     new TextStyle(16, new Color(1, 1, 1, 0.8f)) { Align = TextAnchor.MiddleLeft, Fit = true });

            int row_k = k;
            var button = Ui.Button(row, ButtonNames[k], r.Button, new CanvasPx(-86, 0, 150, 62) { Anchor = Anchors.Right }, Catalog.T(r.Caption), 22);
            button.onClick.AddListener(() =>
            {
                if (CmnMng.processFlag) return;
                switch (row_k)
                {
                    case EarnMng.Daily: mng.DailyBonusControl(); break;
                    case EarnMng.Video: mng.WatchVieoControl(); break;
                    default: mng.TimeBonusControl(); break;
                }
            });
            var count = Ui.Rect(row, r.Name + "Count", new CanvasPx(-86, 0, 160, 70) { Anchor = Anchors.Right });
            Ui.Label(count, r.Name + "CountCaption", Catalog.T("bonus.nextin"), new CanvasPx(0, 18, 160, 22), new TextStyle(14, new Color(1, 1, 1, 0.7f)) { Bold = true });
            mng.CountText[k] = Ui.Label(count, r.Name + "CountText", "", new CanvasPx(0, -10, 160, 36), new TextStyle(28, Palette.White) { Bold = true });
            mng.BonusObjs[k] = row;
            mng.Buttons[k] = button.gameObject;
            mng.CountObj[k] = count;
        }
        // Below the rows: why a ready bonus is greyed near the chip ceiling.
        var notice = Ui.Label(panel, "EarnLimitText", Catalog.F("bonus.limit", ("max", ChipLimit.MaxChips)), new CanvasPx(0, -263, 580, 24) { Anchor = Anchors.Top },
                              new TextStyle(16, Palette.Gold) { Bold = true });
        notice.gameObject.SetActive(false);
        mng.LimitNotice = notice.gameObject;
        if (container.world.FindAll(Scene.CommonObjectName).FirstOrDefault()?.GetComponent<CmnMng>() is { } cmn) cmn.earnMng = mng;
        return panel;
    }
}
