/*
 * Checks ArtTextMeasurer by ratios rather than exact pixels: at size 22 one line is 22 to 35.2
 * high, a text wrapped once about twice that, and an empty text 0.
 */
using Quorvale.Art;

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
}
