using Quorvale.Art;
using Quorvale.Engine;

namespace Quorvale.Desktop.Tests;

public class TextMeasureTests
{
    [Fact]
    public void Measured_heights_grow_by_whole_lines_as_the_text_wraps()
    {
        using var art = new ArtLibrary();
        var m = new ArtTextMeasurer(art);
        float one = m.Height("Straight Flush: five numbers in a row, one suit", 22, false, true, 560);
        float two = m.Height("Five of a Kind: five cards of one number (needs a joker)", 22, false, true, 300);
        Assert.InRange(one, 22, 22 * 1.6f);
        Assert.InRange(two, one * 1.8f, one * 2.2f);
        Assert.Equal(0, m.Height("", 22, false, true, 560));
    }

    [Theory]
    // A name that fits keeps its size; a longer one (another language's) shrinks until it lies on one line in its row.
    [InlineData("FULL HOUSE", 180, false)]
    [InlineData("DREI GLEICHE KARTEN", 180, true)]
    [InlineData("ESCALERA DE COLOR REAL", 180, true)]
    public void A_fitted_name_draws_within_its_row(string name, float rowW, bool shrinks)
    {
        using var art = new ArtLibrary();
        var t = new World().CreateUi("Name").AddComponent<Text>();
        t.text = name;
        t.fontSize = 19;
        t.bold = true;
        t.alignment = TextAnchor.MiddleLeft;
        t.resizeTextForBestFit = true;
        // The row's box on a 1080-wide screen: 1.6875 screen pixels a canvas pixel.
        float scale = 1.6875f, px = t.fontSize * scale, boxW = MathF.Round(rowW * scale), boxH = MathF.Round(30 * scale);

        var (image, fitted) = TextFit.Shape(art, t, px, 0xFF000000u, boxW, boxH);
        Assert.Equal(1, image.LineCount);
        Assert.InRange(image.ContentWidth, 1, boxW);
        Assert.InRange(TextFit.InkHeight(image, fitted), 1, boxH);
        // A name that fits keeps its size; a longer one is set smaller by the fit or by the shaper's own box fit.
        if (!shrinks) Assert.Equal(px, fitted);
    }
}
