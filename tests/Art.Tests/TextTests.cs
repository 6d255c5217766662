/*
 * Checks how text is shaped, ordered and drawn, from script and direction down to the pixels of
 * the finished image. Lay parses markup and lays it out with the shared library's fonts, for tests
 * that read lines and runs; those tests dispose each run's font themselves. Other tests call
 * Art.Text and read the image's size, offset, line count or pixels, and a few ask Bidi alone. The
 * library comes from the class fixture, so its fonts and cached images carry over from one test to
 * the next.
 */
using Quorvale.Art.Text;
using SkiaSharp;

namespace Quorvale.Art.Tests;

public sealed class TextTests : IClassFixture<ArtFixture>
{
    /// <summary>
    /// xUnit builds a new TextTests for each test case but only one fixture, so state in this
    /// library outlives a test.
    /// </summary>
    private readonly ArtFixture _f;
    public TextTests(ArtFixture f) { _f = f; }

    private const uint White = 0xFFFFFFFF;

    /// <summary>
    /// A wrap of 0 sets no width limit, which the callers that expect exactly one line depend on.
    /// </summary>
    private List<LaidLine> Lay(string text, float wrap = 0)
    {
        var layout = new TextLayout(_f.Art.Fonts);
        return layout.Layout(Markup.Parse(text, 24, White, false, 1), wrap);
    }

    /// <summary>
    /// The language name only labels a failed assertion; the text alone is what gets tested.
    /// </summary>
    public static TheoryData<string, string> Samples => new()
    {
        { "Japanese", "最小ベット: 50" },
        { "Arabic", "الحد الأدنى الرهانات: 50" },
        { "Hebrew", "הימורים מינימליים: 50" },
        { "Thai", "เดิมพันขั้นต่ำ: 50" },
        { "Vietnamese", "Số tiền đặt cược tối thiểu: 50" },
        { "Greek", "Ελάχιστα στοιχήματα" },
        { "Russian", "Минимальные ставки" },
        { "Chinese", "押注的最低限" },
    };

    /// <summary>
    /// The layout is checked first, then the drawn image, since good glyph numbers do not prove
    /// that ink reached the bitmap.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void EveryScriptShapesWithRealGlyphs(string language, string text)
    {
        var lines = Lay(text);
        var glyphs = lines.SelectMany(l => l.Runs).SelectMany(r => r.Glyphs).ToList();
        Assert.NotEmpty(glyphs);
        Assert.DoesNotContain((ushort)0, glyphs); // glyph 0 is the missing-glyph box
        // The layout hands its runs' fonts to the caller, so they are released once the glyphs
        // have been read.
        foreach (var run in lines.SelectMany(l => l.Runs)) run.Font.Dispose();

        var img = _f.Art.Text(text, 24, White, 4, 0, 0);
        Assert.True(img.Width > 20 && img.Height > 20, language);
        Assert.False(Pixels.IsBlank(img.Bitmap), language);
    }

    [Fact]
    public void FontReportNamesAFaceForEveryScriptOfTheLanguages()
    {
        var report = _f.Art.FontReport;
        // Each script must open a report line of its own, as in "Thai: ", so a script added to
        // FontSet.Scripts is covered without a change here.
        foreach (var (script, _, _) in FontSet.Scripts)
            Assert.Contains(report, l => l.StartsWith(script + ": ", StringComparison.Ordinal));
        Assert.DoesNotContain(report, l => l.StartsWith("missing", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFirstTextLogsOneFontLine()
    {
        var log = new List<string>();
        // A library of its own is needed: the shared one may have logged its font line during an
        // earlier test.
        using var art = new ArtLibrary(log.Add);
        art.Text("a", 20, White, 0, 0, 0);
        art.Text("b", 20, White, 0, 0, 0);
        // Assert.Single fails on no line as well as on two, so the second text must add nothing.
        var line = Assert.Single(log, l => l.StartsWith("fonts: ", StringComparison.Ordinal));
        Assert.Contains("Thai: ", line);
        Assert.Contains("scripts without a font: ", line);
    }

    [Theory]
    [InlineData("הימורים", true)]
    [InlineData("الحد الأدنى", true)]
    [InlineData("Minimum", false)]
    [InlineData("50 הימורים", true)]
    public void RightToLeftScriptsGetRightToLeftRuns(string text, bool rtl)
    {
        // In "50 הימורים" the digits have no strong direction, so the first Hebrew letter decides
        // and the paragraph reads right to left.
        Assert.Equal(rtl, Bidi.ParagraphIsRtl(text));
        var line = Assert.Single(Lay(text));
        // Odd embedding levels run right to left and even ones left to right.
        Assert.Equal(rtl, line.Runs.Any(r => (r.Level & 1) == 1));
        foreach (var run in line.Runs) run.Font.Dispose();
    }

    /// <summary>
    /// U+200F is an invisible character with a strong right-to-left direction. Placed first it
    /// outweighs the Latin name after it; the last row is the first text without the mark, and
    /// flips.
    /// </summary>
    [Theory]
    [InlineData("\u200FQuorvale הוא אוסף", "Quorvale", true)]
    [InlineData("\u200FRuze104 جدول", "Ruze104", true)]
    [InlineData("Quorvale הוא אוסף", "Quorvale", false)]
    public void A_direction_mark_makes_a_text_that_opens_with_a_latin_name_read_right_to_left(string text, string name, bool rtl)
    {
        Assert.Equal(rtl, Bidi.ParagraphIsRtl(text));
        var line = Assert.Single(Lay(text));
        // Read right to left the name comes first: it ends at the line's right end; read left to right it starts it.
        var named = line.Runs.Single(r => r.Level % 2 == 0 && r.Glyphs.Length >= name.Length);
        // The run is found by an even level and at least as many glyphs as the name has letters,
        // so a short left-to-right run cannot be taken for it. The final 1 is decimal places, not
        // a pixel of tolerance.
        if (rtl) Assert.Equal(line.Width, named.X + named.Width, 1);
        else Assert.Equal(0, named.X, 1);
        foreach (var run in line.Runs) run.Font.Dispose();
    }

    [Fact]
    public void NumbersInsideRightToLeftTextStayLeftToRightAndSitLeft()
    {
        var line = Assert.Single(Lay("הימורים: 1,250"));
        // Sorting by X gives the order on screen, whatever order the runs are listed in.
        var ordered = line.Runs.OrderBy(r => r.X).ToList();
        Assert.True(ordered.Count >= 2);
        Assert.Equal(0, ordered[0].Level & 1);   // the number comes first from the left, left-to-right
        Assert.Equal(1, ordered[^1].Level & 1);  // the Hebrew word ends the line on the right
        foreach (var run in line.Runs) run.Font.Dispose();
    }

    [Theory]
    [InlineData("הימורים: 1,250", "1,250")]
    [InlineData("الإصدار 1.1.0", "1.1.0")]
    [InlineData("2 ي 12:34:56", "12:34:56")]
    [InlineData("1-3 שורות", "1-3")]
    [InlineData("فرصة الفوز 50%", "50%")]
    [InlineData("الرهان 1,000 رقاقة  ·  فرصة الفوز 25%", "1,000")]
    public void A_number_with_its_separators_reads_in_one_piece_inside_right_to_left_text(string text, string number)
    {
        // VisualOrder gives text indexes from left to right, so picking characters by it spells
        // the line as seen. Were the hyphen of "1-3" to take the paragraph's direction, the result
        // would hold "3-1" and fail.
        var levels = Bidi.Levels(text, Bidi.ParagraphIsRtl(text));
        var order = Bidi.VisualOrder(levels);
        var visual = new string(order.Select(i => text[i]).ToArray());
        Assert.Contains(number, visual);
    }

    [Fact]
    public void LongTextWrapsInsideItsBoxAtWordAndScriptBoundaries()
    {
        foreach (var text in new[] { "Minimum Bets apply at this table today", "最小ベットは五十枚です最小ベットは五十枚です", "เดิมพันขั้นต่ำเดิมพันขั้นต่ำเดิมพันขั้นต่ำ" })
        {
            // A height of 0 sets no limit, so the text must wrap at full size and cannot be shrunk
            // to fit instead.
            var img = _f.Art.Text(text, 24, White, 0, 150, 0);
            Assert.True(img.LineCount > 1, text);
            Assert.True(img.ContentWidth <= 150.5f, text);
        }
        var words = Lay("alpha beta gamma delta", 120);
        Assert.True(words.Count > 1);
    }

    [Fact]
    public void MarkupSizeAndColourReachTheBitmap()
    {
        // The base colour's channels include E0 (224) and 70 (112), both under the 240 threshold,
        // so unmarked text cannot pass for white.
        var plain = _f.Art.Text("W I N 1,250 CHIPS", 20, 0xFFFFE070, 4, 0, 0);
        var marked = _f.Art.Text("W I N <size=32><color=white>1,250</color></size> CHIPS", 20, 0xFFFFE070, 4, 0, 0);
        Assert.True(marked.Height > plain.Height);
        Assert.True(marked.ContentWidth > plain.ContentWidth);
        // white ink exists only where the colour tag asked for it
        static bool HasWhite(TextImage t)
        {
            var px = t.Bitmap.GetPixelSpan();
            // Pixels are four bytes each, and all four must exceed 240, so the order of the colour
            // channels does not matter.
            for (int i = 0; i < px.Length; i += 4) if (px[i] > 240 && px[i + 1] > 240 && px[i + 2] > 240 && px[i + 3] > 240) return true;
            return false;
        }
        Assert.True(HasWhite(marked));
        Assert.False(HasWhite(plain));
    }

    [Fact]
    public void AlignmentPlacesTheTextInsideItsBox()
    {
        var left = _f.Art.Text("Bet", 20, White, 3, 200, 40);
        var right = _f.Art.Text("Bet", 20, White, 5, 200, 40);
        var bottom = _f.Art.Text("Bet", 20, White, 7, 200, 40);
        // the bitmap holds the ink only, placed by its offset from the box corner
        Assert.True(left.Width < 100 && left.Height <= 40);
        // The offset plus the first inked column is where the ink starts within the 200-wide box.
        Assert.InRange(left.OffsetX + FirstInkedColumn(left.Bitmap), 0, 10);
        Assert.InRange(right.OffsetX + FirstInkedColumn(right.Bitmap), 150, 200);
        Assert.InRange(right.OffsetX + right.Width, 190, 210);
        Assert.True(bottom.OffsetY > left.OffsetY);
        // The lower edge may pass the box's 40 by up to 12 pixels.
        Assert.InRange(bottom.OffsetY + bottom.Height, 36, 52);

        // Pixels of alpha 40 or less are skipped, so a faint edge does not count as the start of a
        // letter.
        static int FirstInkedColumn(SKBitmap b)
        {
            for (int x = 0; x < b.Width; x++)
                for (int y = 0; y < b.Height; y++)
                    if (b.GetPixel(x, y).Alpha > 40) return x;
            return -1;
        }
    }

    [Fact]
    public void CachedTextIsReturnedAsTheSameImage()
    {
        // Text and colour both belong to the cache key: changing either one must give another
        // image object.
        var a = _f.Art.Text("12,345", 28, White, 4, 100, 30);
        Assert.Same(a, _f.Art.Text("12,345", 28, White, 4, 100, 30));
        Assert.NotSame(a, _f.Art.Text("12,346", 28, White, 4, 100, 30));
        Assert.NotSame(a, _f.Art.Text("12,345", 28, 0xFFFF0000, 4, 100, 30));
    }

    /// <summary>
    /// "a\\nb" holds a backslash and an n, not a newline, yet still makes two lines. Broken tags
    /// and a lone surrogate stay on one.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("\n", 2)]
    [InlineData("a\\nb", 2)]
    [InlineData("<size=>x", 1)]
    [InlineData("<color=#zzzzzz>x</color>", 1)]
    [InlineData("<<<>>>", 1)]
    [InlineData("\u0301\u200F\uD800", 1)]
    public void OddTextNeverThrows(string text, int lines)
    {
        // Every row also gets a NaN size, an unknown alignment, an endless width and a negative
        // height, all in one call.
        var img = _f.Art.Text(text, float.NaN, White, 99, float.PositiveInfinity, -5);
        Assert.Equal(lines, img.LineCount);
        Assert.True(img.Width >= 1 && img.Height >= 1);
    }

    [Theory]
    // a word wider than the box is cut inside it, and the image says so; spaces and slashes are places to break
    [InlineData("POKER SOLITAIRE", 60, true)]
    [InlineData("POKER SOLITAIRE", 400, false)]
    [InlineData("ROYAL FLUSH", 120, false)]
    [InlineData("https://play.example.com/store/apps/details", 260, false)]
    public void A_word_cut_across_lines_is_counted(string text, float width, bool cut)
    {
        var image = _f.Art.Text(text, 24, White, 0, width, 200);
        Assert.Equal(cut, image.CutWords > 0);
        // The width is held to the box only when no word was cut.
        Assert.True(image.ContentWidth <= width + 0.5f || cut);
    }
}
