using Quorvale.Engine;
using SkiaSharp;

namespace Quorvale.Desktop.Tests;

public class AtlasPackingTests
{
    static bool Overlap((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    [Fact]
    public void Places_stay_inside_the_page_never_overlap_and_come_back_when_freed()
    {
        var p = new ShelfPacker(256, 256);
        var rng = new Random(7);
        var live = new List<(int X, int Y, int W, int H)>();
        // Fill, free at random and fill again many times: a place is never given twice while in use.
        for (int round = 0; round < 2000; round++)
        {
            if (live.Count > 0 && rng.Next(3) == 0)
            {
                int k = rng.Next(live.Count);
                p.Remove(live[k].X, live[k].Y, live[k].W);
                live.RemoveAt(k);
                continue;
            }
            int w = rng.Next(1, 90), h = rng.Next(1, 70);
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
        Assert.True(p.TryAdd(256, 256, out _, out _));
    }

    [Fact]
    public void A_full_page_says_so_and_a_freed_place_is_reused()
    {
        var p = new ShelfPacker(100, 40);
        Assert.True(p.TryAdd(50, 20, out _, out _));
        Assert.True(p.TryAdd(50, 20, out int x2, out int y2));
        Assert.True(p.TryAdd(100, 20, out _, out _));
        Assert.False(p.TryAdd(10, 10, out _, out _));
        Assert.False(p.TryAdd(101, 1, out _, out _));
        p.Remove(x2, y2, 50);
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
        byte Red(int x, int y) => (byte)(f[y * 4 + x] & 0xFF);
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
        text.Y = -200;
        Assert.False(Renderer.Seen(text, v, []));
    }
}
