/*
 * Paints a casino chip in a 100 × 100 space, from the shadow up to a final gloss over the printed
 * value. Look turns the value into four colours, and Draw derives its other shades from them with
 * Ink. The circles share one centre and are sized from one radius, so the bands stay nested if
 * that radius changes. Draw sets no scale of its own; the canvas must already map 100 units to the
 * wanted size.
 */
using Quorvale.Art.Text;
using SkiaSharp;

namespace Quorvale.Art.Pieces;

/// <summary>Casino chips on a 100 × 100 reference square: a striped rim, an inlay ring and the value.</summary>
internal sealed class ChipPainter
{
    private readonly FontSet _fonts;

    public ChipPainter(FontSet fonts) { _fonts = fonts; }

    /// <summary>
    /// A value without its own row, such as 25 or 500, gets the green scheme and still shows its
    /// own number.
    /// </summary>
    private static (SKColor Body, SKColor Stripe, SKColor Inlay, SKColor Text) Look(int value) => value switch
    {
        1 => (new SKColor(0xEE, 0xEE, 0xF0), new SKColor(0x2F, 0x5F, 0xC8), new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0x1E, 0x3C, 0x86)),
        5 => (new SKColor(0xC8, 0x1C, 0x2A), new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xF4, 0xE9, 0xE0), new SKColor(0x9A, 0x10, 0x1C)),
        10 => (new SKColor(0x1F, 0x55, 0xC4), new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xE6, 0xEE, 0xFA), new SKColor(0x12, 0x38, 0x8A)),
        50 => (new SKColor(0xE0, 0x7A, 0x12), new SKColor(0xFF, 0xF4, 0xD8), new SKColor(0xFF, 0xF6, 0xE6), new SKColor(0xA0, 0x4C, 0x06)),
        100 => (new SKColor(0x1E, 0x1E, 0x24), new SKColor(0xE8, 0xC2, 0x4E), new SKColor(0xF6, 0xF0, 0xE0), new SKColor(0x18, 0x18, 0x1E)),
        1000 => (new SKColor(0x6C, 0x2C, 0xB0), new SKColor(0xF2, 0xCC, 0x5A), new SKColor(0xFA, 0xF2, 0xDC), new SKColor(0x4A, 0x18, 0x80)),
        _ => (new SKColor(0x22, 0x8A, 0x4C), new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xEE, 0xF8, 0xF0), new SKColor(0x14, 0x5A, 0x30)),
    };

    public void Draw(SKCanvas c, int value)
    {
        var (body, stripe, inlay, text) = Look(value);
        const float cx = 50, cy = 49, r = 45;

        // soft drop shadow and the chip's edge thickness
        using (var shadow = Ink.Fill(new SKColor(0, 0, 0, 90)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.2f);
            c.DrawCircle(cx, cy + 3, r, shadow);
        }
        using (var edge = Ink.Fill(Ink.Darker(body, 0.45f))) c.DrawCircle(cx, cy + 2.2f, r, edge);

        using (var disc = Ink.Radial(new SKPoint(cx - 14, cy - 16), r * 1.6f, Ink.Lighter(body, 0.25f), body, Ink.Darker(body, 0.25f)))
            c.DrawCircle(cx, cy, r, disc);

        // six rim inserts
        using (var ins = Ink.Fill(stripe))
        {
            for (int i = 0; i < 6; i++)
            {
                // Save and Restore undo the turn after each insert; without them the angles would
                // add up and the inserts would no longer sit 60 degrees apart.
                c.Save();
                c.RotateDegrees(i * 60 + 15, cx, cy);
                using var path = new SKPath();
                path.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), -12, 24);
                // The path follows the rim through 24 degrees, then comes back the other way 10
                // units further in. The false argument joins the two arcs with a line instead of
                // starting a new contour, so Close yields one solid block.
                path.ArcTo(new SKRect(cx - r + 10, cy - r + 10, cx + r - 10, cy + r - 10), 12, -24, false);
                path.Close();
                c.DrawPath(path, ins);
                c.Restore();
            }
        }
        using (var rim = Ink.Stroke(Ink.Darker(body, 0.35f), 1.2f)) c.DrawCircle(cx, cy, r - 0.6f, rim);

        // dashed ring and inlay
        using (var dash = Ink.Stroke(Ink.Alpha(stripe, 200), 1.6f))
        {
            dash.PathEffect = SKPathEffect.CreateDash(new[] { 4f, 3f }, 0);
            // At radius 31 the dashes run between the inserts, which end at 35, and the inlay's
            // ring, which ends at 28.
            c.DrawCircle(cx, cy, r - 14, dash);
        }
        using (var inl = Ink.Radial(new SKPoint(cx - 6, cy - 8), 40, SKColors.White, inlay, Ink.Darker(inlay, 0.12f)))
            c.DrawCircle(cx, cy, r - 18, inl);
        using (var ring = Ink.Stroke(Ink.Darker(body, 0.1f), 2f)) c.DrawCircle(cx, cy, r - 18, ring);

        // 1000 becomes "1K" and is set at size 27 for two characters; 100 gets 22 and 5 gets 30.
        string label = value >= 1000 ? $"{value / 1000}K" : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float size = label.Length <= 1 ? 30 : label.Length == 2 ? 27 : 22;
        using (var tp = Ink.Fill(text))
            Ink.Label(c, label, cx, cy, _fonts.Sans(true), size, tp, 1, 44);

        // glossy highlight
        using (var gloss = Ink.Radial(new SKPoint(cx - 16, cy - 22), 34, new SKColor(255, 255, 255, 80), SKColors.Transparent))
            c.DrawCircle(cx, cy, r, gloss);
    }
}
