using Quorvale.Art.Text;
using SkiaSharp;

namespace Quorvale.Art.Tests;

/// <summary>The language rules of the text engine: where lines may break, which form Han takes, what a crowded box does.</summary>
public sealed class LanguageTextTests : IClassFixture<ArtFixture>
{
    private readonly ArtFixture _f;
    public LanguageTextTests(ArtFixture f) { _f = f; }

    private const uint White = 0xFFFFFFFF;

    [Theory]
    // Thai is written without spaces: lines break between words (เดิม พัน ขั้น ต่ำ: "minimum bet"), never inside a syllable
    [InlineData("เดิมพันขั้นต่ำเดิมพันขั้นต่ำ", new[] { "เดิม", "พัน", "ขั้น", "ต่ำ" })]
    public void Thai_lines_break_between_words(string text, string[] words)
    {
        var breaks = TextLayout.ThaiBreaks(text)!;
        // every break falls at the end of one of the words the text is made of
        int at = 0;
        var ends = new HashSet<int>();
        while (at < text.Length)
        {
            var w = words.First(x => string.CompareOrdinal(text, at, x, 0, x.Length) == 0);
            at += w.Length;
            ends.Add(at);
        }
        Assert.NotEmpty(breaks);
        Assert.All(breaks, b => Assert.Contains(b, ends));
        Assert.DoesNotContain(3, breaks); // เดิ|ม: the old rule broke inside the syllable
        Assert.DoesNotContain(6, breaks); // พั|น
    }

    [Theory]
    [InlineData("ゲームを終了しますか？")]  // no line starts with ？
    [InlineData("「ダブルアップ」で勝とう")]  // no line ends with 「 nor starts with 」
    [InlineData("チップを獲得しました。")]
    [InlineData("ちょっとだけ")]            // no line starts with a small kana
    public void Japanese_lines_keep_closing_marks_and_small_kana_off_the_line_start(string text)
    {
        for (int i = 1; i < text.Length; i++)
        {
            bool may = TextLayout.CanBreakBefore(text, i);
            if ("？。」ょっ".Contains(text[i]) || text[i - 1] == '「') Assert.False(may, $"{text}: break before {text[i]}");
        }
        Assert.True(TextLayout.CanBreakBefore("最小ベット", 2)); // between Han and kana a line may break
    }

    [Fact]
    public void Han_takes_the_japanese_or_the_chinese_form_by_the_language()
    {
        using var art = new ArtLibrary();
        // 骨 and 直 are drawn differently in Japan, mainland China and Taiwan
        ushort Glyph(string lang)
        {
            art.Language = lang;
            var line = new TextLayout(art.Fonts).Layout(Markup.Parse("骨直", 24, White, false, 1), 0)[0];
            var g = line.Runs[0].Glyphs[0];
            foreach (var run in line.Runs) run.Font.Dispose();
            return g;
        }
        ushort ja = Glyph("ja"), sc = Glyph("zh-Hans"), tc = Glyph("zh-Hant");
        Assert.NotEqual(ja, sc);
        Assert.NotEqual(sc, tc);
        Assert.Equal(sc, Glyph("zh"));
        Assert.Equal(ja, Glyph("en"));
    }

    [Fact]
    public void A_text_that_would_run_past_its_box_is_set_smaller_until_it_fits()
    {
        // a row label 180 × 30 at size 19: the long hand name wraps into two lines at full size
        var img = _f.Art.Text("ロイヤルストレートフラッシュ", 19, White, 3, 180, 30);
        Assert.Equal(1, img.LineCount); // a box one line high keeps one line
        Assert.True(img.ContentHeight <= 30 + 19 * 0.3f, $"{img.LineCount} lines, {img.ContentHeight} high");
        Assert.True(img.ContentWidth <= 180.5f);
        Assert.True(_f.Art.Text("ロイヤルストレートフラッシュ", 19, White, 3, 180, 0).ContentHeight > 40); // without a height it wraps at full size
        var roomy = _f.Art.Text("ONE PAIR", 19, White, 3, 180, 30);
        Assert.Equal(1, roomy.LineCount);
        Assert.Equal(_f.Art.Text("ONE PAIR", 19, White, 3, 0, 0).ContentHeight, roomy.ContentHeight); // what fits keeps its size
        var wrapped = _f.Art.Text("Choose your bet with the chips, then press DEAL", 22, White, 4, 300, 80);
        Assert.Equal(2, wrapped.LineCount); // a box with room for the lines wraps and keeps the size
    }

    [Fact]
    public void A_column_of_labels_keeps_one_line_each_and_its_line_pitch()
    {
        const string column = "FIVE OF A KIND\nロイヤルストレートフラッシュ\nONE PAIR";
        var wraps = _f.Art.Text(column, 18, White, 0, 180, 400);
        Assert.Equal(4, wraps.LineCount); // a tall box lets the long line wrap
        var kept = _f.Art.Text(column, 18, White, 0, 180, 400, keepLines: true);
        Assert.Equal(3, kept.LineCount);
        Assert.True(kept.ContentWidth <= 180.5f);
        Assert.Equal(3 * 18 * TextLayout.LineSpacing, kept.ContentHeight, 0.5f); // level with a column of figures beside it
    }

    [Fact]
    public void Words_drawn_into_pictures_follow_the_language_and_a_missing_font_is_told()
    {
        var log = new List<string>();
        using var art = new ArtLibrary(log.Add);
        var english = art.Picture("btn/deal", 240, 84).Copy();
        art.Words = id => id == "button.deal" ? "ディール" : null;
        var japanese = art.Picture("btn/deal", 240, 84);
        Assert.False(Same(english, japanese));
        Assert.Null(art.MissingFonts);

        art.Text("a \U000F0000", 20, White, 0, 0, 0); // a private-use character: no face has it
        Assert.NotNull(art.MissingFonts);
        Assert.Contains(log, l => l.StartsWith("fonts: no font has U+", StringComparison.Ordinal));

        static bool Same(SKBitmap a, SKBitmap b) => a.GetPixelSpan().SequenceEqual(b.GetPixelSpan());
    }
}
