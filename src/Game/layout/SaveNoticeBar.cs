/*
 * Builds a hidden notice box on its own canvas under the common object, and gives the box and its
 * text to a SaveNotice component.
 */
using Quorvale.Engine;
using Quorvale.Platform.Layout;

namespace Quorvale.Game;

/// <summary>The save-failed notice: a red plate under the header, over every screen and the start cover.</summary>
public static class SaveNoticeBar
{
    /// <summary>
    /// Below ServiceCanvas's 2000, so the service alerts cover this notice.
    /// </summary>
    public const int SortingOrder = 1001;
    public const float Width = 600, Height = 120, InsetX = 18, InsetY = 12;
    static readonly Color Plate = new(0.5f, 0.07f, 0.1f, 0.96f);

    public static void Build(World world, GameObject common)
    {
        var canvas = world.CreateCanvas("SaveNoticeCanvas", SortingOrder);
        canvas.transform.SetParent(common.transform);
        var box = Ui.Rect(canvas, "SaveNoticeBox", new CanvasPx(0, -StartScreen.HeaderHeight - 8, Width, Height) { Anchor = Anchors.Top });
        Ui.Paint(box, "ui/panel", Plate);
        // Markup is off, so tags in a message show as plain characters.
        var words = Ui.Words(Ui.Fill(box, "SaveNoticeText", new InsetPx(InsetX, InsetY, InsetX, InsetY)), "", new TextStyle(21, Palette.Cream) { Markup = false });
        // Only the box is switched off; SaveNotice sits on the canvas, so hiding the box does not
        // deactivate it.
        box.SetActive(false);
        var notice = canvas.AddComponent<SaveNotice>();
        notice.Box = box;
        notice.Words = words;
    }
}
