using SkiaSharp;

namespace Quorvale.Art.Text;

/// <summary>
/// Words drawn into pictures (button captions, bar titles): one shaped line in any script, each
/// character in a face that has it, centred on a point by the cap height and squeezed to a width.
/// </summary>
internal static class Lettering
{
    public static void Label(SKCanvas c, FontSet fonts, string text, float cx, float cy, float size, bool bold, SKPaint paint, float maxWidth = 0)
    {
        var line = Line(fonts, text, size, bold);
        if (line == null) return;
        try
        {
            float squeeze = maxWidth > 0 && line.Width > maxWidth ? maxWidth / line.Width : 1;
            using var probe = new SKFont(fonts.Sans(bold), size);
            probe.GetFontMetrics(out var m);
            float cap = m.CapHeight > 0 ? m.CapHeight : size * 0.7f;
            c.Save();
            c.Translate(cx, cy + cap / 2);
            c.Scale(squeeze, 1);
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
        finally { foreach (var run in line.Runs) run.Font.Dispose(); }
    }

    /// <summary>The width of the words on one line at this size.</summary>
    public static float Width(FontSet fonts, string text, float size, bool bold)
    {
        var line = Line(fonts, text, size, bold);
        if (line == null) return 0;
        foreach (var run in line.Runs) run.Font.Dispose();
        return line.Width;
    }

    static LaidLine? Line(FontSet fonts, string text, float size, bool bold)
    {
        var lines = new TextLayout(fonts).Layout([new StyledSpan(text.Replace('\n', ' '), size, 0xFFFFFFFF, bold)], 0);
        return lines.Count == 0 ? null : lines[0];
    }
}
