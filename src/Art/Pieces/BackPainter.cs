/*
 * Paints one of ten card backs, chosen by number, in 140 × 200 reference units. Draw lays down
 * white paper and a shaded inner panel, clips to that panel, hands over to one pattern method,
 * then lifts the clip and strokes the borders on top. The pattern methods lean on that clip: many
 * of their loops run past the panel's edges and let the overshoot be cut. No state is kept between
 * calls, and Draw sets no scale, so scaling to real pixels has to be on the canvas beforehand.
 */
using Quorvale.Art.Cards;
using SkiaSharp;

namespace Quorvale.Art.Pieces;

/// <summary>Ten card backs on the 140 × 200 reference card, each a pattern inside a white margin.</summary>
internal sealed class BackPainter
{
    private const float W = FacePainter.W, H = FacePainter.H;

    /// <summary>
    /// Indexed by back number, in step with the switch in Draw: a new row also needs a case there,
    /// or it falls to Medallion. Stars, Waves and SuitTiles repeat a Main or Dark value as a
    /// literal, so recolouring rows 3, 5 or 8 means changing those methods too.
    /// </summary>
    private static readonly (SKColor Main, SKColor Dark, SKColor Line)[] Colors =
    {
        (new SKColor(0xC0, 0x1C, 0x2E), new SKColor(0x86, 0x0E, 0x1C), new SKColor(0xFF, 0xD6, 0xD6)),  // 0 red lattice
        (new SKColor(0x1F, 0x4E, 0xB4), new SKColor(0x10, 0x2C, 0x70), new SKColor(0xD4, 0xE2, 0xFF)),  // 1 blue lattice
        (new SKColor(0x1C, 0x7A, 0x48), new SKColor(0x0C, 0x48, 0x28), new SKColor(0xD8, 0xF4, 0xE0)),  // 2 green rosette
        (new SKColor(0x18, 0x24, 0x4C), new SKColor(0x0A, 0x10, 0x26), new SKColor(0xF2, 0xC9, 0x5C)),  // 3 navy stars
        (new SKColor(0x1A, 0x1A, 0x1E), new SKColor(0x08, 0x08, 0x0A), new SKColor(0xD8, 0xAE, 0x4E)),  // 4 black & gold sunburst
        (new SKColor(0x6A, 0x2C, 0xA0), new SKColor(0x3E, 0x14, 0x66), new SKColor(0xEB, 0xD6, 0xFF)),  // 5 purple waves
        (new SKColor(0x0E, 0x8A, 0x8A), new SKColor(0x06, 0x50, 0x52), new SKColor(0xD2, 0xF8, 0xF4)),  // 6 teal checks
        (new SKColor(0xD8, 0x62, 0x1E), new SKColor(0x8C, 0x32, 0x0C), new SKColor(0xFF, 0xE6, 0xC8)),  // 7 orange diamonds
        (new SKColor(0x5A, 0x62, 0x70), new SKColor(0x30, 0x36, 0x40), new SKColor(0xEE, 0xF0, 0xF4)),  // 8 slate suits
        (new SKColor(0x12, 0x5C, 0x3A), new SKColor(0x06, 0x30, 0x1E), new SKColor(0xE6, 0xC2, 0x62)),  // 9 emerald medallion
    };

    public void Draw(SKCanvas c, int n)
    {
        // Numbers out of range are pulled to the nearest back, so -1 gives 0 and 12 gives 9, which
        // keeps the lookup below within the table.
        n = Math.Clamp(n, 0, Colors.Length - 1);
        var (main, dark, line) = Colors[n];
        var card = FacePainter.CardRect;
        using (var paper = Ink.Fill(SKColors.White)) c.DrawRoundRect(card, FacePainter.Radius, FacePainter.Radius, paper);
        var inner = new SKRect(7, 7, W - 7, H - 7);
        using var innerRr = new SKRoundRect(inner, 6);
        // The panel's corners lie about 112 units from the centre (63 across, 93 down), inside the
        // gradient's radius of 120, so the shading is still darkening when it reaches them.
        using (var bg = Ink.Radial(new SKPoint(W / 2, H / 2), 120, Ink.Lighter(main, 0.08f), main, dark)) c.DrawRoundRect(innerRr, bg);
        c.Save();
        c.ClipRoundRect(innerRr, antialias: true);
        switch (n)
        {
            case 0: case 1: Lattice(c, inner, line); break;
            case 2: Rosette(c, inner, line); break;
            case 3: Stars(c, inner, line); break;
            case 4: Sunburst(c, inner, line); break;
            case 5: Waves(c, inner, line); break;
            case 6: Checks(c, inner, line, dark); break;
            case 7: Diamonds(c, inner, line); break;
            case 8: SuitTiles(c, inner, line); break;
            default: Medallion(c, inner, line); break;
        }
        // Must come before the frame and border: under the clip the frame would lose the outer
        // half of its stroke, and the grey border on the card's edge would not show.
        c.Restore();
        using (var edge = Ink.Stroke(line.WithAlpha(200), 1.2f)) c.DrawRoundRect(new SKRect(10, 10, W - 10, H - 10), 4, 4, edge);
        using (var frame = Ink.Stroke(dark, 1f)) c.DrawRoundRect(innerRr, frame);
        using (var border = Ink.Stroke(new SKColor(0xB8, 0xB8, 0xC0), 1f)) c.DrawRoundRect(card, FacePainter.Radius, FacePainter.Radius, border);
    }

    private static void Lattice(SKCanvas c, SKRect r, SKColor line)
    {
        using var p = Ink.Stroke(line.WithAlpha(150), 0.9f);
        // The range is far wider than the panel because the lines slant. One starting at d = -180
        // is off the panel at the top, yet it enters through the left edge and crosses the lower
        // left corner.
        for (float d = -H; d < W + H; d += 9)
        {
            c.DrawLine(r.Left + d, r.Top, r.Left + d + H, r.Top + H, p);
            c.DrawLine(r.Left + d, r.Top, r.Left + d - H, r.Top + H, p);
        }
        using var dot = Ink.Fill(line.WithAlpha(200));
        // Even rows start at the left edge and odd rows half a step, 4.5, further in, which
        // staggers the dots.
        for (float y = r.Top; y < r.Bottom + 9; y += 9)
            for (float x = r.Left + ((int)((y - r.Top) / 9) % 2 == 0 ? 0 : 4.5f); x < r.Right + 9; x += 9)
                c.DrawCircle(x, y + 4.5f, 1.1f, dot);
        Oval(c, line);
    }

    /// <summary>
    /// Lattice calls this last, so the nearly opaque fill hides the lattice behind the pips. The
    /// pips use DeckStyle.All[0], so changing that style also changes backs 0 and 1.
    /// </summary>
    private static void Oval(SKCanvas c, SKColor line)
    {
        var o = new SKRect(W / 2 - 28, H / 2 - 38, W / 2 + 28, H / 2 + 38);
        using var fill = Ink.Fill(line.WithAlpha(235));
        c.DrawOval(o, fill);
        using var ring = Ink.Stroke(line, 1.4f);
        c.DrawOval(new SKRect(o.Left - 4, o.Top - 4, o.Right + 4, o.Bottom + 4), ring);
        var inkStyle = DeckStyle.All[0];
        FacePainter.Pip(c, inkStyle, Suits.Spade, W / 2 - 11, H / 2 - 13, 17, false);
        FacePainter.Pip(c, inkStyle, Suits.Heart, W / 2 + 11, H / 2 - 13, 17, false);
        FacePainter.Pip(c, inkStyle, Suits.Club, W / 2 - 11, H / 2 + 13, 17, false);
        FacePainter.Pip(c, inkStyle, Suits.Diamond, W / 2 + 11, H / 2 + 13, 17, false);
    }

    private static void Rosette(SKCanvas c, SKRect r, SKColor line)
    {
        using var p = Ink.Stroke(line.WithAlpha(120), 0.7f);
        // The centres sit 30 from the middle and the radius is also 30, so each circle passes
        // through the card's centre and reaches 60 out. The lines pile up in the middle, where the
        // hub covers them.
        for (int i = 0; i < 36; i++)
        {
            float a = i * MathF.PI * 2 / 36;
            c.DrawCircle(W / 2 + 30 * MathF.Cos(a), H / 2 + 30 * MathF.Sin(a), 30, p);
        }
        using var q = Ink.Stroke(line.WithAlpha(90), 0.6f);
        for (float x = r.Left; x <= r.Right + 20; x += 20)
            for (float y = r.Top; y <= r.Bottom + 20; y += 20)
                c.DrawCircle(x, y, 10, q);
        using var hub = Ink.Fill(line.WithAlpha(230));
        c.DrawCircle(W / 2, H / 2, 9, hub);
    }

    private static void Stars(SKCanvas c, SKRect r, SKColor line)
    {
        using var p = Ink.Fill(line.WithAlpha(200));
        var rng = new Random(31);
        // The half-step shift follows the parity of y / 16: y = 15 gives 0 and a start 8 in, y =
        // 31 gives 1 and a start 16 in. Changing the top offset or the spacing means checking that
        // the parity still alternates.
        for (float y = r.Top + 8; y < r.Bottom; y += 16)
            for (float x = r.Left + (((int)(y / 16)) % 2 == 0 ? 8 : 16); x < r.Right; x += 16)
            {
                using var s = Ink.Star(x, y, 3.4f, 1.4f, 5);
                c.DrawPath(s, p);
            }
        using var ring = Ink.Stroke(line, 1.4f);
        c.DrawCircle(W / 2, H / 2, 30, ring);
        // The same navy as Main in row 3. At radius 28 it blanks out the small stars behind the
        // big one but stops short of the ring's stroke, which begins at 29.3.
        using var fill = Ink.Fill(new SKColor(0x18, 0x24, 0x4C));
        c.DrawCircle(W / 2, H / 2, 28, fill);
        using var big = Ink.Star(W / 2, H / 2, 22, 9, 5);
        using var gold = Ink.Vertical(big.Bounds, Ink.Lighter(line, 0.4f), Ink.Darker(line, 0.2f));
        c.DrawPath(big, gold);
        _ = rng;
    }

    private static void Sunburst(SKCanvas c, SKRect r, SKColor line)
    {
        using var p = Ink.Fill(line.WithAlpha(60));
        // The circle is cut into 48 sectors of 7.5 degrees, and the step of 2 fills every other
        // one. The rays are 200 long while the corners are about 112 away, so their flat ends fall
        // outside the clip.
        for (int i = 0; i < 48; i += 2)
        {
            using var ray = new SKPath();
            float a0 = i * MathF.PI * 2 / 48, a1 = (i + 1) * MathF.PI * 2 / 48;
            ray.MoveTo(W / 2, H / 2);
            ray.LineTo(W / 2 + 200 * MathF.Cos(a0), H / 2 + 200 * MathF.Sin(a0));
            ray.LineTo(W / 2 + 200 * MathF.Cos(a1), H / 2 + 200 * MathF.Sin(a1));
            ray.Close();
            c.DrawPath(ray, p);
        }
        using var ring = Ink.Stroke(line, 1.2f);
        for (int k = 0; k < 3; k++) c.DrawCircle(W / 2, H / 2, 18 + k * 7, ring);
        using var hub = Ink.Vertical(new SKRect(0, H / 2 - 16, W, H / 2 + 16), Ink.Lighter(line, 0.3f), Ink.Darker(line, 0.2f));
        c.DrawCircle(W / 2, H / 2, 15, hub);
        using var corner = Ink.Stroke(line.WithAlpha(200), 1f);
        // The signs sx and sy point from a corner into the panel, so one formula serves all four.
        // Measured from the top left corner, k = 1 joins (6, 4) to (4, 6) and k = 3 joins (18, 4)
        // to (4, 18).
        foreach (var (x, y, sx, sy) in new[] { (r.Left, r.Top, 1, 1), (r.Right, r.Top, -1, 1), (r.Left, r.Bottom, 1, -1), (r.Right, r.Bottom, -1, -1) })
            for (int k = 1; k <= 3; k++)
                c.DrawLine(x + sx * 6 * k, y + sy * 4, x + sx * 4, y + sy * 6 * k, corner);
    }

    private static void Waves(SKCanvas c, SKRect r, SKColor line)
    {
        using var p = Ink.Stroke(line.WithAlpha(140), 1f);
        for (float y = r.Top - 10; y < r.Bottom + 10; y += 7)
        {
            using var wave = new SKPath();
            // The line starts 10 units left of the panel so that the clip hides its end. A control
            // point 4 above the baseline lifts a curve's crest by half of that, 2 units.
            wave.MoveTo(r.Left - 10, y);
            for (float x = r.Left - 10; x < r.Right + 10; x += 14)
                wave.QuadTo(x + 3.5f, y - 4, x + 7, y);
            for (float x = r.Left - 3; x < r.Right + 10; x += 14) { }
            c.DrawPath(wave, p);
        }
        using var fill = Ink.Fill(new SKColor(0x6A, 0x2C, 0xA0));
        c.DrawCircle(W / 2, H / 2, 26, fill);
        using var ring = Ink.Stroke(line, 1.5f);
        c.DrawCircle(W / 2, H / 2, 26, ring);
        // The with expression changes the inks in a copy, so the shared entry in DeckStyle.All
        // keeps its own.
        var style = DeckStyle.All[5] with { Ink = new[] { line, line, line, line } };
        FacePainter.Pip(c, style, Suits.Heart, W / 2, H / 2, 26, false);
    }

    private static void Checks(SKCanvas c, SKRect r, SKColor line, SKColor dark)
    {
        using var p = Ink.Fill(dark.WithAlpha(160));
        using var q = Ink.Fill(line.WithAlpha(40));
        const float s = 10;
        // The extra s in both limits covers the partial cells at the right and bottom: a width of
        // 126 needs 13 columns and gets 14.
        for (int iy = 0; iy * s < r.Height + s; iy++)
            for (int ix = 0; ix * s < r.Width + s; ix++)
            {
                var cell = new SKRect(r.Left + ix * s, r.Top + iy * s, r.Left + ix * s + s, r.Top + iy * s + s);
                c.DrawRect(cell, (ix + iy) % 2 == 0 ? p : q);
            }
        using var band = Ink.Fill(line.WithAlpha(230));
        c.DrawRect(new SKRect(r.Left, H / 2 - 12, r.Right, H / 2 + 12), band);
        using var dotP = Ink.Fill(dark);
        for (int i = 0; i < 4; i++) FacePainter.Pip(c, DeckStyle.All[1], i, W / 2 - 39 + i * 26, H / 2, 15, false);
        _ = dotP;
    }

    private static void Diamonds(SKCanvas c, SKRect r, SKColor line)
    {
        // Diamonds up to k = 8 (60 across, 84 down from the centre) fit the panel whole; from k =
        // 9 the clip cuts their tips. Even ones are heavier and brighter than odd ones.
        for (int k = 14; k >= 1; k--)
        {
            using var d = new SKPath();
            float sx = k * 7.5f, sy = k * 10.5f;
            d.MoveTo(W / 2, H / 2 - sy); d.LineTo(W / 2 + sx, H / 2); d.LineTo(W / 2, H / 2 + sy); d.LineTo(W / 2 - sx, H / 2); d.Close();
            using var p = Ink.Stroke(line.WithAlpha((byte)(k % 2 == 0 ? 170 : 90)), k % 2 == 0 ? 1.4f : 0.8f);
            c.DrawPath(d, p);
        }
        using var core = new SKPath();
        core.MoveTo(W / 2, H / 2 - 12); core.LineTo(W / 2 + 8.5f, H / 2); core.LineTo(W / 2, H / 2 + 12); core.LineTo(W / 2 - 8.5f, H / 2); core.Close();
        using var f = Ink.Fill(line); c.DrawPath(core, f);
    }

    private static void SuitTiles(SKCanvas c, SKRect r, SKColor line)
    {
        var style = DeckStyle.All[5] with { Ink = new[] { line.WithAlpha(90), line.WithAlpha(90), line.WithAlpha(90), line.WithAlpha(90) } };
        int i = 0;
        // Odd rows start half a step in. The suit comes from position: in the first row x = 17, y
        // = 17 gives 3 and x = 37 gives 5 % 4 = 1, so neighbours 20 apart differ by two suits and
        // each row alternates between two.
        for (float y = r.Top + 10; y < r.Bottom; y += 19, i++)
            for (float x = r.Left + (i % 2 == 0 ? 10 : 20); x < r.Right; x += 20)
                FacePainter.Pip(c, style, (int)((x + y) / 10) % 4, x, y, 11, false);
        using var plate = Ink.Fill(new SKColor(0x30, 0x36, 0x40, 235));
        c.DrawRoundRect(new SKRect(W / 2 - 30, H / 2 - 30, W / 2 + 30, H / 2 + 30), 10, 10, plate);
        using var ring = Ink.Stroke(line, 1.2f);
        c.DrawRoundRect(new SKRect(W / 2 - 30, H / 2 - 30, W / 2 + 30, H / 2 + 30), 10, 10, ring);
        // The inks are in suit order, so the two middle entries colour the heart and the diamond.
        var inkStyle = DeckStyle.All[5] with { Ink = new[] { line, new SKColor(0xFF, 0x6A, 0x7A), new SKColor(0xFF, 0x6A, 0x7A), line } };
        FacePainter.Pip(c, inkStyle, Suits.Spade, W / 2 - 12, H / 2 - 12, 18, false);
        FacePainter.Pip(c, inkStyle, Suits.Heart, W / 2 + 12, H / 2 - 12, 18, false);
        FacePainter.Pip(c, inkStyle, Suits.Club, W / 2 - 12, H / 2 + 12, 18, false);
        FacePainter.Pip(c, inkStyle, Suits.Diamond, W / 2 + 12, H / 2 + 12, 18, false);
    }

    private static void Medallion(SKCanvas c, SKRect r, SKColor line)
    {
        using var thin = Ink.Stroke(line.WithAlpha(70), 0.6f);
        for (float d = 8; d < 140; d += 8) c.DrawCircle(W / 2, H / 2, d, thin);
        using var ring = Ink.Stroke(line, 2f);
        c.DrawCircle(W / 2, H / 2, 34, ring);
        using var fill = Ink.Radial(new SKPoint(W / 2, H / 2), 32, new SKColor(0x1C, 0x7A, 0x4E), new SKColor(0x08, 0x3A, 0x24));
        c.DrawCircle(W / 2, H / 2, 32, fill);
        // the Quorvale mark: a Q drawn as a ring with a tail
        using var q = Ink.Stroke(line, 5f);
        // The tail starts inside this ring and ends outside it, crossing the stroke, and both stay
        // within the disc of radius 32.
        c.DrawCircle(W / 2, H / 2 - 2, 15, q);
        c.DrawLine(W / 2 + 6, H / 2 + 8, W / 2 + 17, H / 2 + 19, q);
        using var sp = Ink.Fill(line);
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2 + MathF.PI / 4;
            using var star = Ink.Star(W / 2 + 48 * MathF.Cos(a), H / 2 + 62 * MathF.Sin(a), 5, 2, 4);
            c.DrawPath(star, sp);
        }
    }
}
