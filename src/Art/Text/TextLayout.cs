using HarfBuzzSharp;
using SkiaSharp;

namespace Quorvale.Art.Text;

/// <summary>One shaped piece of a line: glyphs of one face, one look and one direction.</summary>
internal sealed class ShapedRun
{
    public required ushort[] Glyphs;
    public required SKPoint[] Points;   // relative to the run's start on the baseline
    public required float Width;
    /// <summary>
    /// Created for this run alone in Shape. Measuring runs are disposed in LayoutParagraph, drawn
    /// ones by TextRenderer once drawing is done.
    /// </summary>
    public required SKFont Font;
    public required uint Argb;
    /// <summary>
    /// Bidi level: odd means right to left, even left to right.
    /// </summary>
    public required byte Level;
    public float X;                     // run start within the line, set when the line is ordered
}

internal sealed class LaidLine
{
    public List<ShapedRun> Runs = new();
    public float Width;
    public float MaxSize;
    public float Top;
    public float Baseline;
    /// <summary>The line ends inside a word: no break opportunity was left and the word was cut.</summary>
    public bool CutWord;
}

/// <summary>
/// Lays out marked-up text: markup → styled characters → face per character (with fallback) →
/// bidi levels → shaped items (HarfBuzz) → greedy line breaks at word boundaries (anywhere between
/// CJK characters, between Thai syllables) → runs in visual order → positions in the box.
/// </summary>
internal sealed class TextLayout
{
    public const float LineSpacing = 1.22f;
    private readonly FontSet _fonts;

    public TextLayout(FontSet fonts) { _fonts = fonts; }

    /// <summary>
    /// Style is an index into the span list. One entry exists per UTF-16 unit, so both halves of a
    /// surrogate pair have their own.
    /// </summary>
    private struct CharInfo { public SKTypeface Face; public int Style; }

    public List<LaidLine> Layout(List<StyledSpan> spans, float wrapWidth)
    {
        var sb = new System.Text.StringBuilder();
        var styleOf = new List<int>();
        for (int s = 0; s < spans.Count; s++)
        {
            // A typed backslash followed by n counts as a newline too. The replacing comes before
            // styleOf is filled, since that list must have exactly one entry per character of the
            // joined string.
            var t = spans[s].Text.Replace("\r\n", "\n").Replace("\\n", "\n");
            sb.Append(t);
            for (int k = 0; k < t.Length; k++) styleOf.Add(s);
        }
        string all = sb.ToString();
        var lines = new List<LaidLine>();
        int start = 0;
        while (true)
        {
            int nl = all.IndexOf('\n', start);
            int end = nl < 0 ? all.Length : nl;
            // Runs even for an empty range, so empty text gives one line and "a\n" gives two.
            LayoutParagraph(all, start, end, styleOf, spans, wrapWidth, lines);
            if (nl < 0) break;
            start = nl + 1;
        }
        return lines;
    }

    private void LayoutParagraph(string all, int start, int end, List<int> styleOf, List<StyledSpan> spans, float wrapWidth, List<LaidLine> lines)
    {
        string p = all.Substring(start, end - start);
        int n = p.Length;
        float defaultSize = spans.Count > 0 ? spans[Math.Min(spans.Count - 1, start < styleOf.Count ? styleOf[Math.Max(0, Math.Min(start, styleOf.Count - 1))] : spans.Count - 1)].Size : 16;
        if (n == 0)
        {
            lines.Add(new LaidLine { MaxSize = defaultSize });
            return;
        }
        var info = new CharInfo[n];
        SKTypeface? prevFace = null;
        for (int i = 0; i < n; i++)
        {
            int style = styleOf[start + i];
            char c = p[i];
            info[i].Style = style;
            if (char.IsLowSurrogate(c) && i > 0) { info[i].Face = info[i - 1].Face; continue; }
            int cp = char.IsHighSurrogate(c) && i + 1 < n ? char.ConvertToUtf32(c, p[i + 1]) : c;
            var preferred = _fonts.Sans(spans[style].Bold);
            var cat = System.Globalization.CharUnicodeInfo.GetUnicodeCategory(cp);
            bool follows = cat is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark
                or System.Globalization.UnicodeCategory.SpacingCombiningMark or System.Globalization.UnicodeCategory.Format
                || char.IsWhiteSpace(c) || char.IsPunctuation(c);
            if (follows && prevFace != null && _fonts.Has(prevFace, cp)) { info[i].Face = prevFace; continue; }
            info[i].Face = _fonts.ForChar(cp, preferred, spans[style].Bold);
            if (!char.IsControl(c) && !char.IsWhiteSpace(c) && !_fonts.Has(info[i].Face, cp)) _fonts.NoteMissing(cp);
            prevFace = info[i].Face;
        }
        bool rtl = Bidi.ParagraphIsRtl(p);
        var levels = Bidi.Levels(p, rtl);

        // advance of every character, from shaping whole items
        var advance = new float[n];
        foreach (var (a, b) in Items(info, levels, 0, n))
        {
            var run = Shape(p, a, b, info[a].Face, spans[info[a].Style], levels[a], out var clusters);
            for (int g = 0; g < run.Glyphs.Length; g++)
            {
                float next = g + 1 < run.Glyphs.Length ? run.Points[g + 1].X : run.Width;
                float adv = next - run.Points[g].X; // glyphs come in visual order in both directions
                int ci = (int)clusters[g];
                if (ci >= 0 && ci < n) advance[ci] += adv;
            }
            run.Font.Dispose();
        }

        foreach (var (a, b, cut) in BreakLines(p, advance, wrapWidth))
        {
            var line = new LaidLine { CutWord = cut };
            int bTrim = b;
            while (bTrim > a && char.IsWhiteSpace(p[bTrim - 1])) bTrim--;
            for (int i = a; i < Math.Max(bTrim, a + 1) && i < n; i++) line.MaxSize = Math.Max(line.MaxSize, spans[info[i].Style].Size);
            if (bTrim > a)
            {
                var runs = new List<ShapedRun>();
                foreach (var (x0, x1) in Items(info, levels, a, bTrim))
                    runs.Add(Shape(p, x0, x1, info[x0].Face, spans[info[x0].Style], levels[x0], out _));
                var order = Bidi.VisualOrder(runs.Select(r => r.Level).ToList());
                float x = 0;
                foreach (int k in order) { runs[k].X = x; x += runs[k].Width; line.Runs.Add(runs[k]); }
                line.Width = x;
            }
            lines.Add(line);
        }
    }

    /// <summary>
    /// Yields the longest ranges [s, i) that share face, style and level, covering a to b in text
    /// order. The i == b test must come first, as b may be the array length.
    /// </summary>
    private static IEnumerable<(int, int)> Items(CharInfo[] info, byte[] levels, int a, int b)
    {
        int s = a;
        for (int i = a + 1; i <= b; i++)
        {
            if (i == b || info[i].Face != info[s].Face || info[i].Style != info[s].Style || levels[i] != levels[s])
            {
                yield return (s, i);
                s = i;
            }
        }
    }

    private ShapedRun Shape(string p, int a, int b, SKTypeface face, StyledSpan style, byte level, out uint[] clusters)
    {
        var font = new SKFont(face, style.Size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight };
        if (style.Bold && !face.IsBold) font.Embolden = true;
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(p, a, b - a);
        buffer.GuessSegmentProperties();
        buffer.Direction = (level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        // The language picks a face's own forms: Han characters as Japanese or as simplified or traditional Chinese.
        buffer.Language = new HarfBuzzSharp.Language(IsCjk(p[a]) ? _fonts.HanLanguage : _fonts.Language);
        var result = _fonts.Shaper(face).Shape(buffer, font);
        clusters = result.Clusters;
        var glyphs = new ushort[result.Codepoints.Length];
        for (int i = 0; i < glyphs.Length; i++) glyphs[i] = (ushort)result.Codepoints[i];
        return new ShapedRun { Glyphs = glyphs, Points = result.Points, Width = result.Width, Font = font, Argb = style.Argb, Level = level };
    }

    /// <summary>Greedy lines: [start, end) ranges of the paragraph, trailing spaces kept in the range, and
    /// whether the line had to be cut inside a word.</summary>
    private static List<(int, int, bool)> BreakLines(string p, float[] advance, float wrapWidth)
    {
        var result = new List<(int, int, bool)>();
        int n = p.Length;
        if (wrapWidth <= 0) { result.Add((0, n, false)); return result; }
        var thai = ThaiBreaks(p);
        int lineStart = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        for (int i = 0; i < n; i++)
        {
            if (i > lineStart && (thai != null && IsThai(p[i - 1]) && IsThai(p[i]) ? thai.Contains(i) : CanBreakBefore(p, i)))
            {
                lastBreak = i;
                widthAtBreak = width;
            }
            bool space = char.IsWhiteSpace(p[i]);
            if (!space && width + advance[i] > wrapWidth + 0.01f && i > lineStart)
            {
                bool inWord = lastBreak <= lineStart;
                int cut = inWord ? EmergencyCut(p, lineStart, i) : lastBreak;
                result.Add((lineStart, cut, inWord));
                lineStart = cut;
                while (lineStart < n && char.IsWhiteSpace(p[lineStart])) lineStart++;
                width = 0;
                for (int k = lineStart; k < i; k++) width += advance[k];
                lastBreak = -1;
                if (lineStart > i) { i = lineStart - 1; continue; }
            }
            width += advance[i];
            _ = widthAtBreak;
        }
        if (lineStart < n || result.Count == 0) result.Add((lineStart, n, false));
        return result;
    }

    /// <summary>
    /// Used when a line has no permitted break. Steps back from i so that a mark or low surrogate
    /// is not parted from its base, but stops at lineStart + 1 so the line is never empty.
    /// </summary>
    private static int EmergencyCut(string p, int lineStart, int i)
    {
        int cut = i;
        while (cut > lineStart + 1 && !IsClusterStart(p, cut)) cut--;
        return cut;
    }

    private static bool IsClusterStart(string p, int i)
    {
        if (char.IsLowSurrogate(p[i])) return false;
        var cat = char.GetUnicodeCategory(p, i);
        return cat is not (System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.SpacingCombiningMark
            or System.Globalization.UnicodeCategory.EnclosingMark);
    }

    /// <summary>
    /// Kana and ideographs held in one char. Hangul lies outside these ranges, so Korean text
    /// breaks at spaces.
    /// </summary>
    private static bool IsCjk(char c) =>
        (c >= 0x3040 && c <= 0x30FF) || (c >= 0x3400 && c <= 0x4DBF) || (c >= 0x4E00 && c <= 0x9FFF) || (c >= 0xF900 && c <= 0xFAFF);

    private static bool IsThai(char c) => c >= 0x0E00 && c <= 0x0E7F;

    private static readonly object ThaiGate = new();
    private static ICU4N.Text.BreakIterator? _thaiLines;

    /// <summary>
    /// The places a Thai paragraph may break between words, found by ICU's dictionary line breaker (Thai is
    /// written without spaces between words); null for a paragraph without Thai.
    /// </summary>
    internal static HashSet<int>? ThaiBreaks(string p)
    {
        if (!p.Any(IsThai)) return null;
        var breaks = new HashSet<int>();
        lock (ThaiGate)
        {
            _thaiLines ??= ICU4N.Text.BreakIterator.GetLineInstance(new System.Globalization.CultureInfo("th-TH"));
            _thaiLines.SetText(p);
            _thaiLines.First();
            for (int b = _thaiLines.Next(); b != ICU4N.Text.BreakIterator.Done; b = _thaiLines.Next()) breaks.Add(b);
        }
        return breaks;
    }

    /// <summary>Characters a Japanese or Chinese line never starts with: closing marks, small kana, the long-vowel mark, stops.</summary>
    private const string NoLineStart = "、。，．・：；？！ー）」』】〕〉》〙〗〟’”｝］｠ゝゞヽヾぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ々〻‐゠–〜～!?.,:;)]}%";

    /// <summary>Characters a Japanese or Chinese line never ends with: opening marks.</summary>
    private const string NoLineEnd = "（「『【〔〈《〘〖〝‘“｛［｟([{";

    internal static bool CanBreakBefore(string p, int i)
    {
        char prev = p[i - 1], c = p[i];
        if (char.IsWhiteSpace(c)) return false;
        if (char.IsWhiteSpace(prev)) return true;
        // an address breaks after a slash rather than anywhere inside it
        if (prev == '/' && c != '/') return true;
        if (NoLineStart.Contains(c) || NoLineEnd.Contains(prev)) return false;
        if (IsCjk(c) || IsCjk(prev)) return true;
        if (IsThai(c) && IsThai(prev))
        {
            // between Thai syllables: before a consonant or a leading vowel, never after a leading vowel
            bool leadingVowel(char ch) => ch >= 0x0E40 && ch <= 0x0E44;
            bool consonant(char ch) => ch >= 0x0E01 && ch <= 0x0E2E;
            return (consonant(c) || leadingVowel(c)) && !leadingVowel(prev) && IsClusterStart(p, i);
        }
        return false;
    }
}
