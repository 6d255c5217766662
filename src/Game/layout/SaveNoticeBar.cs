using Quorvale.Engine;
using Quorvale.Platform.Layout;

namespace Quorvale.Game;

/// <summary>The save-failed notice: a dark red plate under the header, over every screen and the start cover.</summary>
public static class SaveNoticeBar
{
    public const int SortingOrder = 1001;
    public const float Width = 600, Height = 150;

    public static void Build(World world, GameObject common)
    {
        var canvas = world.CreateCanvas("SaveNoticeCanvas", SortingOrder);
        canvas.transform.SetParent(common.transform);
        var box = Ui.Rect(canvas, "SaveNoticeBox", new CanvasPx(0, -StartScreen.HeaderHeight - 8, Width, Height) { Anchor = Anchors.Top });
        Ui.Paint(box, "ui/panel", new Color(Palette.Wine.r, Palette.Wine.g, Palette.Wine.b, 0.95f));
        var words = Ui.Words(Ui.Fill(box, "SaveNoticeText", new InsetPx(16, 10, 16, 10)), "", new TextStyle(21, Palette.Cream) { Markup = false });
        box.SetActive(false);
        var notice = canvas.AddComponent<SaveNotice>();
        notice.Box = box;
        notice.Words = words;
    }
}
