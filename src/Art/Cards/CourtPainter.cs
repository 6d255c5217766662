/*
 * Draws the figures of the court cards and the jokers from paths with fixed coordinates in card
 * units. Court picks a look and hands over to Figure, which paints Bust twice, the second time
 * turned half round, so one set of upper-half coordinates serves both heads. Bust adds what a king
 * or jack holds through KingItem and JackItem, and NeonFigure puts a glowing frame over the same
 * figure. Joker works separately, with a single upright figure and its own choice between neon
 * lines and filled shapes. Shapes are layered back to front, so the order of drawing calls
 * matters.
 */
using Quorvale.Art.Text;
using SkiaSharp;

namespace Quorvale.Art.Cards;

/// <summary>Jacks, queens and kings as double-headed figures (shaded, flat or neon) and the two jokers.</summary>
internal sealed class CourtPainter
{
    private const float W = FacePainter.W, H = FacePainter.H;
    /// <summary>
    /// Centred on (70, 100). The half-turn in Figure goes round (W / 2, H / 2), so the two points
    /// have to coincide for both halves to fill the frame.
    /// </summary>
    private static readonly SKRect Frame = new(31, 24, 109, 176);
    /// <summary>
    /// Only Joker uses the fonts, for its corner letters.
    /// </summary>
    private readonly FontSet _fonts;

    public CourtPainter(FontSet fonts) { _fonts = fonts; }

    /// <summary>
    /// Rank 13 is the king, 12 the queen, and any other value is drawn as a jack. The suit also
    /// indexes the style's ink table, so it must be a valid position there. Changes to the canvas
    /// matrix and clip are wrapped in Save and Restore, so the caller gets the canvas state back as
    /// it was.
    /// </summary>
    public void Court(SKCanvas c, DeckStyle st, int suit, int rank)
    {
        switch (st.Court)
        {
            case CourtLook.Neon: NeonFigure(c, st, suit, rank); break;
            case CourtLook.Flat:
                // large corner indices need the figure a little smaller to keep clear of them
                c.Save();
                // Scaling about the card's centre keeps the figure in the middle. An index size of
                // exactly 40 keeps full scale; above it the 78 by 152 frame shrinks to 62.4 by
                // 121.6.
                if (st.IndexSize > 40) c.Scale(0.8f, 0.8f, W / 2, H / 2);
                Figure(c, st, suit, rank, flat: true);
                c.Restore();
                break;
            default: Figure(c, st, suit, rank, flat: false); break;
        }
    }

    // ---- double-headed figure ----------------------------------------------------------------

    private static void Figure(SKCanvas c, DeckStyle st, int suit, int rank, bool flat)
    {
        var ink = st.Ink[suit];
        var back = Ink.Mix(st.PaperTop, st.Accent, st.DarkPaper ? 0.10f : 0.16f);
        using (var p = Ink.Fill(back)) c.DrawRect(Frame, p);
        for (int half = 0; half < 2; half++)
        {
            c.Save();
            // The turn has to come before the clip, because ClipRect works in the turned
            // coordinates: the same upper rectangle then covers the lower half of the card. With
            // the two swapped, the second pass would be clipped to the upper half while drawing
            // into the lower one, and its bust would vanish.
            if (half == 1) c.RotateDegrees(180, W / 2, H / 2);
            c.ClipRect(new SKRect(Frame.Left, Frame.Top, Frame.Right, H / 2));
            Bust(c, st, suit, rank, ink, flat);
            c.Restore();
        }
        // The divider and the frame lines come after both halves and outside their clips, so they
        // cover the seam and keep their full width along the edge.
        using (var div = Ink.Stroke(ink.WithAlpha(160), 0.8f)) c.DrawLine(Frame.Left, H / 2, Frame.Right, H / 2, div);
        using (var edge = Ink.Stroke(ink, 1.2f)) c.DrawRect(Frame, edge);
        using (var trim = Ink.Stroke(st.Accent, 0.8f)) c.DrawRect(new SKRect(Frame.Left + 2.5f, Frame.Top + 2.5f, Frame.Right - 2.5f, Frame.Bottom - 2.5f), trim);
    }

    /// <summary>
    /// Paints one head in upper-half coordinates and relies on the clip set in Figure to cut
    /// whatever runs past the middle. The flat flag changes only the robe and the gold of the
    /// headgear, from a gradient to a single colour; the rest is the same in both modes.
    /// </summary>
    private static void Bust(SKCanvas c, DeckStyle st, int suit, int rank, SKColor ink, bool flat)
    {
        var robe = rank == 12 ? Ink.Mix(ink, st.Accent2, 0.35f) : ink;
        var trim = st.Accent;
        var second = st.Accent2;
        var skin = st.Skin;
        var hair = st.DarkPaper ? new SKColor(0xC8, 0x9A, 0x5A) : new SKColor(0x6B, 0x45, 0x22);
        // King and jack keep the shade above; the queen's replaces it and also colours the long
        // hair drawn first.
        if (rank == 12) hair = st.DarkPaper ? new SKColor(0xE8, 0xC0, 0x70) : new SKColor(0x8C, 0x55, 0x1E);
        var outline = st.DarkPaper ? new SKColor(0x0A, 0x0C, 0x14) : Ink.Darker(ink, 0.5f);
        using var line = Ink.Stroke(outline.WithAlpha(200), 0.7f);

        // queen's long hair sits behind the head and shoulders
        if (rank == 12)
        {
            using var hp = new SKPath();
            hp.MoveTo(58, 44); hp.CubicTo(52, 58, 54, 72, 50, 80); hp.LineTo(90, 80);
            hp.CubicTo(86, 72, 88, 58, 82, 44); hp.Close();
            using var hf = Ink.Fill(hair); c.DrawPath(hp, hf); c.DrawPath(hp, line);
        }

        // robe and shoulders
        using (var rp = new SKPath())
        {
            // The hem lies at y 101, one unit beyond the frame's middle, so its closing stroke
            // falls outside the half and does not double the divider.
            rp.MoveTo(35, 101); rp.LineTo(35, 90); rp.QuadTo(37, 74, 55, 70); rp.LineTo(85, 70);
            rp.QuadTo(103, 74, 105, 90); rp.LineTo(105, 101); rp.Close();
            using var rf = flat ? Ink.Fill(robe) : Ink.Vertical(rp.Bounds, Ink.Lighter(robe, 0.15f), Ink.Darker(robe, 0.1f));
            c.DrawPath(rp, rf);
            // The pattern below is drawn larger than the robe and trimmed to its outline by this
            // clip.
            c.Save(); c.ClipPath(rp, antialias: true);
            // pattern: a band of the second colour with dots, and a trimmed hem
            using (var band = Ink.Fill(second)) c.DrawRect(new SKRect(63, 70, 77, 101), band);
            // The dots fall at y 78, 84, 90 and 96. The sash drawn next crosses x 70 at y 89 and
            // hides most of the third one.
            using (var dots = Ink.Fill(trim))
                for (float y = 78; y < 101; y += 6) c.DrawCircle(70, y, 1.6f, dots);
            using (var sash = Ink.Stroke(trim, 3.2f)) c.DrawLine(40, 78, 100, 100, sash);
            // Thin edges for the sash. It drops 22 over 60 units, so its half width of 1.6
            // measures about 1.7 vertically (1.6 * 1.065), which is the shift used above and
            // below. A new sash width or slope needs a new shift.
            using (var sash2 = Ink.Stroke(Ink.Darker(trim, 0.3f), 0.6f)) { c.DrawLine(40, 76.3f, 100, 98.3f, sash2); c.DrawLine(40, 79.7f, 100, 101.7f, sash2); }
            // Nine diamonds side by side, starting at x 39, 47 and so on up to 103. The last one
            // reaches x 111, past the robe's edge at 105, and depends on the clip.
            for (float x = 39; x < 104; x += 8)
            {
                using var dp = new SKPath();
                dp.MoveTo(x, 95); dp.LineTo(x + 4, 91); dp.LineTo(x + 8, 95); dp.LineTo(x + 4, 99); dp.Close();
                using var df = Ink.Fill(trim.WithAlpha(170)); c.DrawPath(dp, df);
            }
            // The clip is lifted before the outline is drawn, which would otherwise lose the outer
            // half of its stroke.
            c.Restore();
            c.DrawPath(rp, line);
        }
        // collar
        using (var cp = new SKPath())
        {
            cp.MoveTo(55, 70); cp.LineTo(70, 83); cp.LineTo(85, 70); cp.Close();
            using var cf = Ink.Fill(st.DarkPaper ? new SKColor(0xE8, 0xE8, 0xF0) : SKColors.White); c.DrawPath(cp, cf);
            using var ce = Ink.Stroke(trim, 1.1f); c.DrawPath(cp, ce);
        }
        // neck, head, face
        using (var sk = Ink.Fill(skin))
        {
            // The neck covers the middle of the collar's upper edge. The head outline comes after
            // both fills, so the chin stays visible against a neck of the same colour.
            c.DrawRect(new SKRect(66, 62, 74, 72), sk);
            c.DrawOval(new SKRect(60, 41, 80, 66), sk);
        }
        c.DrawOval(new SKRect(60, 41, 80, 66), line);
        using (var eye = Ink.Fill(new SKColor(0x22, 0x1A, 0x14)))
        {
            // The face mirrors about x 70: the eyes sit at 70 - 4.4 and 70 + 4.4, and brows and
            // cheeks are paired the same way.
            c.DrawCircle(65.6f, 52.5f, 1.2f, eye);
            c.DrawCircle(74.4f, 52.5f, 1.2f, eye);
        }
        using (var brow = Ink.Stroke(hair, 0.8f)) { c.DrawLine(63.5f, 49.8f, 67.5f, 49.4f, brow); c.DrawLine(72.5f, 49.4f, 76.5f, 49.8f, brow); }
        using (var nose = Ink.Stroke(Ink.Darker(skin, 0.3f), 0.7f)) c.DrawLine(70, 53, 69.2f, 57.5f, nose);
        using (var mouth = Ink.Stroke(new SKColor(0xB0, 0x40, 0x40), 0.9f))
        {
            using var mp = new SKPath(); mp.MoveTo(67, 60.5f); mp.QuadTo(70, 62.3f, 73, 60.5f); c.DrawPath(mp, mouth);
        }
        using (var cheek = Ink.Fill(new SKColor(0xE8, 0x80, 0x80, 60))) { c.DrawCircle(63.5f, 57, 2.2f, cheek); c.DrawCircle(76.5f, 57, 2.2f, cheek); }

        // The gradient runs from y 26 to 46, which takes in both the crown (27 to 45) and the
        // tiara (32 to 45), so one paint serves either.
        using var gold = flat ? Ink.Fill(trim) : Ink.Vertical(new SKRect(56, 26, 84, 46), Ink.Lighter(trim, 0.35f), Ink.Darker(trim, 0.15f));
        switch (rank)
        {
            case 13: // king: beard, moustache and a pointed crown, sceptre
            {
                using var bp = new SKPath();
                // A crescent: down round the chin to y 73 and back along an inner edge at 63.5.
                // That edge passes below the mouth, whose curve reaches about 61.4, so the mouth
                // stays visible although the beard is painted later.
                bp.MoveTo(60.5f, 56); bp.QuadTo(62, 71, 70, 73); bp.QuadTo(78, 71, 79.5f, 56);
                bp.QuadTo(76, 63, 70, 63.5f); bp.QuadTo(64, 63, 60.5f, 56); bp.Close();
                using var bf = Ink.Fill(hair); c.DrawPath(bp, bf);
                using var ms = new SKPath(); ms.MoveTo(64, 60); ms.QuadTo(70, 57, 76, 60); ms.QuadTo(70, 59.5f, 64, 60);
                using var msf = Ink.Stroke(hair, 1.4f); c.DrawPath(ms, msf);
                using var crown = new SKPath();
                // The base at y 45 covers the top of the head, which starts at 41. The peaks at
                // (57, 30), (70, 27) and (83, 30) are repeated by the tips below and have to move
                // together with them.
                crown.MoveTo(58, 45); crown.LineTo(57, 30); crown.LineTo(63.5f, 37); crown.LineTo(70, 27);
                crown.LineTo(76.5f, 37); crown.LineTo(83, 30); crown.LineTo(82, 45); crown.Close();
                c.DrawPath(crown, gold); c.DrawPath(crown, line);
                using var jewel = Ink.Fill(second);
                c.DrawCircle(70, 41, 2, jewel); c.DrawCircle(63, 42, 1.4f, jewel); c.DrawCircle(77, 42, 1.4f, jewel);
                using var tips = Ink.Fill(Ink.Lighter(trim, 0.4f));
                c.DrawCircle(57, 30, 1.5f, tips); c.DrawCircle(70, 27, 1.7f, tips); c.DrawCircle(83, 30, 1.5f, tips);
                KingItem(c, st, suit, trim, line);
                break;
            }
            case 12: // queen: tiara with pearls, a flower
            {
                using var tiara = new SKPath();
                tiara.MoveTo(60, 45); tiara.LineTo(61.5f, 35); tiara.LineTo(65.5f, 40); tiara.LineTo(70, 32);
                tiara.LineTo(74.5f, 40); tiara.LineTo(78.5f, 35); tiara.LineTo(80, 45); tiara.Close();
                c.DrawPath(tiara, gold); c.DrawPath(tiara, line);
                using var pearl = Ink.Fill(SKColors.White);
                c.DrawCircle(61.5f, 34.5f, 1.8f, pearl); c.DrawCircle(70, 31.5f, 2.1f, pearl); c.DrawCircle(78.5f, 34.5f, 1.8f, pearl);
                using var jewel = Ink.Fill(second); c.DrawCircle(70, 41.5f, 1.7f, jewel);
                using var stem = Ink.Stroke(new SKColor(0x3C, 0x8A, 0x3C), 1.3f); c.DrawLine(45, 100, 47, 66, stem);
                using var petal = Ink.Fill(Ink.Lighter(ink, 0.25f));
                for (int i = 0; i < 5; i++)
                {
                    // Five petals 72 degrees apart, the first straight up at (47, 58) because y
                    // grows downwards. Neighbouring centres are about 4.7 apart and each radius is
                    // 2.8, so the petals overlap; the heart drawn last fills the gap in the
                    // middle.
                    float a = i * MathF.PI * 2 / 5 - MathF.PI / 2;
                    c.DrawCircle(47 + 4 * MathF.Cos(a), 62 + 4 * MathF.Sin(a), 2.8f, petal);
                }
                using var heart = Ink.Fill(trim); c.DrawCircle(47, 62, 2.2f, heart);
                break;
            }
            default: // jack: cap with a feather, a spear
            {
                using var hp = new SKPath();
                // Hair goes on before the cap, which hides its upper part. The cap ends at y 46
                // and the hair at 47.5 in the centre, leaving a narrow fringe.
                hp.MoveTo(60, 50); hp.QuadTo(60, 41, 70, 41); hp.QuadTo(80, 41, 80, 50); hp.QuadTo(70, 45, 60, 50); hp.Close();
                using var hf = Ink.Fill(hair); c.DrawPath(hp, hf);
                using var cap = new SKPath();
                cap.AddOval(new SKRect(55, 35, 85, 46));
                using var capf = Ink.Fill(second); c.DrawPath(cap, capf); c.DrawPath(cap, line);
                using var band = Ink.Stroke(trim, 1.8f); c.DrawLine(57, 43, 83, 43, band);
                using var feather = new SKPath();
                feather.MoveTo(80, 39); feather.CubicTo(88, 30, 95, 30, 100, 27); feather.CubicTo(95, 34, 88, 38, 80, 41); feather.Close();
                using var ff = Ink.Fill(Ink.Lighter(ink, 0.2f)); c.DrawPath(feather, ff);
                JackItem(c, st, suit, trim, line);
                break;
            }
        }
        // The suit sign goes on the side away from the held item: kings hold theirs on the right,
        // while the queen's flower and the jack's items are on the left.
        if (rank != 13) FacePainter.Pip(c, st, suit, 96.5f, 34, 10, false);
        else FacePainter.Pip(c, st, suit, 40.5f, 34, 10, false);
    }

    private static SKColor Steel(DeckStyle st) => st.DarkPaper ? new SKColor(0xD8, 0xDC, 0xE8) : new SKColor(0x9A, 0xA0, 0xAA);

    /// <summary>What each king holds, by suit: a sceptre, a sword behind the head, an axe, an orb.</summary>
    /// <summary>A straight blade 4 wide from the hand (y 100) up to its point, with a cross guard.</summary>
    private static void Sword(SKCanvas c, DeckStyle st, SKColor trim, SKPaint line, float x, float tip,
                              float guardY, float guardLeft, float guardRight, float guardWidth)
    {
        // The point takes the top 5 units. For the king of hearts, x 96.5 and tip 45 give a blade
        // from x 94.5 to 98.5 with shoulders at y 50. The guard is drawn last so that it crosses
        // over the blade.
        using var blade = new SKPath();
        blade.MoveTo(x - 2, 100); blade.LineTo(x - 2, tip + 5); blade.LineTo(x, tip); blade.LineTo(x + 2, tip + 5); blade.LineTo(x + 2, 100); blade.Close();
        using var bf = Ink.Vertical(blade.Bounds, Ink.Lighter(Steel(st), 0.4f), Steel(st));
        c.DrawPath(blade, bf); c.DrawPath(blade, line);
        using var guard = Ink.Stroke(trim, guardWidth); c.DrawLine(guardLeft, guardY, guardRight, guardY, guard);
    }

    /// <summary>
    /// Hearts get the sword, diamonds the axe, clubs the orb, and the default case, which spades
    /// reach, the sceptre. Items stay on the right of the figure, inside the frame's edge at x 109.
    /// </summary>
    private static void KingItem(SKCanvas c, DeckStyle st, int suit, SKColor trim, SKPaint line)
    {
        using var gold = Ink.Stroke(Ink.Darker(trim, 0.2f), 2.2f);
        switch (suit)
        {
            case Suits.Heart:
            {
                Sword(c, st, trim, line, x: 96.5f, tip: 45, guardY: 92, guardLeft: 90, guardRight: 103, guardWidth: 2.6f);
                break;
            }
            case Suits.Diamond:
            {
                // The shaft goes first: the axe head is attached along x 96, and the pip centred
                // at y 49 sits on top of the shaft's end at 52.
                using var shaft = Ink.Stroke(new SKColor(0x7A, 0x4A, 0x22), 2.2f); c.DrawLine(96, 100, 96, 52, shaft);
                using var head = new SKPath();
                head.MoveTo(96, 54); head.QuadTo(106, 52, 108, 60); head.QuadTo(104, 66, 96, 64); head.Close();
                using var hf = Ink.Vertical(head.Bounds, Ink.Lighter(Steel(st), 0.4f), Steel(st));
                c.DrawPath(head, hf); c.DrawPath(head, line);
                FacePainter.Pip(c, st, suit, 96, 49, 8, false);
                break;
            }
            case Suits.Club:
            {
                // The gradient's centre lies 2 left of and 3 above the orb's own centre, which
                // moves the highlight off the middle and makes the disc look round.
                using var orb = Ink.Radial(new SKPoint(92, 86), 9, Ink.Lighter(trim, 0.5f), trim, Ink.Darker(trim, 0.3f));
                c.DrawCircle(94, 89, 6.5f, orb); c.DrawCircle(94, 89, 6.5f, line);
                // The band spans the full diameter, 94 - 6.5 to 94 + 6.5, and the cross below
                // starts at the orb's top, 89 - 6.5 = 82.5. These numbers follow from the circle
                // and change with it.
                using var band = Ink.Stroke(Ink.Darker(trim, 0.35f), 1f); c.DrawLine(87.5f, 89, 100.5f, 89, band);
                using var cross = Ink.Stroke(Ink.Darker(trim, 0.2f), 1.6f);
                c.DrawLine(94, 82.5f, 94, 77, cross); c.DrawLine(91.5f, 79, 96.5f, 79, cross);
                break;
            }
            default:
                // The shaft stops at y 58, where the pip centred at 53 takes over as the sceptre's
                // head.
                c.DrawLine(95, 100, 97, 58, gold);
                FacePainter.Pip(c, st, suit, 97, 53, 11, false);
                break;
        }
    }

    /// <summary>What each jack holds, by suit: a spear, a halberd, a short sword, a leaf.</summary>
    private static void JackItem(SKCanvas c, DeckStyle st, int suit, SKColor trim, SKPaint line)
    {
        // Hearts get the halberd, diamonds the short sword, clubs the leaf, and the default case,
        // which spades reach, the spear. Halberd and spear share this wooden pen for their shafts.
        using var wood = Ink.Stroke(Ink.Darker(trim, 0.3f), 1.6f);
        switch (suit)
        {
            case Suits.Heart:
            {
                c.DrawLine(44, 100, 43, 50, wood);
                using var axe = new SKPath();
                // Blade and top spike are two closed contours in one path, so a single fill and a
                // single outline draw both.
                axe.MoveTo(43, 56); axe.QuadTo(33, 54, 33, 62); axe.QuadTo(37, 66, 43, 63); axe.Close();
                axe.MoveTo(43, 44); axe.LineTo(45.5f, 51); axe.LineTo(40.5f, 51); axe.Close();
                using var bf = Ink.Fill(Steel(st)); c.DrawPath(axe, bf); c.DrawPath(axe, line);
                break;
            }
            case Suits.Diamond:
            {
                Sword(c, st, trim, line, x: 44, tip: 57, guardY: 93, guardLeft: 38, guardRight: 50, guardWidth: 2.4f);
                break;
            }
            case Suits.Club:
            {
                // The stem runs up to y 62, inside the leaf that ends at 66, so the leaf painted
                // over it hides the join.
                using var stem = Ink.Stroke(new SKColor(0x3C, 0x7A, 0x34), 1.4f); c.DrawLine(44, 100, 44, 62, stem);
                using var leaf = new SKPath();
                leaf.MoveTo(44, 48); leaf.QuadTo(52, 56, 44, 66); leaf.QuadTo(36, 56, 44, 48); leaf.Close();
                using var lf = Ink.Vertical(leaf.Bounds, new SKColor(0x6C, 0xB8, 0x4A), new SKColor(0x2E, 0x74, 0x2A));
                c.DrawPath(leaf, lf); c.DrawPath(leaf, line);
                using var vein = Ink.Stroke(new SKColor(0x24, 0x5A, 0x20), 0.6f); c.DrawLine(44, 50, 44, 64, vein);
                break;
            }
            default:
            {
                c.DrawLine(44, 100, 43, 56, wood);
                using var blade = new SKPath();
                // The lower corner at y 58 reaches past the shaft's end at 56 and covers it.
                blade.MoveTo(43, 44); blade.LineTo(47, 55); blade.LineTo(43, 58); blade.LineTo(39, 55); blade.Close();
                using var bf = Ink.Fill(Steel(st));
                c.DrawPath(blade, bf); c.DrawPath(blade, line);
                break;
            }
        }
    }

    // ---- neon ----------------------------------------------------------------------------------

    private static void Glow(SKCanvas c, SKPath path, SKColor color, float width)
    {
        // A wide blurred stroke makes the halo and a narrow, lighter one on top the bright tube.
        // Both scale with width: 1.1 gives a halo stroke of 2.42 with a blur of 1.98.
        using var glow = Ink.Stroke(color, width * 2.2f);
        glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, width * 1.8f);
        c.DrawPath(path, glow);
        using var line = Ink.Stroke(Ink.Lighter(color, 0.55f), width);
        c.DrawPath(path, line);
    }

    /// <summary>
    /// The figure is the shaded one. Its glow frame is drawn afterwards and outside the clips of
    /// the halves, so the halo can spread to both sides of the edge and lies over the plain frame
    /// lines.
    /// </summary>
    private static void NeonFigure(SKCanvas c, DeckStyle st, int suit, int rank)
    {
        Figure(c, st, suit, rank, flat: false);
        using var frame = new SKPath();
        frame.AddRect(Frame);
        Glow(c, frame, st.Accent, 1.1f);
    }

    // ---- jokers --------------------------------------------------------------------------------

    /// <summary>The colour joker (52) and the black joker (53).</summary>
    public void Joker(SKCanvas c, DeckStyle st, bool black)
    {
        // The joker goes by the pip look while Court goes by the court look, so a style has to set
        // both to neon for its jokers and court cards to match.
        bool neon = st.Pip == PipLook.Neon;
        var c1 = black ? st.Ink[Suits.Spade] : st.Ink[Suits.Heart];
        var c2 = black ? (st.DarkPaper ? new SKColor(0x9A, 0xA4, 0xB8) : new SKColor(0x8C, 0x8C, 0x94)) : st.Accent;
        var c3 = black ? Ink.Mix(c1, c2, 0.5f) : st.Accent2;
        // Replaces all three colours chosen above, taking them from the ink table and the accent.
        if (neon) { c1 = black ? st.Ink[0] : st.Ink[1]; c2 = black ? st.Ink[3] : st.Ink[2]; c3 = st.Accent; }

        // corner words
        for (int half = 0; half < 2; half++)
        {
            c.Save();
            if (half == 1) c.RotateDegrees(180, W / 2, H / 2);
            using var lp = Ink.Fill(c1);
            if (neon) lp.Color = Ink.Lighter(c1, 0.4f);
            float y = 15;
            // Letters step down from y 15 by 13.5, at 15, 28.5, 42, 55.5 and 69. The loop leaves y
            // at 82.5, which puts the star below the word at 85.5.
            foreach (char ch in "JOKER") { Ink.Label(c, ch.ToString(), 13, y, _fonts.Sans(true), 12, lp); y += 13.5f; }
            using var star = Ink.Star(13, y + 3, 5.5f, 2.3f, 5);
            using var sp = Ink.Fill(c2); c.DrawPath(star, sp);
            c.Restore();
        }

        // The figure is laid out as offsets from this point, the centre of the face, so changing
        // cx or cy moves all of it. The corner words above do not follow.
        float cx = W / 2, cy = 104;
        // hat: three floppy points with bells
        using var hat = new SKPath();
        // The outline mirrors about cx. Its three tips, at (-44, -26), (0, -60) and (44, -26) from
        // the centre, are repeated in both bell lists below and have to change together with them.
        hat.MoveTo(cx - 20, cy - 10);
        hat.CubicTo(cx - 30, cy - 30, cx - 42, cy - 36, cx - 44, cy - 26);
        hat.CubicTo(cx - 34, cy - 34, cx - 22, cy - 40, cx - 12, cy - 22);
        hat.CubicTo(cx - 12, cy - 44, cx - 4, cy - 56, cx, cy - 60);
        hat.CubicTo(cx + 4, cy - 56, cx + 12, cy - 44, cx + 12, cy - 22);
        hat.CubicTo(cx + 22, cy - 40, cx + 34, cy - 34, cx + 44, cy - 26);
        hat.CubicTo(cx + 42, cy - 36, cx + 30, cy - 30, cx + 20, cy - 10);
        hat.Close();
        // ruff
        using var ruff = new SKPath();
        int teeth = 9;
        ruff.MoveTo(cx - 30, cy + 18);
        // Nine teeth need ten upper points, hence the inclusive bound. Each step is 60 / 9, about
        // 6.67, with the tooth's tip half a step on at 3.33. The last pass, at cx + 30, adds no
        // tip, since it would stick out beyond the ruff.
        for (int i = 0; i <= teeth; i++)
        {
            float x = cx - 30 + i * 60f / teeth;
            ruff.LineTo(x, cy + 18);
            if (i < teeth) ruff.LineTo(x + 30f / teeth, cy + 32);
        }
        ruff.LineTo(cx + 22, cy + 14); ruff.LineTo(cx - 22, cy + 14); ruff.Close();
        // body
        using var body = new SKPath();
        body.MoveTo(cx - 34, cy + 66); body.QuadTo(cx - 34, cy + 30, cx - 18, cy + 26); body.LineTo(cx + 18, cy + 26);
        body.QuadTo(cx + 34, cy + 30, cx + 34, cy + 66); body.Close();

        // The neon figure is line work without filled areas, so shapes do not hide one another and
        // crossing outlines all stay visible.
        if (neon)
        {
            Glow(c, body, c2, 1.1f);
            Glow(c, ruff, c3, 1.0f);
            using var head = new SKPath(); head.AddCircle(cx, cy, 16);
            Glow(c, head, SKColors.White, 1.0f);
            Glow(c, hat, c1, 1.3f);
            using var smile = new SKPath(); smile.MoveTo(cx - 7, cy + 4); smile.QuadTo(cx, cy + 10, cx + 7, cy + 4);
            Glow(c, smile, SKColors.White, 0.9f);
            using var eye = Ink.Fill(SKColors.White); c.DrawCircle(cx - 5.5f, cy - 3, 1.6f, eye); c.DrawCircle(cx + 5.5f, cy - 3, 1.6f, eye);
            foreach (var (bx, by) in new[] { (cx - 44, cy - 26), (cx, cy - 60), (cx + 44, cy - 26) })
            { using var bell = new SKPath(); bell.AddCircle(bx, by, 4); Glow(c, bell, c2, 1f); }
        }
        else
        {
            var outline = Ink.Darker(c1, 0.5f);
            using var line = Ink.Stroke(outline, 0.8f);
            using (var bf = Ink.Vertical(body.Bounds, Ink.Lighter(c3, 0.1f), Ink.Darker(c3, 0.15f))) c.DrawPath(body, bf);
            // The outer diamonds reach cx - 40 and cx + 40 while the body is only 34 wide to
            // either side, so they are cut to its shape. The clip ends before the outline is
            // drawn.
            c.Save(); c.ClipPath(body, antialias: true);
            using (var diamonds = Ink.Fill(c1))
                for (int i = -2; i <= 2; i++)
                {
                    using var d = new SKPath();
                    float x = cx + i * 16, y = cy + 48;
                    d.MoveTo(x, y - 12); d.LineTo(x + 8, y); d.LineTo(x, y + 12); d.LineTo(x - 8, y); d.Close();
                    // Only even steps are painted, at cx - 32, cx and cx + 32, which leaves gaps
                    // as wide as the diamonds. The bit test also works for negative i: -2 & 1 is 0
                    // and -1 & 1 is 1.
                    if ((i & 1) == 0) c.DrawPath(d, diamonds);
                }
            c.Restore();
            c.DrawPath(body, line);
            using (var rf = Ink.Fill(st.DarkPaper ? new SKColor(0xEE, 0xEE, 0xF4) : SKColors.White)) c.DrawPath(ruff, rf);
            c.DrawPath(ruff, line);
            // hat halves in two colours
            c.Save(); c.ClipRect(new SKRect(0, 0, cx, H));
            // Each half needs its own Save and Restore, because clips only ever narrow: without
            // the Restore between them, the second would meet the first in an empty area and the
            // right half would stay unpainted.
            using (var h1 = Ink.Fill(c1)) c.DrawPath(hat, h1);
            c.Restore();
            c.Save(); c.ClipRect(new SKRect(cx, 0, W, H));
            using (var h2 = Ink.Fill(c2)) c.DrawPath(hat, h2);
            c.Restore();
            c.DrawPath(hat, line);
            // Covers the hat's straight lower edge at cy - 10. The face drawn next has its top at
            // cy - 15 and hides the middle of the band, so the hat appears to sit behind the head.
            using (var band = Ink.Fill(c3)) c.DrawRoundRect(new SKRect(cx - 21, cy - 16, cx + 21, cy - 9), 3, 3, band);
            using (var sk = Ink.Fill(st.Skin)) c.DrawCircle(cx, cy, 15, sk);
            c.DrawCircle(cx, cy, 15, line);
            using (var eye = Ink.Fill(new SKColor(0x22, 0x1A, 0x14))) { c.DrawCircle(cx - 5.5f, cy - 3, 1.5f, eye); c.DrawCircle(cx + 5.5f, cy - 3, 1.5f, eye); }
            using (var cheek = Ink.Fill(c1.WithAlpha(110))) { c.DrawCircle(cx - 9, cy + 3, 2.6f, cheek); c.DrawCircle(cx + 9, cy + 3, 2.6f, cheek); }
            using (var nose = Ink.Fill(c1)) c.DrawCircle(cx, cy + 1, 2.4f, nose);
            using (var sm = Ink.Stroke(new SKColor(0x8A, 0x20, 0x20), 1.2f))
            { using var smile = new SKPath(); smile.MoveTo(cx - 7, cy + 5); smile.QuadTo(cx, cy + 11, cx + 7, cy + 5); c.DrawPath(smile, sm); }
            using var bell = Ink.Fill(st.Accent);
            using var bellEdge = Ink.Stroke(Ink.Darker(st.Accent, 0.4f), 0.7f);
            // Drawn last so the bells cover the hat's outlined tips.
            foreach (var (bx, by) in new[] { (cx - 44, cy - 26), (cx, cy - 60), (cx + 44, cy - 26) })
            { c.DrawCircle(bx, by, 4, bell); c.DrawCircle(bx, by, 4, bellEdge); }
        }
    }
}
