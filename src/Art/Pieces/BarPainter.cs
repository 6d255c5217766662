/*
 * Draws the table bars on a plate with half-round ends. Draw scales the canvas so the height is 90
 * units and the width follows the output's shape, then works in layers by kind: Plate first, Title
 * over it for the kinds with words, and Stars or Sparkles at the ends. These share one layout
 * rule: the outer 55 units at each end belong to the ornaments and the middle to the words. The
 * result and stage bars get no title.
 */
using Quorvale.Art.Text;
using SkiaSharp;

namespace Quorvale.Art.Pieces;

/// <summary>
/// The bars and banners of the tables: one per hand name, no hand, the result bar, the betting prompt,
/// the stage bar and bingo. Drawn on a plate 90 reference pixels high that stretches to any width.
/// </summary>
internal sealed class BarPainter
{
    public const float RefH = 90;

    /// <summary>The words on each hand's bar, by hand number.</summary>
    public static readonly string[] HandTitles =
    {
        "ONE PAIR", "TWO PAIR", "THREE CARD", "STRAIGHT", "FLUSH", "FULL HOUSE",
        "FOUR CARD", "STRAIGHT FLUSH", "ROYAL STRAIGHT FLUSH", "FIVE CARD",
    };

    // plate colours rise from cool to hot with the hand's worth
    private static readonly SKColor[] HandColors =
    {
        new(0x2C, 0x7B, 0xD6), new(0x1E, 0x9E, 0x8C), new(0x3C, 0xA8, 0x3E), new(0x8C, 0x4C, 0xD6), new(0x1F, 0x5E, 0xC8),
        new(0xE0, 0x7A, 0x18), new(0xD8, 0x2C, 0x52), new(0xC8, 0x1E, 0x2C), new(0xB8, 0x8A, 0x1C), new(0x6A, 0x1C, 0x9C),
    };

    private readonly FontSet _fonts;

    public BarPainter(FontSet fonts) { _fonts = fonts; }

    public void Draw(SKCanvas c, int hand, string kind, int pixelW, int pixelH)
    {
        float s = pixelH / RefH;
        // At 280 × 45 pixels s is 0.5 and w is 560; a wider output stretches the middle and leaves
        // the shape of the ends alone. The floor of 90 keeps a very narrow bar wider than the
        // plate's two round ends of 38 units each.
        float w = Math.Max(pixelW / s, RefH);
        c.Scale(s);
        switch (kind)
        {
            case "hand":
                // Keeps the index inside both arrays; Painters sends 0 to 9 here, and its -1 goes
                // only with the other kinds.
                int h = Math.Clamp(hand, 0, HandTitles.Length - 1);
                Plate(c, w, HandColors[h], h >= 7);
                // gold letters on the top hands, except on the royal's own gold plate where white reads better
                Title(c, _fonts.Caption("hand." + h, HandTitles[h]), w, SKColors.White, Ink.Darker(HandColors[h], h == 8 ? 0.45f : 0f), h == 7 || h == 9);
                if (h >= 7) Sparkles(c, w, h);
                break;
            case "nohand":
                Plate(c, w, new SKColor(0x4A, 0x50, 0x5E), false);
                Title(c, _fonts.Caption("hand.none", "NO HAND"), w, new SKColor(0xDD, 0xE2, 0xEA), new SKColor(0x2A, 0x2E, 0x38), false);
                break;
            case "result":
                Plate(c, w, new SKColor(0xB0, 0x14, 0x24), true);
                break;
            case "bet":
                Plate(c, w, new SKColor(0x0E, 0x5A, 0x34), false);
                Title(c, _fonts.Caption("bar.bet", "PLACE YOUR BET"), w, new SKColor(0xFF, 0xE6, 0x8A), new SKColor(0x06, 0x30, 0x1C), false);
                break;
            case "stage":
                Plate(c, w, new SKColor(0x1C, 0x2C, 0x5C), true);
                Stars(c, w);
                break;
            case "bingo":
                Plate(c, w, new SKColor(0xE0, 0x2E, 0x7A), true);
                Title(c, _fonts.Caption("bar.bingo", "BINGO!"), w, SKColors.White, new SKColor(0x90, 0x0E, 0x46), true);
                Sparkles(c, w, 11);
                break;
        }
    }

    /// <summary>
    /// Layers go from back to front: shadow, trim, body, gloss, outline. The trim is a full plate
    /// 76 units high, and the body drawn 4 units inside it leaves only a ring in sight, so the body
    /// must come after the trim.
    /// </summary>
    private static void Plate(SKCanvas c, float w, SKColor main, bool goldTrim)
    {
        var outer = new SKRect(4, 6, w - 4, RefH - 8);
        float rad = outer.Height / 2;
        using (var shadow = Ink.Fill(new SKColor(0, 0, 0, 110)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f);
            c.DrawRoundRect(new SKRect(outer.Left + 1, outer.Top + 4, outer.Right - 1, outer.Bottom + 4), rad, rad, shadow);
        }
        var trimTop = goldTrim ? new SKColor(0xFF, 0xEC, 0xA0) : new SKColor(0xF0, 0xF2, 0xF6);
        var trimBottom = goldTrim ? new SKColor(0xA8, 0x74, 0x14) : new SKColor(0x8A, 0x90, 0x9C);
        using (var trim = Ink.Vertical(outer, trimTop, trimBottom)) c.DrawRoundRect(outer, rad, rad, trim);

        var inner = new SKRect(outer.Left + 4, outer.Top + 4, outer.Right - 4, outer.Bottom - 4);
        float ir = inner.Height / 2;
        using (var body = Ink.Vertical(inner, Ink.Lighter(main, 0.28f), main, Ink.Darker(main, 0.35f))) c.DrawRoundRect(inner, ir, ir, body);

        // glass highlight over the upper half
        var gloss = new SKRect(inner.Left + ir * 0.4f, inner.Top + 2, inner.Right - ir * 0.4f, inner.MidY);
        using (var g = Ink.Vertical(gloss, new SKColor(255, 255, 255, 95), new SKColor(255, 255, 255, 10)))
            c.DrawRoundRect(gloss, gloss.Height / 2, gloss.Height / 2, g);
        using (var line = Ink.Stroke(Ink.Darker(main, 0.5f), 1.2f)) c.DrawRoundRect(inner, ir, ir, line);
    }

    private void Title(SKCanvas c, string text, float w, SKColor fill, SKColor outline, bool gold)
    {
        // Leaves 55 units free at each end: sparkles reach in to at most 22 + 26 + 7 = 55 and
        // stars to 36 + 15 = 51. The floor of 1 covers bars under 111 units wide.
        float maxW = Math.Max(1, w - 110);
        float cy = (6 + RefH - 8) / 2f;
        // Clear of the end ornaments and inside the plate: smaller, then on two lines, then squeezed.
        using var set = Lettering.Fit(_fonts, text, 40, 30, 22, true, maxW, RefH - 34);
        // The 6-unit outline goes down first, 1.5 units lower; the fill then covers its inner part
        // and leaves the rest as rim and shade.
        using (var stroke = Ink.Stroke(Ink.Darker(outline, 0.3f), 6f))
            Lettering.Draw(c, _fonts, set, w / 2, cy + 1.5f, stroke);
        // Half the height of the whole block of lines, so that one gradient runs over both lines
        // of a broken title. A single line of size 40 gives 20 and a band from 24 to 64.
        float half = set.Size / 2 + set.Pitch * (set.Lines.Count - 1) / 2;
        var band = new SKRect(0, cy - half, w, cy + half);
        using var paint = gold
            ? Ink.Vertical(band, new SKColor(0xFF, 0xFF, 0xE8), new SKColor(0xFF, 0xE0, 0x70), new SKColor(0xF0, 0xA8, 0x20))
            : Ink.Vertical(band, Ink.Lighter(fill, 0.2f), fill, Ink.Darker(fill, 0.12f));
        Lettering.Draw(c, _fonts, set, w / 2, cy, paint);
    }

    private static void Stars(SKCanvas c, float w)
    {
        using var p = Ink.Fill(new SKColor(0xFF, 0xD8, 0x5A));
        float cy = (6 + RefH - 8) / 2f;
        foreach (float x in new[] { 36f, w - 36 })
        {
            using var star = Ink.Star(x, cy, 15, 6.5f, 5);
            c.DrawPath(star, p);
        }
    }

    private static void Sparkles(SKCanvas c, float w, int seed)
    {
        // A fixed seed gives the same picture after a redraw, for instance when the cache dropped
        // it or the language changed. Hand 7 gives 7 × 31 + 5 = 222. The order of the NextDouble
        // calls (distance from the end, height, radius) is part of the result.
        var rng = new Random(seed * 31 + 5);
        using var p = Ink.Fill(new SKColor(255, 255, 255, 220));
        // sparkles sit at the two ends, clear of the title
        for (int i = 0; i < 6; i++)
        {
            float along = 22 + (float)rng.NextDouble() * 26;
            float x = i % 2 == 0 ? along : w - along, y = 16 + (float)rng.NextDouble() * (RefH - 38);
            float r = 3 + (float)rng.NextDouble() * 4;
            using var star = Ink.Star(x, y, r, r * 0.28f, 4, 0);
            c.DrawPath(star, p);
        }
    }
}
