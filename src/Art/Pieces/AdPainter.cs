/*
 * Draws the house ads in reference units; Painters.Draw takes the size of a kind from Size and
 * passes it back as w and h. Draw lays the shared background, specks and gold rim, then branches
 * on the kind and places its items mostly as fractions of w and h. The helpers add the suit discs,
 * tilted cards, play button and test mark. Captions go through fonts.Caption with an "ad.house."
 * id and an English text, while the game's name is drawn as a fixed string.
 */
using Quorvale.Art.Cards;
using Quorvale.Art.Text;
using SkiaSharp;

namespace Quorvale.Art.Pieces;

/// <summary>
/// The house creatives the test ad networks show: a banner, a 300 × 250 rectangle, a full-screen
/// interstitial and the rewarded video's picture. Each is marked as a test ad; the text of the video's
/// countdown and its progress bar are drawn over it by the ad view.
/// </summary>
internal sealed class AdPainter(FontSet fonts)
{
    public static readonly string[] Kinds = { "banner", "rect", "interstitial", "video" };

    /// <summary>
    /// Interstitial and video share the last size, as they share the default branch of Draw; a new
    /// kind falls into both unless it gets its own case.
    /// </summary>
    public static (int, int) Size(string kind) => kind switch
    {
        "banner" => (569, 89),
        "rect" => (533, 444),
        _ => (600, 860),
    };

    static readonly SKColor Deep = new(0x12, 0x2C, 0x5A), Sky = new(0x2E, 0x7B, 0xD0), Gold = new(0xFF, 0xD4, 0x5C), Cream = new(0xFF, 0xF6, 0xE0);

    public void Draw(SKCanvas c, string kind, float w, float h)
    {
        var all = new SKRect(0, 0, w, h);
        using (var bg = Ink.Vertical(all, Sky, Deep)) c.DrawRoundRect(all, 10, 10, bg);
        Ink.Speckle(c, all, (int)(w * h / 900), new SKColor(255, 255, 255, 40), 2.2f, kind.Length);
        // Inset by half the 3-unit stroke, so the rim's outer edge lies on the picture's edge
        // instead of being cut off.
        using (var rim = Ink.Stroke(Gold, 3)) c.DrawRoundRect(new SKRect(1.5f, 1.5f, w - 1.5f, h - 1.5f), 9, 9, rim);
        var bold = fonts.Sans(true);
        using var white = Ink.Fill(SKColors.White);
        using var gold = Ink.Fill(Gold);
        switch (kind)
        {
            case "banner":
                Suit4(c, h * 0.5f, h * 0.5f, h * 0.34f);
                Ink.Label(c, "QUORVALE POKER", w * 0.55f, h * 0.36f, bold, h * 0.3f, gold, 1, w * 0.6f);
                Lettering.Label(c, fonts, fonts.Caption("ad.house.banner", "Six tables, one chip stack"), w * 0.55f, h * 0.72f, h * 0.2f, false, white, w * 0.6f);
                Tag(c, w - 8, 6, h * 0.16f);
                break;
            case "rect":
                Ink.Label(c, "QUORVALE", w / 2, h * 0.2f, fonts.Serif(true), h * 0.14f, gold, 1, w - 40);
                // Starting 0.24h left of the middle with steps of 0.16h puts the four centres at
                // -0.24h, -0.08h, 0.08h and 0.24h, even about the middle.
                Suit4(c, w / 2 - h * 0.24f, h * 0.47f, h * 0.11f, spread: h * 0.16f);
                Lettering.Label(c, fonts, fonts.Caption("ad.house.rect", "Video poker, bingo, memory and more"), w / 2, h * 0.7f, h * 0.055f, false, white, w - 40);
                Pill(c, w / 2, h * 0.85f, w * 0.5f, h * 0.11f, fonts.Caption("ad.house.play", "PLAY NOW"));
                Tag(c, w - 8, 8, h * 0.04f);
                break;
            default:
                Ink.Label(c, "QUORVALE", w / 2, h * 0.16f, fonts.Serif(true), h * 0.085f, gold, 1, w - 60);
                Lettering.Label(c, fonts, kind == "video" ? fonts.Caption("ad.house.video", "REWARDED VIDEO") : fonts.Caption("ad.house.kind", "HOUSE AD"), w / 2, h * 0.25f, h * 0.035f, true, white, w - 60);
                // The tilt runs -14, -7, 0, 7, 14 degrees from left to right, and i also picks the
                // suit.
                for (int i = 0; i < 5; i++) Card(c, w / 2 + (i - 2) * w * 0.15f, h * 0.47f, w * 0.13f, (i - 2) * 7f, i);
                Lettering.Label(c, fonts, fonts.Caption("ad.house.full", "Chips every day. Tables for every mood."), w / 2, h * 0.68f, h * 0.028f, false, white, w - 60);
                if (kind != "video") Pill(c, w / 2, h * 0.8f, w * 0.55f, h * 0.075f, fonts.Caption("ad.house.play", "PLAY NOW"));
                Tag(c, w - 14, 14, h * 0.022f);
                break;
        }
    }

    /// <summary>
    /// The box hangs from its right edge and is sized from the measured word plus half a letter
    /// size of padding at each side, so a longer translation grows to the left and the mark stays
    /// in its corner.
    /// </summary>
    void Tag(SKCanvas c, float right, float top, float size)
    {
        string word = fonts.Caption("ad.house.test", "TEST AD");
        float tw = Lettering.Width(fonts, word, size, true) + size;
        var r = new SKRect(right - tw, top, right, top + size * 1.6f);
        using (var p = Ink.Fill(new SKColor(0, 0, 0, 120))) c.DrawRoundRect(r, 4, 4, p);
        using var ink = Ink.Fill(Cream);
        Lettering.Label(c, fonts, word, r.MidX, r.MidY, size, true, ink);
    }

    void Pill(SKCanvas c, float cx, float cy, float w, float h, string caption)
    {
        var r = new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
        using (var p = Ink.Vertical(r, new SKColor(0x6E, 0xD8, 0x5A), new SKColor(0x1E, 0x8A, 0x2E))) c.DrawRoundRect(r, h / 2, h / 2, p);
        using var ink = Ink.Fill(SKColors.White);
        // The caption may use w - h, which keeps it off the two half-round ends of radius h / 2.
        Lettering.Label(c, fonts, caption, cx, cy, h * 0.45f, true, ink, w - h);
    }

    static void Suit4(SKCanvas c, float x, float y, float r, float spread = 0)
    {
        // Indexed like Suits.Path: 0 spade, 1 heart, 2 diamond, 3 club, hence red in the middle.
        var inks = new[] { new SKColor(0x1A, 0x1A, 0x22), new SKColor(0xD8, 0x1C, 0x30), new SKColor(0xD8, 0x1C, 0x30), new SKColor(0x1A, 0x1A, 0x22) };
        for (int s = 0; s < (spread > 0 ? 4 : 1); s++)
        {
            float sx = x + s * spread;
            using (var disc = Ink.Fill(new SKColor(0xFF, 0xF6, 0xE0))) c.DrawCircle(sx, y, r, disc);
            using var path = Suits.Path(s, sx, y, r * 1.2f);
            using var p = Ink.Fill(inks[s]);
            c.DrawPath(path, p);
        }
    }

    static void Card(SKCanvas c, float cx, float cy, float w, float degrees, int i)
    {
        float h = w * 1.43f;
        // Save and Restore keep the tilt to this card; without them each turn would add to the one
        // before.
        c.Save();
        c.RotateDegrees(degrees, cx, cy);
        var r = new SKRect(cx - w / 2, cy - h / 2, cx + w / 2, cy + h / 2);
        using (var p = Ink.Fill(Cream)) c.DrawRoundRect(r, w * 0.08f, w * 0.08f, p);
        using (var p = Ink.Stroke(new SKColor(0xC8, 0x96, 0x2C), 2)) c.DrawRoundRect(r, w * 0.08f, w * 0.08f, p);
        // The fifth card, i = 4, wraps round to the spade.
        int suit = i % 4;
        using var path = Suits.Path(suit, cx, cy, w * 0.5f);
        using var ink = Ink.Fill(suit is 1 or 2 ? new SKColor(0xD8, 0x1C, 0x30) : new SKColor(0x1A, 0x1A, 0x22));
        c.DrawPath(path, ink);
        c.Restore();
    }
}
