/*
 * Tests drawing rules on plain data and pixels, without opening a window. The packing tests drive
 * ShelfPacker through adds and removes and compare the pixels TextureCache.Framed returns. The
 * visibility tests put hand-built DrawItems to Renderer.Seen against one viewport. The dialog test
 * builds the review prompt in a World, renders its card through ArtLibrary and measures the
 * contrast of the words against the pixels behind them.
 */
using Quorvale.Engine;
using SkiaSharp;

namespace Quorvale.Desktop.Tests;

public class AtlasPackingTests
{
    /// <summary>
    /// Strict comparisons let neighbours touch: a place ending at x = 50 and one starting at x = 50
    /// do not overlap.
    /// </summary>
    static bool Overlap((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void Places_stay_inside_the_page_never_overlap_and_come_back_when_freed()
    {
        var p = new ShelfPacker(256, 256);
        // The fixed seed repeats the same sequence on each run, so a failure can be reproduced.
        var rng = new Random(7);
        var live = new List<(int X, int Y, int W, int H)>();
        // Fill, free at random and fill again many times: a place is never given twice while in use.
        for (int round = 0; round < 2000; round++)
        {
            if (live.Count > 0 && rng.Next(3) == 0)
            {
                int k = rng.Next(live.Count);
                // The packer is given only corner and width, so both must be exactly those of the
                // place it handed out.
                p.Remove(live[k].X, live[k].Y, live[k].W);
                live.RemoveAt(k);
                continue;
            }
            int w = rng.Next(1, 90), h = rng.Next(1, 70);
            // A refusal is a valid answer while the page is crowded; only granted places are
            // checked.
            if (!p.TryAdd(w, h, out int x, out int y)) continue;
            var r = (x, y, w, h);
            Assert.True(x >= 0 && y >= 0 && x + w <= 256 && y + h <= 256, $"{r} outside the page");
            Assert.DoesNotContain(live, o => Overlap(o, r));
            live.Add(r);
            Assert.Equal(live.Count, p.Live);
        }
        // Emptied, the page takes a rectangle as large as itself again.
        foreach (var r in live) p.Remove(r.X, r.Y, r.W);
        Assert.Equal(0, p.Live);
        // A count of zero alone would not show this: the freed space must be whole again, not
        // still split into the earlier sizes.
        Assert.True(p.TryAdd(256, 256, out _, out _));
    }

    [Fact]
    public void A_full_page_says_so_and_a_freed_place_is_reused()
    {
        // The three adds fill the page exactly: two of 50 × 20 take 20 full rows and one of 100 ×
        // 20 the other 20, so even 10 × 10 must then be refused.
        var p = new ShelfPacker(100, 40);
        Assert.True(p.TryAdd(50, 20, out _, out _));
        Assert.True(p.TryAdd(50, 20, out int x2, out int y2));
        Assert.True(p.TryAdd(100, 20, out _, out _));
        Assert.False(p.TryAdd(10, 10, out _, out _));
        // One pixel wider than the page, so it could not fit even an empty one.
        Assert.False(p.TryAdd(101, 1, out _, out _));
        p.Remove(x2, y2, 50);
        // Smaller than the freed 50 × 20 and with no other room left, so it must land on that same
        // corner.
        Assert.True(p.TryAdd(40, 18, out int x, out int y));
        Assert.Equal((x2, y2), (x, y));
    }

    [Fact]
    public void Atlas_pictures_carry_a_border_of_their_own_edge_pixels()
    {
        using var b = new SKBitmap(new SKImageInfo(2, 2, SKColorType.Rgba8888, SKAlphaType.Premul));
        b.SetPixel(0, 0, new SKColor(10, 0, 0)); b.SetPixel(1, 0, new SKColor(20, 0, 0));
        b.SetPixel(0, 1, new SKColor(30, 0, 0)); b.SetPixel(1, 1, new SKColor(40, 0, 0));
        uint[] f = TextureCache.Framed(b);
        // Pixels lie row by row, four to a row, with red in the lowest byte.
        byte Red(int x, int y) => (byte)(f[y * 4 + x] & 0xFF);
        // The 2 × 2 picture sits in the middle of a 4 × 4 frame, and each border pixel repeats the
        // nearest picture pixel; a corner such as (0, 0) takes 10 from the picture's own corner.
        byte[,] want = { { 10, 10, 20, 20 }, { 10, 10, 20, 20 }, { 30, 30, 40, 40 }, { 30, 30, 40, 40 } };
        Assert.Equal(16, f.Length);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(want[y, x], Red(x, y));
    }
}

public class UnseenItemTests
{
    static DrawItem Item(float x, float y, float w = 40, float h = 40, float alpha = 1, float rotation = 0, int clip = -1) =>
        new() { Kind = DrawKind.Picture, Key = "k", X = x, Y = y, W = w, H = h, Rotation = rotation, Color = new Color(1, 1, 1, alpha), Fill = 1, Clip = clip };

    /// <summary>
    /// X and Y are the item's centre. The bar 118 high reaches 59 either way: centred at -60 it
    /// ends at -1, just off the screen, and at -50 it reaches down to 9.
    /// </summary>
    public static TheoryData<string, DrawItem, bool> Cases => new()
    {
        { "inside", Item(100, 100), true },
        { "half off the left edge", Item(-10, 100), true },
        { "wholly above the screen", Item(100, -30), false },
        { "wholly below the screen", Item(100, 1000 + 30), false },
        { "wholly right of the screen", Item(640 + 30, 100), false },
        { "transparent", Item(100, 100, alpha: 0), false },
        { "a long bar rotated into view", Item(-60, 100, w: 200, h: 4, rotation: 90), true },
        { "a wide bar just above the top", Item(320, -60, w: 640, h: 118), false },
        { "a wide bar reaching into the top", Item(320, -50, w: 640, h: 118), true },
        { "outside its clip", Item(300, 300, clip: 0), false },
        { "inside its clip", Item(50, 50, clip: 0), true },
        { "clip index past the list is ignored", Item(300, 300, clip: 5), true },
        { "mirrored (negative size)", Item(100, 100, w: -40), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Items_wholly_invisible_are_not_drawn(string what, DrawItem item, bool seen)
    {
        var v = Viewport.Fit(640, 1000, 640, 1000);
        // The only clip, index 0, covers 0 to 100 both ways; index 5 in the cases has no entry
        // here.
        var clips = new List<Rect> { new(0, 0, 100, 100) };
        Assert.True(Renderer.Seen(item, v, clips) == seen, what);
    }

    [Fact]
    public void Text_counts_room_for_glyphs_outside_its_box()
    {
        var v = Viewport.Fit(640, 1000, 640, 1000);
        // A zero-height label just above the top: its glyphs may still reach into the screen.
        var text = new DrawItem { Kind = DrawKind.Text, X = 100, Y = -5, W = 100, H = 0, FontPx = 24, Color = new Color(1, 1, 1, 1), Clip = -1 };
        Assert.True(Renderer.Seen(text, v, []));
        // Far enough up that the room allowed for 24-pixel glyphs must have run out, which keeps
        // that allowance from growing without limit.
        text.Y = -200;
        Assert.False(Renderer.Seen(text, v, []));
    }
}

public class ReviewDialogTests
{
    /// <summary>Relative luminance of a colour (0 black … 1 white), as contrast ratios use it.</summary>
    static double Luminance(double r, double g, double b)
    {
        // Turns an sRGB channel from 0 … 1 into linear light, with a straight line near black and
        // a power above it: 0.5 becomes about 0.214.
        static double Lin(double c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }

    [Fact]
    public void The_review_prompt_words_stand_out_from_an_opaque_card()
    {
        using var art = new Quorvale.Art.ArtLibrary();
        var world = new World();
        // Build puts the dialog's objects into the world; they are found by name below, so
        // renaming one breaks this test.
        Quorvale.Platform.Shell.ReviewDialog.Build(world);
        var panel = world.Find("ReviewPanel")!;
        var image = panel.GetComponent<Image>()!;
        var box = (RectTransform)panel.transform;
        int pw = (int)box.sizeDelta.x, ph = (int)box.sizeDelta.y;
        // Rendered at the panel's own size, so that one layout unit is one pixel when the card is
        // sampled.
        SKBitmap card = art.Picture(image.sprite!.key, pw, ph);
        foreach (string name in new[] { "ReviewTitle", "ReviewText" })
        {
            var text = world.Find(name)!.GetComponent<Text>()!;
            var at = ((RectTransform)text.transform).anchoredPosition;
            // The card's colour behind the words: its pixels across the middle of the text's box, tinted as drawn.
            double r = 0, g = 0, b = 0, a = 1;
            int n = 0;
            // Takes 21 samples, from 100 left of the text's centre to 100 right of it; n ends as
            // the divisor for the mean colour.
            for (int dx = -100; dx <= 100; dx += 10, n++)
            {
                // Positions count from the panel's centre with y upwards, pixels from the top left
                // with y downwards: in a card 300 high, y = 50 reads row 100.
                SKColor p = card.GetPixel((int)(pw / 2 + at.x + dx), (int)(ph / 2 - at.y));
                r += p.Red / 255.0 * image.color.r; g += p.Green / 255.0 * image.color.g; b += p.Blue / 255.0 * image.color.b;
                // Keeps the lowest alpha, not the mean, so a single see-through spot fails the
                // check.
                a = Math.Min(a, p.Alpha / 255.0 * image.color.a);
            }
            Assert.True(a > 0.95, $"{name}: the card behind it lets the game show through (alpha {a:0.00})");
            double back = Luminance(r / n, g / n, b / n), fore = Luminance(text.color.r, text.color.g, text.color.b);
            // The lighter side goes on top, so the ratio is at least 1 whichever of the two it is;
            // white against black gives 1.05 / 0.05 = 21.
            double ratio = (Math.Max(back, fore) + 0.05) / (Math.Min(back, fore) + 0.05);
            Assert.True(ratio >= 4.5, $"{name}: contrast {ratio:0.0} : 1 against its card");
        }
    }
}
