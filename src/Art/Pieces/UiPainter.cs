/*
 * Draws the buttons, interface pieces, logo, suit symbols and placeholder onto a canvas that
 * Painters.Draw supplies, while FeltBitmap makes a bitmap of its own. Three ways of measuring are
 * in use: Button scales the canvas to a height of 80 units, the logo and suits have fixed
 * coordinates that must match the size Painters passes for them, and the pieces work in output
 * pixels, mostly as fractions of the sides. Words come from the shared FontSet by caption id. The
 * name tables also decide which keys exist, since Painters builds its key list from them.
 */
using Quorvale.Art.Cards;
using Quorvale.Art.Text;
using SkiaSharp;

namespace Quorvale.Art.Pieces;

/// <summary>Buttons, panels, the table felt and the other interface pieces, the logo and the placeholder.</summary>
internal sealed class UiPainter
{
    private readonly FontSet _fonts;

    public UiPainter(FontSet fonts) { _fonts = fonts; }

    /// <summary>
    /// Button looks colours up here both for a bare colour name and for the Color of a Named entry.
    /// Both spellings of grey hold the same value, so either key draws the same button.
    /// </summary>
    private static readonly Dictionary<string, SKColor> Colors = new(StringComparer.Ordinal)
    {
        ["green"] = new(0x1F, 0xA0, 0x4A), ["red"] = new(0xD0, 0x24, 0x34), ["blue"] = new(0x24, 0x6C, 0xD8),
        ["gold"] = new(0xE8, 0xA8, 0x1C), ["grey"] = new(0x6A, 0x72, 0x80), ["gray"] = new(0x6A, 0x72, 0x80),
        ["purple"] = new(0x7C, 0x3C, 0xC8), ["orange"] = new(0xEE, 0x7A, 0x14), ["dark"] = new(0x2A, 0x2E, 0x38),
    };

    /// <summary>Named buttons: colour, label and icon ("" for none).</summary>
    public static readonly Dictionary<string, (string Color, string Label, string Icon)> Named = new(StringComparer.Ordinal)
    {
        ["deal"] = ("green", "DEAL", ""), ["draw"] = ("blue", "DRAW", ""), ["bet"] = ("gold", "BET", ""),
        ["retry"] = ("green", "RETRY", ""), ["double"] = ("red", "DOUBLE UP", ""), ["reset"] = ("red", "RESET", ""),
        ["hold"] = ("gold", "HOLD", ""), ["collect"] = ("gold", "COLLECT", ""), ["change"] = ("blue", "CHANGE", ""),
        ["hit"] = ("red", "HIT", ""), ["high"] = ("red", "HIGH", ""), ["low"] = ("blue", "LOW", ""),
        ["ok"] = ("green", "OK", ""), ["cancel"] = ("grey", "CANCEL", ""), ["yes"] = ("green", "YES", ""),
        ["no"] = ("red", "NO", ""), ["start"] = ("gold", "START", ""), ["play"] = ("green", "PLAY", ""),
        ["back"] = ("grey", "", "back"), ["menu"] = ("dark", "", "menu"), ["close"] = ("red", "", "close"),
        ["help"] = ("blue", "", "help"), ["settings"] = ("grey", "", "gear"), ["sound"] = ("blue", "", "sound"),
        ["plain"] = ("green", "", ""), ["small"] = ("blue", "", ""),
    };

    /// <summary>
    /// Painters copies this once as its button list: colours, then named buttons, then "round",
    /// which has no table entry because Button draws it apart. "gray" is skipped here and added by
    /// Painters itself.
    /// </summary>
    public static IEnumerable<string> ButtonNames => Colors.Keys.Where(k => k != "gray").Concat(Named.Keys).Append("round");

    /// <summary>
    /// A new name here becomes a "ui/" key at once, but needs a case in Piece, or it shows the
    /// placeholder, and a line in PieceSize unless 64 × 64 suits it. "felt" is the exception:
    /// Painters sends it to FeltBitmap.
    /// </summary>
    public static readonly string[] Pieces =
    {
        "white", "panel", "felt", "cover", "dim", "frame", "slot", "shadow", "arrow", "spinner", "toggleon", "toggleoff",
        "alert", "menu", "hold", "star", "lock", "check", "glow",
    };

    /// <summary>
    /// The frame is 12 units larger than the 140 × 200 card each way, which leaves 6 at each side
    /// when centred on one. White, arrow, spinner, star, lock and check take the square at the end,
    /// as does an unknown name.
    /// </summary>
    public static (int, int) PieceSize(string name) => name switch
    {
        "felt" or "cover" or "dim" => (640, 960),
        "frame" => (152, 212),
        "slot" or "shadow" => (140, 200),
        "toggleon" or "toggleoff" => (120, 64),
        "alert" => (560, 360),
        "menu" => (560, 720),
        "panel" => (560, 400),
        "hold" => (120, 44),
        "glow" => (160, 160),
        _ => (64, 64),
    };

    // ---------------------------------------------------------------- buttons

    public void Button(SKCanvas c, string name, int pw, int ph)
    {
        // Handled before the scaling below, because RoundButton works in output pixels.
        if (name == "round") { RoundButton(c, Colors["green"], Math.Min(pw, ph), pw, ph); return; }
        string color = name, label = "", icon = "";
        // A named button replaces all three values: "deal" becomes green with DEAL. Another name
        // stands for its own colour without label or icon, so "purple" is a blank purple button.
        if (Named.TryGetValue(name, out var n)) (color, label, icon) = n;
        // Only labelled buttons ask for a caption, for example under "button.deal"; the table's
        // label is the English text handed along.
        if (label.Length > 0) label = _fonts.Caption("button." + name, label);
        var main = Colors.TryGetValue(color, out var m) ? m : Colors["green"];

        const float refH = 80;
        // A 110 × 40 button gives s = 0.5 and w = 220, so corners, edge and letters keep their
        // proportions at each size. The floor of 40 keeps the shapes below from turning inside out
        // when the output is very narrow.
        float s = ph / refH, w = Math.Max(pw / s, 40);
        c.Scale(s);
        // The face ends 7 units above the bottom to leave room for the edge, 3 lower, and the
        // shadow, 4 lower plus its blur.
        var outer = new SKRect(3, 3, w - 3, refH - 7);
        float rad = Math.Min(18, outer.Height / 2);
        using (var shadow = Ink.Fill(new SKColor(0, 0, 0, 120)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f);
            c.DrawRoundRect(new SKRect(outer.Left, outer.Top + 4, outer.Right, outer.Bottom + 4), rad, rad, shadow);
        }
        // A darker copy 3 units lower; the face drawn next hides all but a strip at the foot,
        // which reads as thickness. Drawn after the face, it would cover it.
        using (var edge = Ink.Fill(Ink.Darker(main, 0.45f))) c.DrawRoundRect(new SKRect(outer.Left, outer.Top + 3, outer.Right, outer.Bottom + 3), rad, rad, edge);
        using (var body = Ink.Vertical(outer, Ink.Lighter(main, 0.35f), main, Ink.Darker(main, 0.2f))) c.DrawRoundRect(outer, rad, rad, body);
        var gloss = new SKRect(outer.Left + 5, outer.Top + 3, outer.Right - 5, outer.MidY);
        using (var g = Ink.Vertical(gloss, new SKColor(255, 255, 255, 110), new SKColor(255, 255, 255, 15)))
            c.DrawRoundRect(gloss, rad - 4, rad - 4, g);
        using (var line = Ink.Stroke(Ink.Lighter(main, 0.55f), 1.5f))
            c.DrawRoundRect(new SKRect(outer.Left + 1, outer.Top + 1, outer.Right - 1, outer.Bottom - 1), rad - 1, rad - 1, line);

        float cx = w / 2, cy = outer.MidY;
        if (label.Length > 0)
        {
            // Clear of the rounded ends and of the edge: a long label is set smaller (one line down to 22, the
            // last step down to 18 of the 32), breaks onto two lines where its words allow, and is squeezed last.
            using var set = Lettering.Fit(_fonts, label, 32, 22, 18, true, Math.Max(1, w - 48), outer.Height - 16);
            using (var sh = Ink.Fill(new SKColor(0, 0, 0, 110))) Lettering.Draw(c, _fonts, set, cx, cy + 2, sh);
            using (var tp = Ink.Fill(SKColors.White)) Lettering.Draw(c, _fonts, set, cx, cy, tp);
        }
        else if (icon.Length > 0) Icon(c, icon, cx, cy, 22);
    }

    private static void RoundButton(SKCanvas c, SKColor main, int d, int pw, int ph)
    {
        // The disc fills 90% of the shorter side. At d = 100 the radius is 45 and the shadow, 4
        // lower, ends at 99, just inside the picture before its blur.
        float cx = pw / 2f, cy = ph / 2f, r = d / 2f * 0.9f;
        using (var shadow = Ink.Fill(new SKColor(0, 0, 0, 110)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, d * 0.025f);
            c.DrawCircle(cx, cy + d * 0.04f, r, shadow);
        }
        using (var body = Ink.Radial(new SKPoint(cx - r * 0.3f, cy - r * 0.4f), r * 1.8f, Ink.Lighter(main, 0.4f), main, Ink.Darker(main, 0.35f)))
            c.DrawCircle(cx, cy, r, body);
        using (var ring = Ink.Stroke(Ink.Lighter(main, 0.6f), d * 0.02f)) c.DrawCircle(cx, cy, r * 0.97f, ring);
    }

    /// <summary>
    /// Button passes r = 22 in its 80-unit space. The shapes scale with r, but the stroke widths
    /// are fixed numbers, so a different r also needs new widths. An icon name without a case draws
    /// nothing.
    /// </summary>
    private static void Icon(SKCanvas c, string icon, float cx, float cy, float r)
    {
        using var stroke = Ink.Stroke(SKColors.White, 5.5f);
        using var fill = Ink.Fill(SKColors.White);
        switch (icon)
        {
            case "back":
                using (var p = new SKPath())
                {
                    p.MoveTo(cx + r * 0.1f, cy - r * 0.75f); p.LineTo(cx - r * 0.7f, cy); p.LineTo(cx + r * 0.1f, cy + r * 0.75f);
                    c.DrawPath(p, stroke);
                    c.DrawLine(cx - r * 0.6f, cy, cx + r * 0.8f, cy, stroke);
                }
                break;
            case "menu":
                for (int i = -1; i <= 1; i++) c.DrawLine(cx - r * 0.8f, cy + i * r * 0.55f, cx + r * 0.8f, cy + i * r * 0.55f, stroke);
                break;
            case "close":
                c.DrawLine(cx - r * 0.6f, cy - r * 0.6f, cx + r * 0.6f, cy + r * 0.6f, stroke);
                c.DrawLine(cx + r * 0.6f, cy - r * 0.6f, cx - r * 0.6f, cy + r * 0.6f, stroke);
                break;
            case "help":
                using (var p = new SKPath())
                {
                    // The hook of the question mark: from 180° at the left, clockwise over the top
                    // for 250°, ending at 70° at the lower right, where the line to the stem takes
                    // over.
                    p.AddArc(new SKRect(cx - r * 0.45f, cy - r * 0.85f, cx + r * 0.45f, cy - r * 0.05f), 180, 250);
                    p.LineTo(cx, cy + r * 0.25f);
                    c.DrawPath(p, stroke);
                    c.DrawCircle(cx, cy + r * 0.72f, 3.6f, fill);
                }
                break;
            case "gear":
                using (var g = Ink.Star(cx, cy, r * 0.9f, r * 0.62f, 8, 0)) c.DrawPath(g, fill);
                using (var hole = Ink.Stroke(SKColors.White, 5f)) c.DrawCircle(cx, cy, r * 0.5f, hole);
                // The middle is painted in the base grey of the "settings" button to look like a
                // hole, so it has to change along with that colour.
                using (var inner = Ink.Fill(new SKColor(0x6A, 0x72, 0x80))) c.DrawCircle(cx, cy, r * 0.28f, inner);
                break;
            case "sound":
                using (var p = new SKPath())
                {
                    p.MoveTo(cx - r * 0.85f, cy - r * 0.3f); p.LineTo(cx - r * 0.45f, cy - r * 0.3f); p.LineTo(cx, cy - r * 0.75f);
                    p.LineTo(cx, cy + r * 0.75f); p.LineTo(cx - r * 0.45f, cy + r * 0.3f); p.LineTo(cx - r * 0.85f, cy + r * 0.3f); p.Close();
                    c.DrawPath(p, fill);
                }
                using (var wave = Ink.Stroke(SKColors.White, 4f))
                {
                    // Both waves open to the right: -50° plus a sweep of 100° ends at 50°, even
                    // about the horizontal. The boxes share their left side, so the second wave
                    // reaches further out, 0.9r against 0.5r.
                    c.DrawArc(new SKRect(cx - r * 0.4f, cy - r * 0.5f, cx + r * 0.5f, cy + r * 0.5f), -50, 100, false, wave);
                    c.DrawArc(new SKRect(cx - r * 0.4f, cy - r * 0.9f, cx + r * 0.9f, cy + r * 0.9f), -50, 100, false, wave);
                }
                break;
        }
    }

    // ---------------------------------------------------------------- pieces

    public void Piece(SKCanvas c, string name, int pw, int ph)
    {
        // The canvas is not scaled here, so the measures below are shares of w, h or the shorter
        // side m; a plain number would look thick on a small picture and thin on a large one.
        float w = pw, h = ph, m = Math.Min(w, h);
        var full = new SKRect(0, 0, w, h);
        switch (name)
        {
            case "white":
                using (var p = Ink.Fill(SKColors.White)) c.DrawRect(full, p);
                break;
            case "cover":
                using (var p = Ink.Fill(SKColors.Black)) c.DrawRect(full, p);
                break;
            case "dim":
                using (var p = Ink.Fill(new SKColor(0, 0, 0, 150))) c.DrawRect(full, p);
                break;
            case "panel": Panel(c, full, m, new SKColor(0x1A, 0x22, 0x30, 235), new SKColor(0xD8, 0xB0, 0x50)); break;
            // Opaque: the discards and banked hands lying on the table under the open menu must not show through it.
            case "menu": Panel(c, full, m, new SKColor(0x12, 0x3A, 0x2A, 255), new SKColor(0xE8, 0xC2, 0x5A)); break;
            case "alert":
                Panel(c, full, m, new SKColor(0xF6, 0xF4, 0xEE, 250), new SKColor(0xC0, 0x8C, 0x2C));
                var bar = new SKRect(m * 0.05f, m * 0.05f, w - m * 0.05f, m * 0.05f + h * 0.16f);
                using (var p = Ink.Vertical(bar, new SKColor(0xE0, 0x3A, 0x3A), new SKColor(0xA8, 0x1C, 0x24)))
                    c.DrawRoundRect(bar, m * 0.04f, m * 0.04f, p);
                break;
            case "frame": Frame(c, w, h); break;
            case "slot":
                var slot = new SKRect(m * 0.03f, m * 0.03f, w - m * 0.03f, h - m * 0.03f);
                using (var p = Ink.Fill(new SKColor(0, 0, 0, 60))) c.DrawRoundRect(slot, w * 0.07f, w * 0.07f, p);
                using (var p = Ink.Stroke(new SKColor(255, 255, 255, 120), m * 0.025f))
                {
                    p.PathEffect = SKPathEffect.CreateDash(new[] { m * 0.06f, m * 0.04f }, 0);
                    c.DrawRoundRect(slot, w * 0.07f, w * 0.07f, p);
                }
                break;
            case "shadow":
                using (var p = Ink.Fill(new SKColor(0, 0, 0, 120)))
                {
                    // The box is inset by 0.08m and the blur's sigma is 0.04m, so two sigmas of
                    // fade fit before the picture's edge would cut it.
                    p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, m * 0.04f);
                    c.DrawRoundRect(new SKRect(m * 0.08f, m * 0.08f, w - m * 0.08f, h - m * 0.08f), w * 0.07f, w * 0.07f, p);
                }
                break;
            case "arrow":
                using (var p = new SKPath())
                {
                    p.MoveTo(w * 0.1f, h * 0.35f); p.LineTo(w * 0.55f, h * 0.35f); p.LineTo(w * 0.55f, h * 0.12f); p.LineTo(w * 0.92f, h * 0.5f);
                    p.LineTo(w * 0.55f, h * 0.88f); p.LineTo(w * 0.55f, h * 0.65f); p.LineTo(w * 0.1f, h * 0.65f); p.Close();
                    using (var f = Ink.Vertical(full, new SKColor(0xFF, 0xE8, 0x8A), new SKColor(0xE8, 0xA0, 0x18))) c.DrawPath(p, f);
                    using (var s = Ink.Stroke(new SKColor(0x8A, 0x58, 0x08), m * 0.04f)) c.DrawPath(p, s);
                }
                break;
            case "spinner":
                for (int i = 0; i < 12; i++)
                {
                    float a = i * MathF.PI / 6;
                    // Alpha climbs from 40 to 40 + 11 × 18 = 238 and the radius from 0.04m to
                    // 0.084m, making a tail that fades. A thirteenth dot would reach 256 and no
                    // longer fit the byte.
                    using var p = Ink.Fill(new SKColor(255, 255, 255, (byte)(40 + i * 18)));
                    c.DrawCircle(w / 2 + MathF.Cos(a) * m * 0.36f, h / 2 + MathF.Sin(a) * m * 0.36f, m * (0.04f + i * 0.004f), p);
                }
                break;
            case "toggleon": case "toggleoff": Toggle(c, w, h, name == "toggleon"); break;
            // The tag shares the caption id "button.hold" with the HOLD button, so one translated
            // word serves both. At 120 × 44 the letters start at 0.55h = 24.2 and may take 115.6 -
            // 19.8 = 95.8 in width.
            case "hold":
                var tag = new SKRect(m * 0.05f, m * 0.05f, w - m * 0.05f, h - m * 0.05f);
                using (var p = Ink.Vertical(tag, new SKColor(0xFF, 0xE2, 0x5A), new SKColor(0xE8, 0x9A, 0x10))) c.DrawRoundRect(tag, tag.Height / 2, tag.Height / 2, p);
                using (var p = Ink.Stroke(new SKColor(0x8A, 0x58, 0x08), m * 0.05f)) c.DrawRoundRect(tag, tag.Height / 2, tag.Height / 2, p);
                // One line, clear of the round ends: a quarter of the height at each end, where the curve meets the letters.
                using (var p = Ink.Fill(new SKColor(0x5A, 0x2A, 0x00)))
                using (var set = Lettering.Fit(_fonts, _fonts.Caption("button.hold", "HOLD"), h * 0.55f, h * 0.42f, h * 0.36f, true, Math.Max(1, tag.Width - tag.Height * 0.5f), 0))
                    Lettering.Draw(c, _fonts, set, w / 2, h / 2, p);
                break;
            case "star":
                using (var s = Ink.Star(w / 2, h / 2, m * 0.48f, m * 0.2f, 5))
                {
                    using (var f = Ink.Radial(new SKPoint(w * 0.45f, h * 0.4f), m * 0.5f, new SKColor(0xFF, 0xF6, 0xC0), new SKColor(0xF2, 0xB2, 0x20))) c.DrawPath(s, f);
                    using (var st = Ink.Stroke(new SKColor(0x9A, 0x62, 0x08), m * 0.03f)) c.DrawPath(s, st);
                }
                break;
            case "lock":
                using (var body = Ink.Vertical(full, new SKColor(0xF2, 0xC8, 0x4E), new SKColor(0xB8, 0x84, 0x18)))
                    c.DrawRoundRect(new SKRect(w * 0.18f, h * 0.44f, w * 0.82f, h * 0.92f), m * 0.08f, m * 0.08f, body);
                using (var shackle = Ink.Stroke(new SKColor(0xC8, 0xCC, 0xD4), m * 0.1f))
                    c.DrawArc(new SKRect(w * 0.3f, h * 0.1f, w * 0.7f, h * 0.68f), 180, 180, false, shackle);
                using (var hole = Ink.Fill(new SKColor(0x4A, 0x30, 0x08))) c.DrawCircle(w / 2, h * 0.66f, m * 0.07f, hole);
                break;
            case "check":
                using (var disc = Ink.Fill(new SKColor(0x22, 0xA8, 0x50))) c.DrawCircle(w / 2, h / 2, m * 0.46f, disc);
                using (var p = new SKPath())
                using (var s = Ink.Stroke(SKColors.White, m * 0.11f))
                {
                    p.MoveTo(w * 0.28f, h * 0.52f); p.LineTo(w * 0.44f, h * 0.68f); p.LineTo(w * 0.74f, h * 0.34f);
                    c.DrawPath(p, s);
                }
                break;
            case "glow":
                // The last stop is fully transparent at m / 2, so the light has faded out by the
                // edge of the square and shows no border.
                using (var p = Ink.Radial(new SKPoint(w / 2, h / 2), m / 2, new SKColor(0xFF, 0xF0, 0xA0, 230), new SKColor(0xFF, 0xC8, 0x40, 90), SKColors.Transparent))
                    c.DrawRect(full, p);
                break;
            default:
                Placeholder(c, pw, ph);
                break;
        }
    }

    /// <summary>
    /// The table cloth: a pool of light in the middle, woven threads and a few specks, computed per pixel
    /// (a full-screen gradient plus texture through the canvas costs far more on large phone screens),
    /// then a thin gold pinstripe. Opaque, so it needs no alpha conversion.
    /// </summary>
    public static unsafe SKBitmap FeltBitmap(int w, int h)
    {
        // The channel order matters to the packing at the end of the loop: on a little-endian
        // machine the lowest byte of the uint is red. Alpha is 255 throughout, so premultiplied
        // and plain values are equal.
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        var stops = new[] { new SKColor(0x1E, 0x8A, 0x4E), new SKColor(0x12, 0x66, 0x38), new SKColor(0x07, 0x33, 0x1C) };
        // The light sits at 42% of the height and fades over 0.75 of the longer side: at 640 × 960
        // the centre is (320, 403.2) and the radius 720.
        float cx = w / 2f, cy = h * 0.42f, inv = 1f / (MathF.Max(w, h) * 0.75f);
        int step = Math.Max(3, Math.Min(w, h) / 160);
        byte* basePtr = (byte*)bmp.GetPixels();
        int stride = bmp.RowBytes;
        for (int y = 0; y < h; y++)
        {
            uint* row = (uint*)(basePtr + (long)y * stride);
            float dy = (y - cy) * inv;
            for (int x = 0; x < w; x++)
            {
                float dx = (x - cx) * inv;
                float t = MathF.Min(1, MathF.Sqrt(dx * dx + dy * dy));
                // Two straight blends that meet in the middle colour at t = 0.5, so no ring shows
                // there. At t = 0.25 the colour is halfway between the first two stops.
                var (a, b, k) = t < 0.5f ? (stops[0], stops[1], t * 2) : (stops[1], stops[2], (t - 0.5f) * 2);
                float r = a.Red + (b.Red - a.Red) * k, g = a.Green + (b.Green - a.Green) * k, bl = a.Blue + (b.Blue - a.Blue) * k;
                float shade = (x + y) % step == 0 ? 0.93f : 1f;                      // the weave
                // Position alone decides the flecks, so a redraw is identical. From x = 30 on the
                // product passes int.MaxValue and relies on unchecked arithmetic wrapping round;
                // checked arithmetic would throw here.
                uint hash = (uint)(x * 73856093) ^ (uint)(y * 19349663);
                hash *= 0x9E3779B1u;
                // The top 10 bits run from 0 to 1023, so about 4 pixels in 1024, or 0.4%, are lit;
                // the fleck replaces the weave's shade where both fall.
                if ((hash >> 22) < 4) shade = 1.12f;                                  // a fleck of lint
                row[x] = (uint)Math.Min(255, r * shade) | ((uint)Math.Min(255, g * shade) << 8)
                       | ((uint)Math.Min(255, bl * shade) << 16) | 0xFF000000u;
            }
        }
        // Skia does not see writes through the raw pointer, so it is told of them before the
        // canvas draws on the bitmap.
        bmp.NotifyPixelsChanged();
        using var c = new SKCanvas(bmp);
        float inset = MathF.Min(w, h) * 0.035f;
        using (var line = Ink.Stroke(new SKColor(0xE8, 0xC8, 0x6A, 70), MathF.Max(1, MathF.Min(w, h) * 0.004f)))
            c.DrawRoundRect(new SKRect(inset, inset, w - inset, h - inset), inset * 1.5f, inset * 1.5f, line);
        return bmp;
    }

    private static void Panel(SKCanvas c, SKRect full, float m, SKColor fill, SKColor trim)
    {
        // At 560 × 400 m is 400, giving an inset of 12, corners of 24 and a trim 5.6 wide. The
        // inset leaves room for the shadow, which lies 6 lower.
        float pad = m * 0.03f, rad = m * 0.06f;
        var outer = new SKRect(full.Left + pad, full.Top + pad, full.Right - pad, full.Bottom - pad);
        using (var shadow = Ink.Fill(new SKColor(0, 0, 0, 120)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, pad * 0.6f);
            c.DrawRoundRect(new SKRect(outer.Left, outer.Top + pad * 0.5f, outer.Right, outer.Bottom + pad * 0.5f), rad, rad, shadow);
        }
        using (var body = Ink.Vertical(outer, Ink.Lighter(fill, 0.08f), fill, Ink.Darker(fill, 0.15f))) c.DrawRoundRect(outer, rad, rad, body);
        using (var t = Ink.Vertical(outer, Ink.Lighter(trim, 0.35f), trim, Ink.Darker(trim, 0.3f)))
        {
            // Switched from fill to stroke, the gradient paint draws only the border and leaves
            // the body in sight. The floors of 2 here and 1 below keep the lines visible on small
            // panels.
            t.Style = SKPaintStyle.Stroke; t.StrokeWidth = MathF.Max(2, m * 0.014f);
            c.DrawRoundRect(outer, rad, rad, t);
        }
        using (var inner = Ink.Stroke(trim.WithAlpha(80), MathF.Max(1, m * 0.005f)))
        {
            float i = m * 0.025f;
            c.DrawRoundRect(new SKRect(outer.Left + i, outer.Top + i, outer.Right - i, outer.Bottom - i), rad * 0.7f, rad * 0.7f, inner);
        }
    }

    private static void Frame(SKCanvas c, float w, float h)
    {
        float m = Math.Min(w, h);
        var r = new SKRect(m * 0.05f, m * 0.05f, w - m * 0.05f, h - m * 0.05f);
        float rad = w * 0.09f;
        // Both layers are strokes, so the middle stays clear for whatever the frame lies on. The
        // wider, blurred glow goes first and the sharp line over it.
        using (var glow = Ink.Stroke(new SKColor(0xFF, 0xD8, 0x40, 150), m * 0.06f))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, m * 0.025f);
            c.DrawRoundRect(r, rad, rad, glow);
        }
        using (var line = Ink.Vertical(r, new SKColor(0xFF, 0xF4, 0xB0), new SKColor(0xF0, 0xB0, 0x20), new SKColor(0xB8, 0x78, 0x08)))
        {
            line.Style = SKPaintStyle.Stroke; line.StrokeWidth = m * 0.035f;
            c.DrawRoundRect(r, rad, rad, line);
        }
    }

    private static void Toggle(SKCanvas c, float w, float h, bool on)
    {
        var track = new SKRect(h * 0.08f, h * 0.12f, w - h * 0.08f, h * 0.88f);
        float rad = track.Height / 2;
        var col = on ? new SKColor(0x22, 0xB0, 0x58) : new SKColor(0x70, 0x76, 0x82);
        using (var p = Ink.Vertical(track, Ink.Darker(col, 0.2f), col)) c.DrawRoundRect(track, rad, rad, p);
        using (var p = Ink.Stroke(Ink.Darker(col, 0.4f), h * 0.03f)) c.DrawRoundRect(track, rad, rad, p);
        // The knob's centre is one track radius from the end. At 120 × 64 the track runs from 5.12
        // to 114.88 with radius 24.32, putting the knob at 90.56 when on and 29.44 when off.
        float kx = on ? track.Right - rad : track.Left + rad;
        using (var sh = Ink.Fill(new SKColor(0, 0, 0, 90)))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, h * 0.04f);
            c.DrawCircle(kx, track.MidY + h * 0.04f, rad * 0.85f, sh);
        }
        using (var knob = Ink.Radial(new SKPoint(kx - rad * 0.3f, track.MidY - rad * 0.3f), rad * 1.4f, SKColors.White, new SKColor(0xD8, 0xDC, 0xE2)))
            c.DrawCircle(kx, track.MidY, rad * 0.85f, knob);
    }

    // ---------------------------------------------------------------- logo

    public void Logo(SKCanvas c)
    {
        // Fixed to the 520 × 180 space that Painters passes for the logo; the two must change
        // together.
        const float w = 520;
        var face = _fonts.Serif(true);
        const string word = "Quorvale";
        float size = 104, cy = 92;
        var band = new SKRect(0, cy - size * 0.5f, w, cy + size * 0.4f);

        using (var shadow = Ink.Fill(new SKColor(0, 0, 0, 150)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5);
            Ink.Label(c, word, w / 2 + 3, cy + 6, face, size, shadow, 1, w - 40);
        }
        // The three passes use the same face, size and width limit, so shadow, outline and letters
        // line up. Of the 10-unit outline the gold leaves the outer 5 in sight.
        using (var outline = Ink.Stroke(new SKColor(0x4A, 0x28, 0x04), 10))
            Ink.Label(c, word, w / 2, cy, face, size, outline, 1, w - 40);
        using (var gold = Ink.Vertical(band, new SKColor(0xFF, 0xFB, 0xD8), new SKColor(0xFF, 0xD8, 0x5A), new SKColor(0xE0, 0x96, 0x14), new SKColor(0xFF, 0xE4, 0x80)))
            Ink.Label(c, word, w / 2, cy, face, size, gold, 1, w - 40);

        // the four suits under the word
        var inks = new[] { new SKColor(0x1A, 0x1A, 0x22), new SKColor(0xD8, 0x1C, 0x30), new SKColor(0xD8, 0x1C, 0x30), new SKColor(0x1A, 0x1A, 0x22) };
        float y = 158;
        using (var rule = Ink.Stroke(new SKColor(0xE8, 0xC2, 0x5A), 2.5f))
        {
            c.DrawLine(60, y, 180, y, rule);
            c.DrawLine(340, y, 460, y, rule);
        }
        for (int s = 0; s < 4; s++)
        {
            // Centres at 215, 245, 275 and 305 lie even about 260, the middle, in the gap between
            // the two rules.
            float x = 215 + s * 30;
            using (var disc = Ink.Fill(new SKColor(0xFF, 0xF6, 0xE0))) c.DrawCircle(x, y, 12.5f, disc);
            using (var ring = Ink.Stroke(new SKColor(0xC8, 0x96, 0x2C), 2f)) c.DrawCircle(x, y, 12.5f, ring);
            using var path = Suits.Path(s, x, y, 15);
            using var p = Ink.Fill(inks[s]);
            c.DrawPath(path, p);
        }
    }

    // ---------------------------------------------------------------- suit symbols

    /// <summary>A suit symbol by the card code's suit digit on a 64 × 64 square: 1 spade, 2 heart, 3 diamond, 4 club, 0 the joker's star.</summary>
    public static void Suit(SKCanvas c, int digit)
    {
        var red = new SKColor(0xD2, 0x1C, 0x30);
        var black = new SKColor(0x1A, 0x1A, 0x22);
        // Suits.Path counts suits from 0, so the card digit goes down by one; 0 would become -1
        // and takes the star instead.
        using var path = digit == 0 ? Ink.Star(32, 33, 29, 12, 5) : Suits.Path(digit - 1, 32, 32, 58);
        var ink = digit switch { 0 => new SKColor(0xE8, 0xA8, 0x1C), 2 or 3 => red, _ => black };
        using (var fill = Ink.Vertical(path.Bounds, Ink.Lighter(ink, 0.28f), ink, Ink.Darker(ink, 0.25f))) c.DrawPath(path, fill);
        using (var edge = Ink.Stroke(Ink.Darker(ink, 0.4f), 1.2f)) c.DrawPath(path, edge);
    }

    // ---------------------------------------------------------------- placeholder

    /// <summary>What an unknown key shows: a magenta box with a cross, plainly not finished art.</summary>
    public static void Placeholder(SKCanvas c, int w, int h)
    {
        var r = new SKRect(0, 0, w, h);
        using (var p = Ink.Fill(new SKColor(0xFF, 0x00, 0xC8, 200))) c.DrawRect(r, p);
        // One sixteenth of the shorter side, 4 pixels at 64, and at least 1. The border is moved
        // inward by half of it so that its full width stays inside the picture.
        using var s = Ink.Stroke(SKColors.Black, Math.Max(1, Math.Min(w, h) / 16f));
        c.DrawRect(new SKRect(s.StrokeWidth / 2, s.StrokeWidth / 2, w - s.StrokeWidth / 2, h - s.StrokeWidth / 2), s);
        c.DrawLine(0, 0, w, h, s);
        c.DrawLine(w, 0, 0, h, s);
    }
}
