using Quorvale.Art.Text;
using SkiaSharp;

namespace Quorvale.Art.Tests;

/// <summary>Captions drawn into button pictures, in words of any length and script, at a few button widths.</summary>
public sealed class CaptionTests : IDisposable
{
    readonly ArtLibrary _art = new();

    public void Dispose() => _art.Dispose();

    public static TheoryData<string, int, bool> Captions() => new()
    {
        // words, button width at a height of 80, whether the caption cannot be set without crowding it
        { "OK", 140, false },
        { "DEAL", 220, false },
        { "DOUBLE UP YOUR WIN", 220, false },
        { "DOUBLE UP", 140, false },
        // no two lines of it fit so narrow a button, and three would crowd it
        { "DOUBLE UP YOUR WIN", 140, true },
        { "KUNINGASVÄRISUORA", 300, false },
        { "KUNINGASVÄRISUORA", 220, false },
        { "KUNINGASVÄRISUORA", 140, true },
        { "เล่นใหม่อีกครั้ง", 220, false },
        { "เล่นใหม่อีกครั้ง", 140, false },
        { "ダブルアップに挑戦", 220, false },
        { "ダブルアップに挑戦", 140, false },
    };

    [Theory]
    [MemberData(nameof(Captions))]
    public void A_caption_stays_inside_its_button_and_a_crowded_one_is_reported(string words, int width, bool crowded)
    {
        _art.Words = id => id == "button.deal" ? words : null;
        var bmp = _art.Picture("btn/deal", width, 80);
        var ink = WhiteInk(bmp);
        Assert.True(ink.Width > 0, $"\"{words}\" drew nothing");
        // Clear of the rounded ends and inside the body, which runs from 3 to 73 of the 80.
        Assert.True(ink.Left >= 14 && ink.Right <= width - 14, $"\"{words}\" at {width}: ink {ink.Left}..{ink.Right}");
        Assert.True(ink.Top >= 4 && ink.Bottom <= 73, $"\"{words}\" at {width}: ink {ink.Top}..{ink.Bottom}");
        var notes = _art.CrowdedCaptions("btn/deal", width, 80);
        Assert.Equal(crowded, notes.Count > 0);
        if (crowded) Assert.Contains(words, notes[0]);
    }

    [Theory]
    [InlineData("DOUBLE UP YOUR WIN", 220)]
    [InlineData("DOUBLE UP", 140)]
    [InlineData("ダブルアップに挑戦", 140)]
    public void A_long_caption_breaks_onto_two_lines_where_its_words_allow(string words, int width)
    {
        // (Thai's marks above and below its letters make bands of their own: its lines are counted below.)
        _art.Words = id => id == "button.deal" ? words : null;
        var bmp = _art.Picture("btn/deal", width, 80);
        Assert.Equal(2, InkBands(bmp));
    }

    [Fact]
    public void Two_lines_break_between_words_and_keep_the_bounded_squeeze_in_reserve()
    {
        var fonts = _art.Fonts;
        // Thai is written without spaces: the break falls between its words, never inside one.
        using var thai = Lettering.Fit(fonts, "เล่นใหม่อีกครั้ง", 32, 22, 18, true, 92, 54);
        Assert.Equal(2, thai.Lines.Count);
        Assert.All(thai.Lines, l => Assert.False(l.CutWord));
        Assert.Equal(1f, thai.Squeeze);
        // One word with no place to break, at the floor and still too wide: squeezed, and past the bound noted.
        var notes = new List<string>();
        fonts.Crowded = notes;
        try
        {
            using var word = Lettering.Fit(fonts, "KUNINGASVÄRISUORA", 32, 22, 18, true, 92, 54);
            Assert.Single(word.Lines);
            Assert.Equal(18f, word.Size);
            Assert.True(word.Squeeze < Lettering.SqueezeBound);
            Assert.True(word.Lines[0].Width * word.Squeeze <= 92.01f);
            Assert.Single(notes);
            // A little too wide at the floor: squeezed within the bound, and not noted.
            notes.Clear();
            float justOver = Lettering.Width(fonts, "KUNINGASVÄRISUORA", 18, true) * 0.92f;
            using var near = Lettering.Fit(fonts, "KUNINGASVÄRISUORA", 32, 22, 18, true, justOver, 54);
            Assert.InRange(near.Squeeze, Lettering.SqueezeBound, 1f);
            Assert.Empty(notes);
        }
        finally { fonts.Crowded = null; }
    }

    /// <summary>A pixel of the caption's white letters: the body and its gloss are never this white.</summary>
    static bool Letter(SKColor c) => c.Alpha >= 200 && Math.Min(c.Red, Math.Min(c.Green, c.Blue)) >= 235;

    /// <summary>The bounding box of the caption's letters.</summary>
    static SKRectI WhiteInk(SKBitmap bmp)
    {
        int left = bmp.Width, top = bmp.Height, right = -1, bottom = -1;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                if (!Letter(bmp.GetPixel(x, y))) continue;
                left = Math.Min(left, x); right = Math.Max(right, x); top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        return right < 0 ? SKRectI.Empty : new SKRectI(left, top, right + 1, bottom + 1);
    }

    /// <summary>How many bands of rows with white letters there are, parted by rows without.</summary>
    static int InkBands(SKBitmap bmp)
    {
        int bands = 0;
        bool inBand = false;
        for (int y = 0; y < bmp.Height; y++)
        {
            bool any = false;
            for (int x = 0; x < bmp.Width && !any; x++) any = Letter(bmp.GetPixel(x, y));
            if (any && !inBand) bands++;
            inBand = any;
        }
        return bands;
    }
}
