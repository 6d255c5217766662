/*
 * Renders the library's pictures and texts onto large bitmaps and saves them as PNG images. Write
 * builds the sheets one after another through Grid, Table and Languages, each of which returns a
 * new bitmap, and its local Save encodes and disposes that bitmap before the next is built.
 * Pictures and text come from the ArtLibrary passed in, so they go through its caches and stay its
 * property. Premul therefore makes a separate bitmap for each draw, and only that one is disposed
 * here.
 */
using Quorvale.Art.Cards;
using SkiaSharp;

namespace Quorvale.Art;

/// <summary>PNG contact sheets of everything the library draws, for looking the art over in one place.</summary>
public static class ArtSheets
{
    /// <summary>The minimum-bet notice of each language of the game's table, in table order.</summary>
    public static readonly (string Language, string Text)[] MinimumBetTexts =
    {
        ("Japanese", "最小ベット"), ("Arabic", "الحد الأدنى الرهانات"), ("Bulgarian", "Минимални залози"), ("Chinese", "押注的最低限"),
        ("Czech", "Minimální sázky"), ("Danish", "Minimumsindsatser"), ("Dutch", "Minimum inzet"), ("English", "Minimum Bets"),
        ("Estonian", "Minimaalsed hüvitised"), ("Finnish", "Vähimmäisvedot"), ("French", "Les paris minimum"), ("German", "Mindestwetten"),
        ("Greek", "Ελάχιστα στοιχήματα"), ("Hebrew", "הימורים מינימליים"), ("Hungarian", "Minimális fogadások"), ("Indonesian", "Taruhan minimum"),
        ("Italian", "Scommesse minime"), ("Norwegian", "Minimumsinnsatser"), ("Polish", "Minimalna stawka"), ("Portuguese", "Apostas Mínimas"),
        ("Romanian", "Pariuri minime"), ("Russian", "Минимальные ставки"), ("Slovak", "Minimálne stávky"), ("Slovenian", "Najmanjše stave"),
        ("Spanish", "Apuestas mínimas"), ("Swedish", "Minsta satsningar"), ("Thai", "เดิมพันขั้นต่ำ"), ("Turkish", "Minimum Bahisler"),
        ("Ukrainian", "Мінімальна ставка"), ("Vietnamese", "Số tiền đặt cược tối thiểu"), ("ChineseSimplified", "押注的最低限"),
        ("ChineseTraditional", "押注的最低限"),
    };

    /// <summary>Writes every sheet into <paramref name="dir"/> (created when missing) and returns the files written.</summary>
    public static IReadOnlyList<string> Write(string dir, Action<string>? log = null)
    {
        // The temporary library lives until the sheets are on disk; the returned list holds plain
        // paths, so it outlives the disposal.
        using var lib = new ArtLibrary(log);
        return Write(lib, dir);
    }

    public static IReadOnlyList<string> Write(ArtLibrary lib, string dir)
    {
        Directory.CreateDirectory(dir);
        var files = new List<string>();
        // Takes ownership of the sheet and disposes it even when encoding or writing throws. A
        // path joins the list only after its file is written, so a failure ends Write with an
        // exception and leaves the earlier files in place. File.Create overwrites a sheet of the
        // same name.
        void Save(string name, SKBitmap sheet)
        {
            string path = Path.Combine(dir, name);
            using (sheet)
            using (var image = SKImage.FromBitmap(sheet))
            using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
            using (var f = File.Create(path))
                data.SaveTo(f);
            files.Add(path);
        }

        for (int d = 0; d < Painters.Designs; d++)
            Save($"faces-{d}.png", Grid(lib, DeckStyle.All[d].Name + " (design " + d + ")",
                Enumerable.Range(0, Painters.FacesPerDesign).Select(i => $"face/{d}/{i}").ToList(), 140, 200, 9, false));
        Save("backs.png", Grid(lib, "Card backs", Enumerable.Range(0, Painters.Backs).Select(b => $"back/{b}").ToList(), 140, 200, 5, true));
        Save("chips.png", Grid(lib, "Chips", Painters.ChipValues.Select(v => $"chip/{v}").ToList(), 120, 120, 6, true));
        var bars = Painters.AllKeys().Where(k => k.StartsWith("bar/", StringComparison.Ordinal)).ToList();
        Save("bars.png", Grid(lib, "Bars and banners", bars, 560, 90, 2, true));
        // A zero cell width lets each button keep its own proportions at 80 pixels high: a 300 by
        // 100 reference gives 240 by 80.
        var buttons = Painters.AllKeys().Where(k => k.StartsWith("btn/", StringComparison.Ordinal) && k != "btn/gray").ToList();
        Save("buttons.png", Grid(lib, "Buttons", buttons, 0, 80, 6, true));
        // Four ui keys are left out here; of these, ui/felt appears on the table sheet instead.
        // Both cell sizes are zero, so the pieces take their reference size or shrink from it.
        var ui = Painters.AllKeys().Where(k => k.StartsWith("ui/", StringComparison.Ordinal) && k is not ("ui/felt" or "ui/cover" or "ui/dim" or "ui/menu"))
            .Concat(Painters.AllKeys().Where(k => k.StartsWith("suit/", StringComparison.Ordinal))).Append("logo").ToList();
        Save("ui.png", Grid(lib, "Interface pieces", ui, 0, 0, 5, true));
        Save("table.png", Table(lib));
        Save("languages.png", Languages(lib));
        return files;
    }

    private const int Pad = 16, TitleH = 56, CaptionH = 22;
    private static readonly SKColor Background = new(0x16, 0x4A, 0x30);

    /// <summary>A grid of pictures; a zero cell size takes the key's reference size (capped to fit the cell).</summary>
    private static SKBitmap Grid(ArtLibrary lib, string title, List<string> keys, int cellW, int cellH, int columns, bool captions)
    {
        // Three cases: a fixed cell, a fixed height with the width taken from the aspect ratio, or
        // the reference size limited to 260 on the longer side. In the last case 520 by 130
        // becomes 260 by 65, while 100 by 50 stays as it is because the scale is capped at 1.
        var sizes = keys.Select(k =>
        {
            var (rw, rh) = ArtLibrary.ReferenceSize(k);
            if (cellW > 0 && cellH > 0) return (cellW, cellH);
            if (cellH > 0) return ((int)Math.Round(rw * (double)cellH / rh), cellH);
            double s = Math.Min(1, 260.0 / Math.Max(rw, rh));
            return ((int)(rw * s), (int)(rh * s));
        }).ToList();
        // Columns take the widest picture and rows the tallest, so cells line up when sizes
        // differ. Max throws on an empty list, so at least one key is needed.
        int colW = sizes.Max(s => s.Item1), rowH = sizes.Max(s => s.Item2) + (captions ? CaptionH : 0);
        // Rounds up so a part-filled last row gets its space: 11 keys in 5 columns give (11 + 4) /
        // 5 = 3 rows.
        int rows = (keys.Count + columns - 1) / columns;
        int width = Pad + columns * (colW + Pad), height = TitleH + rows * (rowH + Pad) + Pad;
        var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(sheet);
        Backdrop(c, width, height);
        DrawText(c, lib, title, Pad, 14, 28, 0xFFFFE9A8, width - 2 * Pad);
        for (int i = 0; i < keys.Count; i++)
        {
            // % and * run left to right, so this is (i % columns) times the column step. With 140
            // by 200 cells, 5 columns and captions, index 7 lands in column 2 of row 1: x = 16 + 2
            // * 156 = 328 and y = 56 + 1 * 238 = 294.
            int x = Pad + i % columns * (colW + Pad), y = TitleH + i / columns * (rowH + Pad);
            var (w, h) = sizes[i];
            using (var bmp = Premul(lib.Picture(keys[i], w, h))) c.DrawBitmap(bmp, x + (colW - w) / 2f, y);
            // Measured up from the row's bottom, so captions share one line even under pictures of
            // different heights.
            if (captions) DrawText(c, lib, keys[i], x, y + rowH - CaptionH + 2, 14, 0xFFD8E8DC, colW);
        }
        return sheet;
    }

    /// <summary>A mock table: felt, a dealt hand, chips, a bar and buttons together, to judge how the pieces sit.</summary>
    private static SKBitmap Table(ArtLibrary lib)
    {
        const int w = 640, h = 960;
        var sheet = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(sheet);
        // Paints over whatever is already there, so the order of the calls below is the stacking
        // order.
        void Put(string key, float x, float y, int pw, int ph)
        {
            using var bmp = Premul(lib.Picture(key, pw, ph));
            c.DrawBitmap(bmp, x, y);
        }
        Put("ui/felt", 0, 0, w, h);
        Put("logo", 150, 20, 340, 118);
        Put("bar/hand/8", 40, 160, 560, 90);
        int[] hand = { 0, 9, 10, 11, 12 };
        for (int i = 0; i < 5; i++)
        {
            // Drawn before its card at the same size, 2 to the right and 4 down, so it peeks out
            // at the right and bottom edges.
            Put("ui/shadow", 22 + i * 122, 300, 112, 160);
            Put($"face/{i % 8}/{hand[i]}", 20 + i * 122, 296, 112, 160);
        }
        // Surrounds the fifth card, which spans x 508 to 620 and y 296 to 456, with a margin of 6
        // on each side.
        Put("ui/frame", 14 + 4 * 122, 290, 124, 172);
        Put("ui/hold", 36 + 1 * 122, 468, 80, 30);
        for (int i = 0; i < 3; i++) Put($"back/{i * 3}", 60 + i * 30, 520, 98, 140);
        int[] chips = { 1, 5, 10, 50, 100, 1000 };
        for (int i = 0; i < chips.Length; i++) Put($"chip/{chips[i]}", 36 + i * 96, 700, 84, 84);
        Put("btn/reset", 30, 820, 180, 70);
        Put("btn/bet", 230, 820, 180, 70);
        Put("btn/deal", 430, 820, 180, 70);
        Put("bar/result", 300, 560, 320, 60);
        // Uses the same 320 by 60 box as the bar beneath it; alignment 4 centres the text both
        // ways.
        DrawText(c, lib, "W I N   <size=26><color=white>1,250</color></size>  CHIPS", 300, 560, 20, 0xFFFFE070, 320, 60, 4);
        return sheet;
    }

    private static SKBitmap Languages(ArtLibrary lib)
    {
        const int rowH = 44, width = 900;
        // The 32 entries give 56 + 32 * 44 + 16 = 1480 pixels; a new language lengthens the sheet
        // by one row.
        int height = TitleH + MinimumBetTexts.Length * rowH + Pad;
        var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(sheet);
        Backdrop(c, width, height);
        DrawText(c, lib, "Minimum-bet notices", Pad, 14, 28, 0xFFFFE9A8, width - 2 * Pad);
        for (int i = 0; i < MinimumBetTexts.Length; i++)
        {
            var (lang, text) = MinimumBetTexts[i];
            int y = TitleH + i * rowH;
            if (i % 2 == 0) using (var band = Ink.Fill(new SKColor(0, 0, 0, 40))) c.DrawRect(0, y - 4, width, rowH, band);
            DrawText(c, lib, $"{i,2}  {lang}", Pad, y + 4, 18, 0xFFB8D0C0, 260);
            // The number follows the notice in every language, so the Arabic and Hebrew rows mix
            // right-to-left words with digits.
            DrawText(c, lib, text + ": 50", 290, y, 26, 0xFFFFFFFF, width - 290 - Pad);
        }
        return sheet;
    }

    private static void Backdrop(SKCanvas c, int w, int h)
    {
        using var p = Ink.Vertical(new SKRect(0, 0, w, h), Ink.Lighter(Background, 0.08f), Ink.Darker(Background, 0.3f));
        c.DrawRect(0, 0, w, h, p);
    }

    private static void DrawText(SKCanvas c, ArtLibrary lib, string text, float x, float y, float size, uint argb, float boxW,
                                 float boxH = 0, int align = 0)
    {
        // The image comes with its own offsets inside the requested box; without adding them,
        // centred text would be drawn at the box's corner.
        var img = lib.Text(text, size, argb, align, boxW, boxH);
        using var bmp = Premul(img.Bitmap);
        c.DrawBitmap(bmp, x + img.OffsetX, y + img.OffsetY);
    }

    private static SKBitmap Premul(SKBitmap unpremul)
    {
        var info = new SKImageInfo(unpremul.Width, unpremul.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var dst = new SKBitmap(info);
        unpremul.CopyTo(dst, SKColorType.Rgba8888);
        using var src = unpremul.PeekPixels();
        using var dp = dst.PeekPixels();
        src.ReadPixels(dp);
        return dst;
    }
}
