/*
 * Supplies the paints, colour mixes, text labels, speckles and star outlines that the painters
 * build their pictures from. It keeps no state: Fill, Stroke, Vertical, Radial and Star each
 * return a new object that the caller must dispose, while Label and Speckle draw straight onto the
 * canvas.
 */
using SkiaSharp;

namespace Quorvale.Art;

/// <summary>Small drawing helpers shared by the painters.</summary>
internal static class Ink
{
    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) =>
        new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    /// <summary>
    /// Spreads the colours evenly from the top to the bottom of r, so with three the second falls
    /// at mid-height. Beyond r the end colours continue.
    /// </summary>
    public static SKPaint Vertical(SKRect r, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), colors, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint c, float radius, params SKColor[] colors) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, Math.Max(radius, 0.01f), colors, SKShaderTileMode.Clamp),
    };

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        // Each channel is interpolated and the fraction cut off: 100 moved 0.28 of the way to 255
        // is 143.4, stored as 143. Clamping t keeps the result within a byte.
        return new SKColor((byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
                           (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// The white target carries the alpha of c, so mixing changes the colour and leaves
    /// transparency as it was. Darker does the same with black.
    /// </summary>
    public static SKColor Lighter(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);
    public static SKColor Darker(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);
    public static SKColor Alpha(SKColor c, byte a) => c.WithAlpha(a);

    /// <summary>Latin label centred on (cx, cy) horizontally and vertically by its cap height.</summary>
    public static void Label(SKCanvas c, string text, float cx, float cy, SKTypeface face, float size, SKPaint paint,
                             float scaleX = 1, float maxWidth = 0)
    {
        using var font = new SKFont(face, size) { Subpixel = true, ScaleX = scaleX, Edging = SKFontEdging.Antialias };
        float w = font.MeasureText(text);
        // The width was measured with scaleX already applied, so the new scale is a fraction of
        // it: 200 wide with a limit of 150 gives 0.75 × scaleX. Letters get narrower, not lower; a
        // maxWidth of 0 means no limit.
        if (maxWidth > 0 && w > maxWidth) { font.ScaleX = scaleX * maxWidth / w; }
        font.GetFontMetrics(out var m);
        // Text is placed by its baseline, so half the cap height is added to cy. For a face that
        // reports no cap height, 0.7 of the size is used: size 20 gives 14, and a baseline 7 below
        // cy.
        float cap = m.CapHeight > 0 ? m.CapHeight : size * 0.7f;
        c.DrawText(text, cx, cy + cap / 2, SKTextAlign.Center, font, paint);
    }

    public static float LabelWidth(string text, SKTypeface face, float size)
    {
        using var font = new SKFont(face, size);
        return font.MeasureText(text);
    }

    /// <summary>Deterministic noise: the same seed gives the same speckles.</summary>
    public static void Speckle(SKCanvas c, SKRect r, int count, SKColor color, float maxRadius, int seed)
    {
        // Each speckle draws four numbers in a fixed order: x, y, opacity, radius. Adding or
        // reordering a draw changes every pattern made from an existing seed.
        var rng = new Random(seed);
        using var p = Fill(color);
        for (int i = 0; i < count; i++)
        {
            float x = r.Left + (float)rng.NextDouble() * r.Width, y = r.Top + (float)rng.NextDouble() * r.Height;
            // Opacity varies from 30 to 100 percent of the given alpha, so 60 gives 18 to 60.
            p.Color = color.WithAlpha((byte)(color.Alpha * (0.3 + 0.7 * rng.NextDouble())));
            c.DrawCircle(x, y, (float)(0.2 + rng.NextDouble() * maxRadius), p);
        }
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotation = -90)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Vertices alternate between the two radii in steps of 180 / points degrees: 24 points
            // give 48 vertices, 7.5 degrees apart. Since y points down, the default rotation of
            // -90 puts the first tip at the top.
            float a = (rotation + i * 180f / points) * MathF.PI / 180f;
            float x = cx + r * MathF.Cos(a), y = cy + r * MathF.Sin(a);
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        return p;
    }
}
