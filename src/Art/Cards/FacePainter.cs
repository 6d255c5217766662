/*
 * Builds a playing card bitmap in layers: a cached paper background, then the index in two
 * opposite corners, then the centre, chosen by rank. Draw is the entry point; it takes the paper
 * from Paper, which renders it through DrawPaper on a miss, and lays DrawFace on top. Coordinates
 * are in reference units, so one layout serves any pixel size. The paper cache is the one state
 * that changes between calls, and it owns its bitmaps. DrawPaper, Pip and PipLayout are static and
 * use no instance state, so they can be called without a painter.
 */
using Quorvale.Art.Text;
using SkiaSharp;

namespace Quorvale.Art.Cards;

/// <summary>
/// Card faces on a 140 × 200 reference card: paper, corner indices, pip patterns, aces, courts and jokers.
/// Index 0..51 is suit × 13 + (number − 1) with suits spade, heart, diamond, club; 52 and 53 are the jokers.
/// </summary>
internal sealed class FacePainter
{
    public const float W = 140, H = 200, Radius = 10;
    private static readonly string[] Ranks = { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };

    private readonly FontSet _fonts;
    private readonly CourtPainter _courts;

    public FacePainter(FontSet fonts) { _fonts = fonts; _courts = new CourtPainter(fonts); }

    /// <summary>A face at a pixel size. Every face of a design shares its paper, drawn once per size.</summary>
    public SKBitmap Draw(int design, int index, int width, int height)
    {
        // Clamping comes before the cache lookup, so an out-of-range design shares the entry of
        // the nearest valid one and cannot index past DeckStyle.All.
        design = Math.Clamp(design, 0, DeckStyle.All.Length - 1);
        var paper = Paper(design, width, height);
        return Pixels.Draw(width, height, W, H, c =>
        {
            // The paper is already at the target pixel size, so it is copied with the matrix
            // reset. Under the reference scale it would be enlarged a second time. Restore then
            // brings the scale back for DrawFace, which works in reference units.
            c.Save();
            c.ResetMatrix();
            c.DrawBitmap(paper, 0, 0);
            c.Restore();
            DrawFace(c, DeckStyle.All[design], index);
        });
    }

    /// <summary>
    /// Upper limit on cached papers. One entry exists per design and pixel size, so drawing the
    /// same designs at several sizes uses up the limit quickly.
    /// </summary>
    private const int PapersKept = 16;
    private readonly Dictionary<(int, int, int), SKBitmap> _papers = new();

    /// <summary>
    /// Returns a bitmap that stays owned by the cache. The caller must not dispose it or keep it
    /// past the next call, because a later miss may dispose it.
    /// </summary>
    private SKBitmap Paper(int design, int width, int height)
    {
        if (_papers.TryGetValue((design, width, height), out var paper)) return paper;
        // A full cache is emptied completely rather than trimmed: the 17th distinct combination
        // disposes all 16 papers and starts again with one entry.
        if (_papers.Count >= PapersKept)
        {
            foreach (var old in _papers.Values) old.Dispose();
            _papers.Clear();
        }
        paper = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(paper))
        {
            c.Clear(SKColors.Transparent);
            // Maps reference units to pixels on each axis separately. At 280 × 400 both factors
            // are 2; a size with another aspect ratio stretches the paper to fill it.
            c.Scale(width / W, height / H);
            // The seed depends on the design alone, so a design keeps the same speckle pattern at
            // each size.
            DrawPaper(c, DeckStyle.All[design], design * 97);
        }
        _papers[(design, width, height)] = paper;
        return paper;
    }

    /// <summary>Everything on the paper: indices, pips, aces, courts and jokers.</summary>
    private void DrawFace(SKCanvas c, DeckStyle st, int index)
    {
        index = Math.Clamp(index, 0, 53);
        // Jokers leave here before the suit arithmetic, which would otherwise turn 52 into suit 4,
        // outside the four inks. Only 53 passes true to Joker.
        if (index >= 52) { _courts.Joker(c, st, index == 53); return; }
        // For example, index 30 gives suit 30 / 13 = 2 and rank 30 % 13 + 1 = 5, the five of
        // diamonds.
        int suit = index / 13, rank = index % 13 + 1;
        DrawIndex(c, st, suit, rank);
        c.Save();
        // A half turn about the card's centre puts the second index in the opposite corner, upside
        // down: a label at (14.5, 21) lands at (125.5, 179). Restore is needed before the centre
        // is drawn, or that would be turned too.
        c.RotateDegrees(180, W / 2, H / 2);
        DrawIndex(c, st, suit, rank);
        c.Restore();
        if (rank == 1) DrawAce(c, st, suit);
        else if (rank <= 10) DrawPips(c, st, suit, rank);
        else _courts.Court(c, st, suit, rank);
    }

    /// <summary>
    /// The half-unit inset leaves room for the outline: a stroke 1.1 wide reaches 0.55 outwards, so
    /// nearly all of it stays on the card.
    /// </summary>
    public static SKRect CardRect => new(0.5f, 0.5f, W - 0.5f, H - 0.5f);

    /// <summary>
    /// Paints in order from the bottom up: base gradient, texture or sheen, one frame style, then
    /// the outer border over the edge. It expects a canvas already in reference units. The seed
    /// only affects the speckles of aged styles.
    /// </summary>
    public static void DrawPaper(SKCanvas c, DeckStyle st, int seed)
    {
        var r = CardRect;
        using var rr = new SKRoundRect(r, Radius);
        using (var p = Ink.Vertical(r, st.PaperTop, st.PaperBottom)) c.DrawRoundRect(rr, p);
        c.Save();
        // Texture and sheen are drawn as plain rectangles and circles, so without this clip they
        // would colour the transparent corners outside the rounded card.
        c.ClipRoundRect(rr, antialias: true);
        if (st.Aged)
        {
            Ink.Speckle(c, r, 220, new SKColor(0x8A, 0x6A, 0x3E, 60), 0.9f, 7000 + seed);
            // The three colours are spread evenly over the radius, so the tint starts at 62.5
            // units from the centre and is nearly full at the corners, about 122 units away.
            using var vignette = Ink.Radial(new SKPoint(W / 2, H / 2), 125, SKColors.Transparent, SKColors.Transparent, new SKColor(0x7A, 0x55, 0x20, 90));
            c.DrawRect(r, vignette);
        }
        else if (!st.DarkPaper)
        {
            using var sheen = Ink.Radial(new SKPoint(W * 0.3f, H * 0.2f), 170, new SKColor(255, 255, 255, 90), SKColors.Transparent);
            c.DrawRect(r, sheen);
        }
        c.Restore();

        // The frame styles exclude one another and the first match wins: a neon design ignores
        // GoldFrame, and a gold one does not reach the plain inner line. In the neon branch the
        // blurred stroke goes down first so the sharp line stays on top.
        if (st.Pip == PipLook.Neon)
        {
            using var glow = Ink.Stroke(st.Border, 3);
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3);
            var inner = new SKRect(5, 5, W - 5, H - 5);
            c.DrawRoundRect(inner, 7, 7, glow);
            using var line = Ink.Stroke(Ink.Lighter(st.Border, 0.3f), 1.1f);
            c.DrawRoundRect(inner, 7, 7, line);
        }
        else if (st.GoldFrame)
        {
            var outer = new SKRect(4.5f, 4.5f, W - 4.5f, H - 4.5f);
            using var gold = Ink.Stroke(st.Border, 2.2f);
            // Once a shader is set, the stroke takes its colours from the gradient and only the
            // alpha of st.Border still counts.
            gold.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(W, H),
                new[] { new SKColor(0xF6, 0xDD, 0x8A), new SKColor(0xB0, 0x80, 0x28), new SKColor(0xF0, 0xD0, 0x70), new SKColor(0x9A, 0x6C, 0x1C) },
                SKShaderTileMode.Clamp);
            c.DrawRoundRect(outer, 7, 7, gold);
            using var thin = Ink.Stroke(st.InnerLine, 0.7f);
            c.DrawRoundRect(new SKRect(7.5f, 7.5f, W - 7.5f, H - 7.5f), 5, 5, thin);
        }
        else if (st.InnerLine.Alpha > 0)
        {
            using var line = Ink.Stroke(st.InnerLine, 0.9f);
            c.DrawRoundRect(new SKRect(5, 5, W - 5, H - 5), 7, 7, line);
            if (st.Aged)
            {
                using var line2 = Ink.Stroke(st.InnerLine.WithAlpha(120), 0.5f);
                c.DrawRoundRect(new SKRect(7.5f, 7.5f, W - 7.5f, H - 7.5f), 5, 5, line2);
            }
        }
        using var border = Ink.Stroke(st.Border, 1.1f);
        c.DrawRoundRect(rr, border);
    }

    private SKTypeface IndexFace(DeckStyle st) => st.Font switch
    {
        IndexFont.Serif => _fonts.Serif(true),
        IndexFont.Condensed => _fonts.Condensed(true),
        _ => _fonts.Sans(true),
    };

    /// <summary>
    /// Draws the rank and the small suit below it for the upper left corner only; DrawFace calls it
    /// twice, the second time on a turned canvas.
    /// </summary>
    private void DrawIndex(SKCanvas c, DeckStyle st, int suit, int rank)
    {
        string text = Ranks[rank - 1];
        float size = st.IndexSize, cx = st.BigCentre ? 21 : 14.5f, cy = st.BigCentre ? 28 : 21;
        // Only "10" has two characters; it is squeezed horizontally to about the width of the
        // single-character ranks, with its height unchanged.
        float scaleX = text.Length > 1 ? (st.BigCentre ? 0.66f : 0.74f) : 1f;
        var ink = st.Ink[suit];
        using var paint = Ink.Fill(ink);
        if (st.Pip == PipLook.Neon)
        {
            // The blurred copy must come before the sharp label, which is then drawn in a much
            // lighter ink so it stands out from its own glow.
            using var glow = Ink.Fill(ink.WithAlpha(170));
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.2f);
            Ink.Label(c, text, cx, cy, IndexFace(st), size, glow, scaleX);
            paint.Color = Ink.Lighter(ink, 0.55f);
        }
        Ink.Label(c, text, cx, cy, IndexFace(st), size, paint, scaleX);
        float suitY = st.BigCentre ? 60 : 43;
        Pip(c, st, suit, cx, suitY, st.IndexSuitSize, false);
    }

    /// <summary>One suit symbol in the design's look.</summary>
    public static void Pip(SKCanvas c, DeckStyle st, int suit, float cx, float cy, float size, bool upsideDown)
    {
        var ink = st.Ink[suit];
        // The path is a fresh copy scaled for this call, so it is disposed here without touching
        // the shared suit shapes.
        using var path = Suits.Path(suit, cx, cy, size, upsideDown);
        switch (st.Pip)
        {
            case PipLook.Flat:
            {
                using var p = Ink.Fill(ink);
                c.DrawPath(path, p);
                break;
            }
            case PipLook.Neon:
            {
                // Stroke widths grow with the pip but have a floor so small symbols keep a visible
                // outline: size 10 would give 0.9 and is raised to 1.5, while size 27 gives 2.43.
                using var glow = Ink.Stroke(ink, Math.Max(1.5f, size * 0.09f));
                glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(1.5f, size * 0.12f));
                c.DrawPath(path, glow);
                using var fill = Ink.Fill(ink.WithAlpha(60));
                c.DrawPath(path, fill);
                using var line = Ink.Stroke(Ink.Lighter(ink, 0.5f), Math.Max(0.8f, size * 0.045f));
                c.DrawPath(path, line);
                break;
            }
            // Handles Engraved and any look without its own case. Both get a gradient and differ
            // only in the edge stroke.
            default:
            {
                // The gradient spans this pip's own bounds, so each symbol runs from light to dark
                // over its full height wherever it sits.
                var b = path.Bounds;
                using var p = Ink.Vertical(b, Ink.Lighter(ink, 0.28f), ink, Ink.Darker(ink, 0.25f));
                c.DrawPath(path, p);
                if (st.Pip == PipLook.Engraved)
                {
                    using var edge = Ink.Stroke(st.Accent, Math.Max(0.5f, size * 0.03f));
                    c.DrawPath(path, edge);
                }
                else
                {
                    using var edge = Ink.Stroke(Ink.Darker(ink, 0.35f).WithAlpha(140), Math.Max(0.4f, size * 0.02f));
                    c.DrawPath(path, edge);
                }
                break;
            }
        }
    }

    /// <summary>Pip centres of a number card (2..10) on the reference card.</summary>
    public static (float X, float Y)[] PipLayout(int rank)
    {
        const float l = 45, m = 70, r = 95, top = 48, bot = 152, mid = 100;
        // Inner rows for nine and ten, at thirds of the distance from top to bottom: about 82.7
        // and 117.3. The ten's two middle pips lie halfway between the outer and inner rows, at
        // about 65.3 and 134.7.
        float t1 = top + (bot - top) / 3, t2 = top + 2 * (bot - top) / 3;
        return rank switch
        {
            2 => new[] { (m, top), (m, bot) },
            3 => new[] { (m, top), (m, mid), (m, bot) },
            4 => new[] { (l, top), (r, top), (l, bot), (r, bot) },
            5 => new[] { (l, top), (r, top), (m, mid), (l, bot), (r, bot) },
            6 => new[] { (l, top), (r, top), (l, mid), (r, mid), (l, bot), (r, bot) },
            7 => new[] { (l, top), (r, top), (m, (top + mid) / 2), (l, mid), (r, mid), (l, bot), (r, bot) },
            8 => new[] { (l, top), (r, top), (m, (top + mid) / 2), (l, mid), (r, mid), (m, (mid + bot) / 2), (l, bot), (r, bot) },
            9 => new[] { (l, top), (r, top), (l, t1), (r, t1), (m, mid), (l, t2), (r, t2), (l, bot), (r, bot) },
            10 => new[] { (l, top), (r, top), (m, (top + t1) / 2), (l, t1), (r, t1), (l, t2), (r, t2), (m, (t2 + bot) / 2), (l, bot), (r, bot) },
            _ => Array.Empty<(float, float)>(),
        };
    }

    private void DrawPips(SKCanvas c, DeckStyle st, int suit, int rank)
    {
        // Large-print designs show one big suit in place of the counted pips, so there the index
        // alone tells the rank.
        if (st.BigCentre)
        {
            Pip(c, st, suit, W / 2, H / 2 + 4, 58, false);
            return;
        }
        // Nine and ten have four rows per side column, only about 34.7 units apart, so their pips
        // are smaller.
        float size = rank >= 9 ? 24 : 27;
        // Pips below the middle are inverted. The half-unit margin keeps those of the centre row,
        // at y = 100, upright.
        foreach (var (x, y) in PipLayout(rank)) Pip(c, st, suit, x, y, size, y > H / 2 + 0.5f);
    }

    /// <summary>
    /// The ornament is chosen by the style's name, so renaming a design in DeckStyle silently drops
    /// its ace to the default case.
    /// </summary>
    private void DrawAce(SKCanvas c, DeckStyle st, int suit)
    {
        float cx = W / 2, cy = H / 2;
        switch (st.Name)
        {
            case "Gold":
            {
                using var ring = Ink.Stroke(st.Accent, 1.6f);
                c.DrawCircle(cx, cy, 44, ring);
                using var ring2 = Ink.Stroke(st.Accent.WithAlpha(150), 0.7f);
                c.DrawCircle(cx, cy, 48, ring2);
                for (int i = 0; i < 16; i++)
                {
                    // Sixteen dots, 22.5 degrees apart, on radius 46, midway between the rings at
                    // 44 and 48.
                    float a = i * MathF.PI / 8;
                    using var dot = Ink.Fill(st.Accent);
                    c.DrawCircle(cx + 46 * MathF.Cos(a), cy + 46 * MathF.Sin(a), 1.3f, dot);
                }
                Pip(c, st, suit, cx, cy, 58, false);
                break;
            }
            case "Flat":
            {
                using var disc = Ink.Fill(st.Ink[suit]);
                c.DrawCircle(cx, cy, 40, disc);
                // Pip takes its colour from st.Ink[suit], so a copied style with all four inks set
                // to the paper colour makes the suit look cut out of the disc. The with expression
                // leaves the shared style unchanged.
                var white = st with { Ink = new[] { st.PaperTop, st.PaperTop, st.PaperTop, st.PaperTop } };
                Pip(c, white, suit, cx, cy, 44, false);
                break;
            }
            case "Vintage":
            {
                using var ring = Ink.Stroke(st.InnerLine, 1.0f);
                c.DrawCircle(cx, cy, 42, ring);
                using var ring2 = Ink.Stroke(st.InnerLine.WithAlpha(140), 0.6f);
                c.DrawCircle(cx, cy, 46, ring2);
                using var star = Ink.Star(cx, cy, 50, 43, 24);
                using var starPaint = Ink.Stroke(st.InnerLine.WithAlpha(110), 0.6f);
                c.DrawPath(star, starPaint);
                Pip(c, st, suit, cx, cy, 60, false);
                break;
            }
            case "Midnight":
            {
                // The halo reaches full transparency at radius 50, the radius of the circle it
                // fills, so no hard edge shows.
                using var halo = Ink.Radial(new SKPoint(cx, cy), 50, st.Ink[suit].WithAlpha(70), SKColors.Transparent);
                c.DrawCircle(cx, cy, 50, halo);
                Pip(c, st, suit, cx, cy, 62, false);
                break;
            }
            default:
                Pip(c, st, suit, cx, cy, suit == Suits.Spade ? 70 : 62, false);
                // Only the Classic ace of spades gets this inner contour, a smaller spade traced
                // in the paper colour and raised by 2 units.
                if (suit == Suits.Spade && st.Pip == PipLook.Shaded && st.Name == "Classic")
                {
                    using var line = Ink.Stroke(st.PaperTop.WithAlpha(200), 1.1f);
                    using var inner = Suits.Path(suit, cx, cy - 2, 46);
                    c.DrawPath(inner, line);
                }
                break;
        }
    }
}
