/*
 * Feeds small tagged strings to Markup.Parse and compares the spans that come back with a flat
 * text form. A row of Cases holds the input and the expected spans; the theory writes out text,
 * size, colour and weight of the parsed spans and joins them, so one string comparison checks
 * split points, styles and order together. A separate fact covers the scale argument.
 */
using Quorvale.Art.Text;

namespace Quorvale.Art.Tests;

public sealed class MarkupTests
{
    private const uint Base = 0xFF112233;

    /// <summary>
    /// A tag that cannot be understood stays in the text as typed, a stray closing tag vanishes,
    /// and a size above the limit is cut to 1000. Eight-digit colours carry alpha last in the tag
    /// but first in the result: #ff800080 becomes 80FF8000.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        // text  ->  spans as "text|size|argb|bold" joined by " ; "
        { "plain", "plain|20|FF112233|0" },
        { "a<size=32>b</size>c", "a|20|FF112233|0 ; b|32|FF112233|0 ; c|20|FF112233|0" },
        { "<color=white>x</color>", "x|20|FFFFFFFF|0" },
        { "<color=#ff8000>x</color>y", "x|20|FFFF8000|0 ; y|20|FF112233|0" },
        { "<color=#ff800080>x", "x|20|80FF8000|0" },
        { "<color=\"red\">x</color>", "x|20|FFFF0000|0" },
        { "<size=32><color=white>1,250</color></size> CHIPS", "1,250|32|FFFFFFFF|0 ; CHIPS|20|FF112233|0".Replace("CHIPS", " CHIPS") },
        { "<b>bold</b>", "bold|20|FF112233|1" },
        { "<size=10><size=40>in</size>out</size>", "in|40|FF112233|0 ; out|10|FF112233|0" },
        { "</size>x", "x|20|FF112233|0" },
        { "<size=abc>x", "<size=abc>x|20|FF112233|0" },
        { "<color=nocolour>x", "<color=nocolour>x|20|FF112233|0" },
        { "<color=#12>x", "<color=#12>x|20|FF112233|0" },
        { "a < b > c", "a < b > c|20|FF112233|0" },
        { "<unknown>x", "<unknown>x|20|FF112233|0" },
        { "x<size=99999>y", "x|20|FF112233|0 ; y|1000|FF112233|0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesTheUiSubset(string text, string expected)
    {
        var spans = Markup.Parse(text, 20, Base, false, 1);
        string got = string.Join(" ; ", spans.Select(s => $"{s.Text}|{s.Size:0.##}|{s.Argb:X8}|{(s.Bold ? 1 : 0)}"));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void MarkupSizesFollowTheScale()
    {
        var spans = Markup.Parse("<size=32>x</size>", 20, Base, false, 2);
        // The tag's 32 times the scale of 2 gives 64.
        Assert.Equal(64, Assert.Single(spans).Size);
    }
}
