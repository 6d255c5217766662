using Quorvale.Desktop.Host;
using Quorvale.Engine;

namespace Quorvale.Desktop.Tests;

public class ViewportAndKeysTests
{
    [Fact]
    public void The_emulated_screen_is_letterboxed_and_the_mouse_maps_onto_it()
    {
        // A 1080 × 2340 phone in a 540 × 960 window: scaled to the window's height, centred across.
        var v = Viewport.Fit(1080, 2340, 540, 960);
        Assert.Equal(960f / 2340, v.Scale, 5);
        Assert.Equal(MathF.Floor((540 - 1080 * v.Scale) / 2), v.X);
        Assert.Equal(0, v.Y);
        // Window top-left of the screen area is the screen's top-left: x 0, y at the top (y runs up).
        Vector2 topLeft = v.ToScreen(v.X, v.Y);
        Assert.Equal(0, topLeft.x, 3);
        Assert.Equal(2340, topLeft.y, 3);
        Vector2 centre = v.ToScreen(v.X + v.Width / 2, v.Y + v.Height / 2);
        Assert.Equal(540, centre.x, 2);
        Assert.Equal(1170, centre.y, 2);
        Assert.False(v.Contains(v.X - 1, 10));
        Assert.True(v.Contains(v.X + 1, 10));
        // A landscape window around a portrait screen: bars at the sides.
        var wide = Viewport.Fit(640, 960, 1280, 960);
        Assert.Equal((1f, 320f, 0f), (wide.Scale, wide.X, wide.Y));
    }

    [Theory]
    [InlineData(540, 960, 540, 960)]    // the default window is a phone already
    [InlineData(640, 960, 640, 960)]    // the layout's own 2 : 3
    [InlineData(400, 1000, 400, 933)]   // taller than 9 : 21 loses height
    [InlineData(900, 700, 466, 700)]    // wider than 2 : 3 loses width
    [InlineData(1920, 1080, 720, 1080)] // full screen on a landscape monitor
    [InlineData(0, 0, 1, 1)]
    public void A_window_without_a_given_screen_gets_the_nearest_phone_shape(int ww, int wh, int sw, int sh) =>
        Assert.Equal((sw, sh), Viewport.PhoneScreen(ww, wh));

    [Theory]
    [InlineData(400, 1000)]
    [InlineData(900, 700)]
    [InlineData(1920, 1080)]
    [InlineData(121, 161)]
    public void The_screen_kept_from_the_start_fits_whole_into_any_later_window(int ww, int wh)
    {
        var v = Viewport.Fit(540, 960, ww, wh);
        // Inside the window, as large as it can be (touching two opposite edges), centred.
        Assert.True(v.X >= 0 && v.Y >= 0 && v.X + v.Width <= ww + 0.01f && v.Y + v.Height <= wh + 0.01f, $"{v} leaves the window");
        Assert.True(MathF.Abs(v.Width - ww) < 0.01f || MathF.Abs(v.Height - wh) < 0.01f, $"{v} does not fill the window's narrow side");
        Assert.InRange(v.X - (ww - v.Width - v.X), -1.01f, 1.01f);
        Assert.InRange(v.Y - (wh - v.Height - v.Y), -1.01f, 1.01f);
        // The mouse at the letterboxed area's corners is at the screen's corners.
        Vector2 bottomRight = v.ToScreen(v.X + v.Width, v.Y + v.Height);
        Assert.Equal(540, bottomRight.x, 1);
        Assert.Equal(0, bottomRight.y, 1);
    }

    [Theory]
    [InlineData(30, 20, 30, 20)]     // tiny pictures are drawn as asked
    [InlineData(100, 143, 101, 144)] // longer side to a step of 16 (128..255), the shape kept
    [InlineData(641, 961, 683, 1024)]
    [InlineData(5000, 100, 4096, 82)]
    public void New_pictures_are_drawn_at_stepped_sizes(int w, int h, int sw, int sh) =>
        Assert.Equal((sw, sh), TextureCache.Step(w, h));

    [Theory]
    [InlineData("ja_JP.UTF-8", "Japanese")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("zh_CN", "ChineseSimplified")]
    [InlineData("pt_BR.utf8", "Portuguese")]
    [InlineData("he_IL", "Hebrew")]
    [InlineData("nb_NO.UTF-8", "Norwegian")]
    [InlineData("C.UTF-8", "English")]
    [InlineData("POSIX", "English")]
    [InlineData("", "English")]
    [InlineData("xx_YY", "Unknown")]
    public void System_language_from_the_locale(string locale, string name) => Assert.Equal(name, SystemLanguages.FromLocale(locale));

    [Fact]
    public void The_locale_variables_are_read_in_posix_order()
    {
        var env = new Dictionary<string, string?> { ["LANG"] = "fr_FR.UTF-8", ["LC_MESSAGES"] = "th_TH.UTF-8" };
        Assert.Equal("Thai", SystemLanguages.FromEnvironment(n => env.GetValueOrDefault(n)));
        env["LC_ALL"] = "vi_VN";
        Assert.Equal("Vietnamese", SystemLanguages.FromEnvironment(n => env.GetValueOrDefault(n)));
    }

    [Theory]
    [InlineData("Back", Key.Escape)]
    [InlineData("esc", Key.Escape)]
    [InlineData("Enter", Key.Enter)]
    [InlineData("return", Key.Enter)]
    [InlineData("space", Key.Space)]
    [InlineData("3", Key.D3)]
    [InlineData("r", Key.R)]
    [InlineData("F1", Key.F1)]
    [InlineData("Backspace", Key.Backspace)]
    public void Script_key_names(string name, Key key) => Assert.Equal(key, KeyMap.FromName(name));

    [Theory]
    [InlineData("None")]
    [InlineData("Hyper")]
    [InlineData("12")]
    [InlineData("")]
    public void Unknown_key_names_are_null(string name) => Assert.Null(KeyMap.FromName(name));

    [Theory]
    [InlineData("Shift+Tab", "Shift Tab")]
    [InlineData("tab", "Tab")]
    [InlineData("shift + Tab", "Shift Tab")]
    [InlineData("Hyper+Tab", null)]
    [InlineData("Shift+", null)]
    public void Script_keys_with_held_keys(string name, string? keys) =>
        Assert.Equal(keys, KeyMap.Chord(name) is { } k ? string.Join(" ", k) : null);
}

public class TexturePickTests
{
    [Theory]
    [InlineData(190, 58)]
    [InlineData(270, 60)]
    [InlineData(100, 143)]
    [InlineData(31, 17)]
    [InlineData(640, 960)]
    [InlineData(4000, 30)]
    [InlineData(4096, 4096)]
    public void A_new_texture_serves_the_request_that_made_it(int w, int h)
    {
        foreach (bool others in new[] { false, true })
        {
            var made = TextureCache.NewSize(w, h, others);
            Assert.True(TextureCache.Pick([made], w, h, out _) == 0, $"{made} does not serve {w}x{h} (others {others})");
        }
        // Growing by a tenth still fits the texture made with room to grow.
        var roomy = TextureCache.NewSize(w, h, true);
        int gw = Math.Min(4096, w * 11 / 10), gh = Math.Min(4096, h * 11 / 10);
        if (roomy.Width >= gw && roomy.Height >= gh) Assert.Equal(0, TextureCache.Pick([roomy], gw, gh, out _));
    }

    [Fact]
    public void A_picture_gets_room_to_grow_only_at_a_shape_it_has_shown()
    {
        // First shown (a panel opening at rest; the same picture at other shapes elsewhere): drawn once, at its size.
        Assert.Equal((620, 300), TextureCache.SizeFor([], 620, 300));
        Assert.Equal((620, 300), TextureCache.SizeFor([(190, 58), (270, 60)], 620, 300));
        // Growing at its shape (a pop): drawn larger, so the next frames grow into it.
        var grown = TextureCache.SizeFor([(100, 48)], 125, 60);
        Assert.True(grown.Width > 125 && grown.Height > 60, $"{grown}");
        Assert.Equal(0, TextureCache.Pick([grown], 135, 65, out _));
        // A bar growing in length changes its shape every frame: each frame's picture has no more pixels than shown.
        var have = new List<(int W, int H)>();
        for (int w = 44; w <= 600; w += 23)
        {
            if (TextureCache.Pick(have, w, 72, out _) >= 0) continue;
            var made = TextureCache.SizeFor(have, w, 72);
            Assert.Equal((w, 72), made);
            have.Add(made);
        }
    }

    [Fact]
    public void Pick_prefers_the_exact_size_then_the_smallest_larger_one_of_the_same_shape()
    {
        (int, int)[] have = [(300, 100), (220, 74), (200, 67), (200, 200)];
        Assert.Equal(2, TextureCache.Pick(have, 200, 67, out bool exact));
        Assert.True(exact);
        Assert.Equal(1, TextureCache.Pick(have, 205, 68, out exact));
        Assert.False(exact);
        Assert.Equal(-1, TextureCache.Pick(have, 100, 33, out _));  // 2× smaller: too blurry a shrink
        Assert.Equal(-1, TextureCache.Pick(have, 180, 180 / 2, out _)); // another shape
        // A card's small pop asks a pixel more than its texture at rest: that texture serves it, no new picture.
        Assert.Equal(0, TextureCache.Pick([(112, 160)], 113, 160, out exact));
        Assert.False(exact);
    }
}

public class PlainTextTests
{
    [Fact]
    public void A_text_that_is_not_rich_shows_its_tags_as_written()
    {
        using var art = new Quorvale.Art.ArtLibrary();
        var rich = new Text { text = "<b>Bob</b>", richText = true };
        var plain = new Text { text = "<b>Bob</b>", richText = false };
        Assert.Same(rich.text, Renderer.Shown(rich));
        float Width(string s) => art.Text(s, 30, 0xFF000000, 4, 600, 60).ContentWidth;
        // A player named "<b>Bob</b>" is shown with the brackets, not in bold.
        Assert.True(Width(Renderer.Shown(plain)) > Width("Bob") * 2.5f);
        Assert.Equal(Width("Bob"), Width(Renderer.Shown(new Text { text = "Bob", richText = false })));
    }
}

public class WebPictureTests
{
    static byte[] Png(int w, int h)
    {
        using var bmp = new SkiaSharp.SKBitmap(w, h);
        bmp.Erase(new SkiaSharp.SKColor(10, 200, 30, 128));
        using var data = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public void Downloaded_pictures_are_read_unpremultiplied_and_bad_or_huge_ones_are_refused()
    {
        using var ok = TextureCache.Decode(Png(30, 20));
        Assert.NotNull(ok);
        Assert.Equal((30, 20, SkiaSharp.SKAlphaType.Unpremul), (ok!.Width, ok.Height, ok.AlphaType));
        var px = ok.GetPixel(3, 3);
        // Premultiplied pixels read as straight ones would show green near 100.
        Assert.Equal(128, px.Alpha);
        Assert.InRange(px.Green, 197, 203);

        Assert.Null(TextureCache.Decode([1, 2, 3, 4]));
        Assert.Null(TextureCache.Decode([]));
        // Wide but within the pixel limit: shrunk to 4096 across.
        using var wide = TextureCache.Decode(Png(5000, 10));
        Assert.Equal(4096, wide!.Width);
        // A header that claims a huge picture is refused before any decoding (the body is not even there).
        byte[] bomb = Png(1, 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bomb.AsSpan(16), 100_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bomb.AsSpan(20), 100_000);
        Assert.Null(TextureCache.Decode(bomb));
    }
}
