/*
 * Draws pictures through ArtLibrary and judges the pixels that come back: size, ink, distinct
 * looks, repeatability, caching and the answer to bad keys. Most tests share the library of
 * ArtFixture, so a picture asked for in one test may already be cached in the next. Tests that
 * need an empty cache or log make their own library. Bytes and Coverage turn a bitmap into values
 * that can be compared.
 */
using SkiaSharp;

namespace Quorvale.Art.Tests;

public sealed class PictureTests : IClassFixture<ArtFixture>
{
    private readonly ArtFixture _f;
    public PictureTests(ArtFixture f) { _f = f; }

    private static byte[] Bytes(SKBitmap b) => b.GetPixelSpan().ToArray();

    private static double Coverage(SKBitmap b)
    {
        // Alpha is the fourth byte of an RGBA pixel, so the scan starts at 3 and steps by 4. Alpha
        // of 16 or less counts as empty: a 2 by 2 bitmap with one solid pixel gives 0.25.
        var px = b.GetPixelSpan();
        int inked = 0;
        for (int i = 3; i < px.Length; i += 4) if (px[i] > 16) inked++;
        return inked / (double)(b.Width * b.Height);
    }

    [Fact]
    public void EveryKeyDrawsAtItsSizeWithInk()
    {
        var keys = ArtLibrary.Keys.ToList();
        // The log is shared with the other tests of the class, so lines already in it are skipped
        // when this test looks for failures.
        int logged = _f.Log.Count;
        // 8 designs of 54 cards make 432 faces; with 10 backs, 6 chips and 10 + 5 bars that is
        // 463.
        Assert.Equal(8 * 54 + 10 + 6 + 10 + 5, keys.Count(k => k.StartsWith("face/") || k.StartsWith("back/") || k.StartsWith("chip/") || k.StartsWith("bar/")));
        foreach (var key in keys)
        {
            var (w, h) = ArtLibrary.ReferenceSize(key);
            var bmp = _f.Art.Picture(key, w, h);
            Assert.Equal((w, h), (bmp.Width, bmp.Height));
            Assert.Equal(SKColorType.Rgba8888, bmp.ColorType);
            Assert.True(Coverage(bmp) > 0.01, $"{key} is blank");
        }
        // A placeholder has plenty of ink and the right size, so the checks in the loop would
        // accept it; only the log tells that a key was not recognised.
        var bad = _f.Log.Skip(logged).Where(l => l.Contains("unknown picture key") || l.Contains("failed")).ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    [Fact]
    public void CardsCoverTheirRectangleAndKeepTransparentCorners()
    {
        foreach (var key in new[] { "face/0/0", "face/3/12", "face/7/53", "back/4" })
        {
            var bmp = _f.Art.Picture(key, 140, 200);
            // At 140 by 200 there are 28,000 pixels, so fewer than 1,400 may be empty, which
            // leaves room for the rounded corners but not for a hole in the card.
            Assert.True(Coverage(bmp) > 0.95, key);
            Assert.True(bmp.GetPixel(0, 0).Alpha < 8, $"{key} corner alpha {bmp.GetPixel(0, 0).Alpha}");
            Assert.Equal(255, bmp.GetPixel(70, 100).Alpha);
        }
    }

    [Fact]
    public void DesignsBacksAndFacesAreAllDistinct()
    {
        // one card in every design, every card within a design (both jokers too), every back and chip
        var groups = new List<List<string>>
        {
            Enumerable.Range(0, 8).Select(d => $"face/{d}/11").ToList(),
            Enumerable.Range(0, 8).Select(d => $"face/{d}/52").ToList(),
            Enumerable.Range(0, 54).Select(i => $"face/1/{i}").ToList(),
            Enumerable.Range(0, 10).Select(b => $"back/{b}").ToList(),
            new[] { 1, 5, 10, 50, 100, 1000 }.Select(v => $"chip/{v}").ToList(),
            Enumerable.Range(0, 10).Select(h => $"bar/hand/{h}").ToList(),
        };
        foreach (var keys in groups)
        {
            // Within a group the size is the same, so a difference can only come from the drawing.
            // Base64 turns the pixels into strings, which == compares by content where byte arrays
            // would compare by reference. The 54 faces make 1,431 pairs.
            var drawn = keys.Select(k => Convert.ToBase64String(Bytes(_f.Art.Picture(k, 70, 100)))).ToList();
            for (int i = 0; i < drawn.Count; i++)
                for (int j = i + 1; j < drawn.Count; j++)
                    Assert.False(drawn[i] == drawn[j], $"{keys[i]} and {keys[j]} look the same");
        }
    }

    [Fact]
    public void DrawingIsDeterministicAcrossLibraries()
    {
        // The second library starts with nothing drawn, so equal bytes mean the drawing itself
        // repeats and not that a cached bitmap was handed back.
        using var other = new ArtLibrary();
        foreach (var key in new[] { "face/6/20", "back/2", "ui/felt", "logo" })
            Assert.Equal(Bytes(_f.Art.Picture(key, 64, 96)), Bytes(other.Picture(key, 64, 96)));
    }

    /// <summary>
    /// Several rows sit one step past a valid range: designs end at 7, cards at 53, backs and hand
    /// bars at 9. Others have a bad number, an unlisted chip value or a prefix too many.
    /// </summary>
    [Theory]
    [InlineData("no/such/key")]
    [InlineData("")]
    [InlineData("face/8/0")]
    [InlineData("face/0/54")]
    [InlineData("face/-1/3")]
    [InlineData("face/x/y")]
    [InlineData("chip/7")]
    [InlineData("bar/hand/10")]
    [InlineData("back/10")]
    [InlineData("ui/face/0/0")]
    [InlineData("suit/5")]
    public void UnknownKeysDrawAVisiblePlaceholderAndLogOnce(string key)
    {
        var log = new List<string>();
        using var art = new ArtLibrary(log.Add);
        var a = art.Picture(key, 40, 30);
        // The other width asks for a new drawing of the same bad key, yet the log must still hold
        // a single line for it.
        art.Picture(key, 50, 30);
        Assert.Equal((40, 30), (a.Width, a.Height));
        Assert.True(Coverage(a) > 0.9);
        Assert.Single(log, l => l.Contains("unknown picture key"));
    }

    [Fact]
    public void NullKeyAndOutOfRangeSizesAreClamped()
    {
        // Sizes below 1 are raised to 1 and sizes above 4096 are lowered to it, separately for
        // width and height; a null key yields a bitmap instead of an exception.
        var tiny = _f.Art.Picture(null!, 0, -5);
        Assert.Equal((1, 1), (tiny.Width, tiny.Height));
        var huge = _f.Art.Picture("chip/5", 100000, 3);
        Assert.Equal((4096, 3), (huge.Width, huge.Height));
    }

    [Fact]
    public void UnpremultipliedPixelsMatchSkiasOwnConversion()
    {
        using var premul = new SKBitmap(new SKImageInfo(64, 4, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(premul))
        {
            c.Clear(SKColors.Transparent);
            // Alpha climbs from 3 to 255 over the 64 columns while red and blue change too. The
            // rectangles are 3 high in a bitmap of 4, so the last row stays fully transparent and
            // covers the case of dividing by zero alpha.
            for (int x = 0; x < 64; x++)
                using (var p = new SKPaint { Color = new SKColor((byte)(x * 4), 200, (byte)(255 - x * 4), (byte)(x * 4 + 3)) })
                    c.DrawRect(x, 0, 1, 3, p);
        }
        using var mine = Pixels.ToUnpremul(premul);
        using var skia = new SKBitmap(new SKImageInfo(64, 4, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var src = premul.PeekPixels()) using (var dst = skia.PeekPixels()) src.ReadPixels(dst);
        var a = mine.GetPixelSpan().ToArray();
        var b = skia.GetPixelSpan().ToArray();
        Assert.Equal(b.Length, a.Length);
        // The two conversions may round differently, so one step either way is accepted.
        // Subtracting bytes gives an int, so a negative difference does not wrap.
        for (int i = 0; i < a.Length; i++) Assert.InRange(a[i] - b[i], -1, 1);
        Assert.Equal(SKAlphaType.Unpremul, mine.AlphaType);
    }

    [Fact]
    public void RepeatedRequestsReturnTheCachedBitmap()
    {
        var a = _f.Art.Picture("face/4/25", 120, 170);
        Assert.Same(a, _f.Art.Picture("face/4/25", 120, 170));
        // One pixel more in width is a different picture to the cache.
        Assert.NotSame(a, _f.Art.Picture("face/4/25", 121, 170));
    }

    [Fact]
    public void DesignsAreDrawnOnlyWhenAsked()
    {
        using var art = new ArtLibrary();
        Assert.Equal(0, art.PictureCount);
        art.Picture("face/5/0", 70, 100);
        Assert.Equal(1, art.PictureCount);
    }
}
