/*
 * Checks where the layout helpers place a piece inside a 400 x 300 parent, given insets or an
 * anchored rectangle. Pieces names each case with its expected result, and Build turns the same
 * name into the matching Ui call, so the two must be changed together.
 */
using Quorvale.Engine;
using Quorvale.Platform.Layout;

namespace Quorvale.Platform.Tests;

public class LayoutTests
{
    /// <summary>Pieces inside a 400 × 300 parent: where each lands, from the parent's bottom-left corner, in canvas pixels.</summary>
    public static TheoryData<string, float, float, float, float> Pieces => new()
    {
        { "fill below a 96 header", 0, 0, 400, 204 },
        { "fill with four insets", 10, 40, 360, 240 },
        { "right edge, 20 in", 316, 118, 64, 64 },
        { "centred on a point from the top-left", 150, 268, 120, 20 },
        { "hanging under the bottom edge", 105, -58, 190, 58 },
    };

    /// <summary>
    /// Insets run left, top, right, bottom: 10, 20, 30, 40 leaves 360 x 240 at (10, 40). For the
    /// centred piece the anchor point is (210, 300 - 22 = 278), and half its size is taken off to
    /// give (150, 268).
    /// </summary>
    static GameObject Build(GameObject p, string piece) => piece switch
    {
        "fill below a 96 header" => Ui.Fill(p, piece, new InsetPx(Top: 96)),
        "fill with four insets" => Ui.Fill(p, piece, new InsetPx(10, 20, 30, 40)),
        "right edge, 20 in" => Ui.Rect(p, piece, new CanvasPx(-20, 0, 64, 64) { Anchor = Anchors.Right }),
        "centred on a point from the top-left" => Ui.Rect(p, piece, new CanvasPx(210, -22, 120, 20) { Anchor = Anchors.TopLeft, Pivot = Anchors.Middle }),
        _ => Ui.Rect(p, piece, new CanvasPx(0, 0, 190, 58) { Anchor = Anchors.Bottom, Pivot = Anchors.Top }),
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_piece_lands_where_its_canvas_pixels_say(string piece, float x, float y, float w, float h)
    {
        var world = new World(new WorldServices { ThrowOnError = true });
        var canvas = world.CreateCanvas("canvas");
        var parent = Ui.Rect(canvas, "parent", new CanvasPx(0, 0, 400, 300));
        var origin = ((RectTransform)parent.transform).GetCanvasRect();
        var got = ((RectTransform)Build(parent, piece).transform).GetCanvasRect();
        // Taking off the parent's origin makes the result independent of where the parent sits on
        // the canvas.
        Assert.Equal([x, y, w, h], new[] { got.x - origin.x, got.y - origin.y, got.width, got.height }.Select(v => MathF.Round(v, 3)));
    }
}
