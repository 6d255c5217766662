using SkiaSharp;

namespace Quorvale.Art.Text;

/// <summary>Draws laid-out text into a bitmap that covers its ink, placed relative to the box.</summary>
internal sealed class TextRenderer
{
    private readonly TextLayout _layout;

    public TextRenderer(FontSet fonts) { _layout = new TextLayout(fonts); }

    /// <summary>
    /// True when the lines stay inside a box of this height (none: always); one line always fits, since a box
    /// one line high is often a little lower than the line's spacing.
    /// </summary>
    internal static bool Fits(List<LaidLine> lines, float boxH, float fontPx)
    {
        if (boxH <= 0 || lines.Count <= 1) return true;
        float height = 0;
        foreach (var line in lines) height += (line.MaxSize > 0 ? line.MaxSize : fontPx) * TextLayout.LineSpacing;
        return height <= boxH + fontPx * 0.3f;
    }

    /// <summary>The lines the text is written in (line breaks, including the two characters backslash and n).</summary>
    static int Paragraphs(List<StyledSpan> spans) =>
        1 + spans.Sum(s => s.Text.Replace("\r\n", "\n").Replace("\\n", "\n").Count(ch => ch == '\n'));

    public TextImage Render(string richText, float fontPx, uint argb, int align, float boxW, float boxH, bool bold, float markupScale,
                            bool keepLines = false)
    {
        fontPx = Math.Clamp(float.IsFinite(fontPx) ? fontPx : 16, 1, 1000);
        boxW = float.IsFinite(boxW) ? Math.Clamp(boxW, 0, 8192) : 0;
        boxH = float.IsFinite(boxH) ? Math.Clamp(boxH, 0, 8192) : 0;
        align = Math.Clamp(align, 0, 8);
        var spans = Markup.Parse(richText ?? "", fontPx, argb, bold, markupScale);
        var lines = _layout.Layout(spans, boxW);
        // A text that wraps past the bottom of its box is set smaller until it fits (down to 45 %), never over the box.
        // A box one line high keeps its text on its lines too: two lines set small would be hard to read.
        bool oneLineBox = boxH > 0 && boxH < 2 * fontPx * TextLayout.LineSpacing * 0.9f;
        int paragraphs = (keepLines || oneLineBox) && boxW > 0 ? Paragraphs(spans) : int.MaxValue;
        for (float shrink = 0.9f; (!Fits(lines, boxH, fontPx) || lines.Count > paragraphs) && shrink > 0.44f; shrink -= 0.07f)
        {
            foreach (var line in lines) foreach (var run in line.Runs) run.Font.Dispose();
            spans = Markup.Parse(richText ?? "", fontPx * shrink, argb, bold, markupScale * shrink);
            lines = _layout.Layout(spans, boxW);
        }

        float y = 0, contentW = 0;
        foreach (var line in lines)
        {
            float size = line.MaxSize > 0 ? line.MaxSize : fontPx;
            // A column of labels set smaller keeps its line pitch, so its lines stay level with the column beside it.
            float pitch = keepLines ? Math.Max(size, fontPx) : size;
            line.Top = y;
            line.Baseline = y + pitch * 0.95f - (pitch - size) * 0.35f;
            y += pitch * TextLayout.LineSpacing;
            contentW = Math.Max(contentW, line.Width);
        }
        float contentH = y;
        float areaW = boxW > 0 ? boxW : contentW;
        float areaH = boxH > 0 ? boxH : contentH;
        int col = align % 3, row = align / 3;
        float dy = row switch { 0 => 0, 1 => (areaH - contentH) / 2, _ => areaH - contentH };

        // extent: the lines' ink with room for marks above and below; the empty rest of the box is
        // left out, so a short label in a wide box costs a small texture
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var line in lines)
        {
            float lx = col switch { 0 => 0, 1 => (areaW - line.Width) / 2, _ => areaW - line.Width };
            float size = line.MaxSize > 0 ? line.MaxSize : fontPx;
            left = Math.Min(left, lx - size * 0.15f);
            right = Math.Max(right, lx + line.Width + size * 0.15f);
            top = Math.Min(top, dy + line.Top - size * 0.25f);
            bottom = Math.Max(bottom, dy + line.Baseline + size * 0.45f);
        }
        if (lines.Count == 0) { left = top = 0; right = bottom = 1; }
        left = MathF.Floor(left); top = MathF.Floor(top);
        int w = Math.Clamp((int)MathF.Ceiling(right - left), 1, 4096);
        int h = Math.Clamp((int)MathF.Ceiling(bottom - top), 1, 4096);

        using var surface = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(surface))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true };
            foreach (var line in lines)
            {
                float lx = col switch { 0 => 0, 1 => (areaW - line.Width) / 2, _ => areaW - line.Width };
                foreach (var run in line.Runs)
                {
                    if (run.Glyphs.Length == 0) continue;
                    using var builder = new SKTextBlobBuilder();
                    builder.AddPositionedRun(run.Glyphs, run.Font, run.Points);
                    using var blob = builder.Build();
                    paint.Color = new SKColor(run.Argb);
                    if (blob != null) canvas.DrawText(blob, lx + run.X - left, dy + line.Baseline - top, paint);
                }
            }
        }
        foreach (var line in lines) foreach (var run in line.Runs) run.Font.Dispose();
        return new TextImage(Pixels.ToUnpremul(surface), left, top, contentW, contentH, lines.Count);
    }
}
