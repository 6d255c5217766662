using SkiaSharp;

namespace Quorvale.Art.Text;

/// <summary>How a caption is set in its place: the size, its lines and how much it is squeezed sideways.</summary>
internal sealed class CaptionSetting : IDisposable
{
    public required string Text;
    public required float Size;
    public required bool Bold;
    public required List<LaidLine> Lines;
    /// <summary>The share of its natural width the words are drawn at (1: not squeezed).</summary>
    public float Squeeze = 1;
    /// <summary>From one baseline to the next.</summary>
    public float Pitch;

    public void Dispose()
    {
        foreach (var line in Lines) foreach (var run in line.Runs) run.Font.Dispose();
        Lines.Clear();
    }
}

/// <summary>
/// Words drawn into pictures (button captions, bar titles): shaped in any script, each character in a face that has
/// it, centred on a point by the cap height. A caption wider than its place is set smaller down to a floor, broken
/// onto two lines where its place is tall enough and the words have a place to break (the text engine's own breaks:
/// spaces, between Thai words, by the Japanese and Chinese line rules), and only then squeezed sideways. A squeeze
/// past <see cref="SqueezeBound"/> is noted on the font set as crowded, so the picture's owner can report it.
/// </summary>
internal static class Lettering
{
    /// <summary>The narrowest share of its width a caption is squeezed to and still reads well.</summary>
    public const float SqueezeBound = 0.85f;
    /// <summary>Two lines of a caption sit this share of the size apart, closer than running text.</summary>
    const float CaptionPitch = 1.1f;

    /// <summary>One line at <paramref name="size"/>, set smaller (to three quarters at most) and then squeezed into
    /// <paramref name="maxWidth"/> (0: any width).</summary>
    public static void Label(SKCanvas c, FontSet fonts, string text, float cx, float cy, float size, bool bold, SKPaint paint, float maxWidth = 0)
    {
        using var set = Fit(fonts, text, size, size, size * 0.75f, bold, maxWidth, 0);
        Draw(c, fonts, set, cx, cy, paint);
    }

    /// <summary>
    /// Sets a caption in a place <paramref name="maxWidth"/> wide (0: any) and <paramref name="maxHeight"/> tall (0: one
    /// line only): on one line at <paramref name="size"/> or as large as fits down to <paramref name="oneLine"/>; else on
    /// two lines if they come out at least as large as one would; else on one line down to <paramref name="floor"/>;
    /// else at the floor, squeezed. A squeeze past the bound is noted on <paramref name="fonts"/>.
    /// </summary>
    public static CaptionSetting Fit(FontSet fonts, string text, float size, float oneLine, float floor, bool bold, float maxWidth, float maxHeight)
    {
        text = text.Replace("\\n", " ").Replace('\n', ' ');
        var natural = Layout(fonts, text, size, bold, 0);
        float width = natural.Count == 0 ? 0 : natural[0].Width;
        if (maxWidth <= 0 || width <= maxWidth) return Setting(text, size, bold, natural);
        Release(natural);

        // Widths scale with the size, so the size that fits one line follows from the natural width.
        float single = Math.Min(size, size * maxWidth / width);
        if (single >= oneLine) return OneLine(fonts, text, single, bold, maxWidth);
        if (TwoLines(fonts, text, Math.Max(single, floor), Math.Min(size, maxHeight / (2 * CaptionPitch)), bold, maxWidth) is { } two)
            return two;
        if (single >= floor) return OneLine(fonts, text, single, bold, maxWidth);

        var set = OneLine(fonts, text, floor, bold, maxWidth);
        float w = set.Lines.Count == 0 ? 0 : set.Lines[0].Width;
        set.Squeeze = w > maxWidth ? maxWidth / w : 1;
        if (set.Squeeze < SqueezeBound) fonts.NoteCrowded($"\"{text}\" squeezed to {set.Squeeze * 100:0} % of its width (no less than {SqueezeBound * 100:0} % reads well)");
        return set;
    }

    /// <summary>Draws a setting centred on (cx, cy): the lines' cap heights centred there, each line centred across.</summary>
    public static void Draw(SKCanvas c, FontSet fonts, CaptionSetting set, float cx, float cy, SKPaint paint)
    {
        if (set.Lines.Count == 0) return;
        using var probe = new SKFont(fonts.Sans(set.Bold), set.Size);
        probe.GetFontMetrics(out var m);
        float cap = m.CapHeight > 0 ? m.CapHeight : set.Size * 0.7f;
        float first = cy + cap / 2 - set.Pitch * (set.Lines.Count - 1) / 2;
        for (int k = 0; k < set.Lines.Count; k++)
        {
            var line = set.Lines[k];
            c.Save();
            c.Translate(cx, first + k * set.Pitch);
            c.Scale(set.Squeeze, 1);
            float x0 = -line.Width / 2;
            foreach (var run in line.Runs)
            {
                if (run.Glyphs.Length == 0) continue;
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun(run.Glyphs, run.Font, run.Points);
                using var blob = builder.Build();
                if (blob != null) c.DrawText(blob, x0 + run.X, 0, paint);
            }
            c.Restore();
        }
    }

    /// <summary>The width of the words on one line at this size.</summary>
    public static float Width(FontSet fonts, string text, float size, bool bold)
    {
        var lines = Layout(fonts, text.Replace('\n', ' '), size, bold, 0);
        float w = lines.Count == 0 ? 0 : lines[0].Width;
        Release(lines);
        return w;
    }

    static CaptionSetting OneLine(FontSet fonts, string text, float size, bool bold, float maxWidth)
    {
        // Quarter pixels, so a caption keeps one size across the small steps of a picture's size.
        size = MathF.Floor(size * 4) / 4;
        var lines = Layout(fonts, text, size, bold, 0);
        var set = Setting(text, size, bold, lines);
        // Shaping rounds a little differently at another size: take up what is left by squeezing, a hair at most.
        float w = lines.Count == 0 ? 0 : lines[0].Width;
        if (w > maxWidth) set.Squeeze = maxWidth / w;
        return set;
    }

    /// <summary>
    /// The caption on two lines at the largest size from <paramref name="largest"/> down to <paramref name="smallest"/>
    /// at which both lines fit the width with no word cut; the break is moved to where the lines come out most even.
    /// Null where the words have no place to break or two lines do not fit.
    /// </summary>
    static CaptionSetting? TwoLines(FontSet fonts, string text, float smallest, float largest, bool bold, float maxWidth)
    {
        if (largest < smallest) return null;
        for (float size = MathF.Floor(largest * 4) / 4; size >= smallest; size -= 0.5f)
        {
            var lines = Layout(fonts, text, size, bold, maxWidth);
            bool fits = lines.Count == 2 && lines.All(l => !l.CutWord && l.Width <= maxWidth + 0.01f);
            if (!fits) { Release(lines); continue; }
            // The narrowest wrap that still gives two clean lines gives the most even ones.
            float lo = lines.Sum(l => l.Width) / 2 * 0.9f, hi = maxWidth;
            for (int i = 0; i < 8; i++)
            {
                float mid = (lo + hi) / 2;
                var tried = Layout(fonts, text, size, bold, mid);
                bool ok = tried.Count == 2 && tried.All(l => !l.CutWord);
                Release(tried);
                if (ok) hi = mid; else lo = mid;
            }
            Release(lines);
            lines = Layout(fonts, text, size, bold, hi);
            var set = Setting(text, size, bold, lines);
            set.Pitch = size * CaptionPitch;
            return set;
        }
        return null;
    }

    static CaptionSetting Setting(string text, float size, bool bold, List<LaidLine> lines) =>
        new() { Text = text, Size = size, Bold = bold, Lines = lines.Where(l => l.Runs.Count > 0).ToList(), Pitch = size * CaptionPitch };

    static List<LaidLine> Layout(FontSet fonts, string text, float size, bool bold, float wrap) =>
        new TextLayout(fonts).Layout([new StyledSpan(text, size, 0xFFFFFFFF, bold)], wrap);

    static void Release(List<LaidLine> lines)
    {
        foreach (var line in lines) foreach (var run in line.Runs) run.Font.Dispose();
    }
}
