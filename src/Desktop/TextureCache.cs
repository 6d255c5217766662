using Quorvale.Art;
using Raylib_cs;
using SkiaSharp;

namespace Quorvale.Desktop;

/// <summary>
/// GPU textures of the art library's pictures and text images, uploaded once and kept while used.
/// Pictures are keyed by (key, pixel size); a request may reuse a texture of the same key up to half
/// as large again (drawn a little smaller), so a shrinking tween does not upload a picture every frame.
/// Text textures go soon after they stop showing; pictures after ten seconds unseen, or two once the cache passes its byte budget.
/// Small pictures and texts share a few atlas pages, so consecutive draws use one texture and software GL
/// draws them as one batch (switching textures between draws costs it far more than the drawing).
/// </summary>
public sealed class TextureCache : IDisposable
{
    sealed class Entry
    {
        public Texture2D Texture;
        /// <summary>The picture's pixels in the texture (all of it, or its place on an atlas page).</summary>
        public Rectangle Source;
        /// <summary>The atlas page holding it, or null for a texture of its own.</summary>
        public Page? Page;
        public long Bytes;
        public long LastFrame;
        /// <summary>Every pixel is fully opaque: the picture can be drawn without blending.</summary>
        public bool Opaque;
    }

    sealed class Page
    {
        public Texture2D Texture;
        public required ShelfPacker Packer;
    }

    /// <summary>Atlas pages are this many pixels a side; at most <see cref="MaxPages"/> of them (16 MB).</summary>
    public const int PageSize = 1024;
    public const int MaxPages = 4;
    /// <summary>Largest picture or text put on an atlas page; larger ones get textures of their own.</summary>
    public const int AtlasMaxWidth = 512, AtlasMaxHeight = 256;
    readonly List<Page> pages = new();

    const double ReuseUpTo = 1.5;
    const int IdleFrames = 120;
    const int SweepFrames = 30;

    readonly ArtLibrary art;
    readonly Dictionary<string, List<Entry>> pictures = new(StringComparer.Ordinal);
    readonly Dictionary<TextImage, Entry> texts = new(ReferenceEqualityComparer.Instance);
    long frame;
    long bytes;

    public TextureCache(ArtLibrary art, long budgetBytes = 96L << 20)
    {
        this.art = art;
        BudgetBytes = budgetBytes;
    }

    public long BudgetBytes { get; }
    public long Bytes => bytes;
    public int Uploads { get; private set; }
    /// <summary>Uploads of text images (the rest are pictures).</summary>
    public int TextUploads { get; private set; }

    /// <summary>A texture of the picture at about this pixel size: an exact match, else one of the same shape up to
    /// half as large again, else a new one drawn a little larger than asked (see <see cref="NewSize"/>), so a
    /// growing or shrinking tween uploads a few pictures, not one a frame. A picture that stays at one size
    /// for a few frames gets a texture of exactly that size, which draws sharper and faster.</summary>
    public TextureRegion Picture(string key, int width, int height) => Picture(key, width, height, out _);

    /// <inheritdoc cref="Picture(string, int, int)"/>
    public TextureRegion Picture(string key, int width, int height, out bool opaque)
    {
        if (key.StartsWith(Quorvale.Platform.Shell.WebImages.Prefix, StringComparison.Ordinal)) return WebPicture(key, out opaque);
        width = Math.Clamp(width, 1, 4096);
        height = Math.Clamp(height, 1, 4096);
        if (!pictures.TryGetValue(key, out var list)) pictures[key] = list = new List<Entry>(1);
        sizes.Clear();
        foreach (Entry e in list) sizes.Add(((int)e.Source.Width, (int)e.Source.Height));
        int pick = Pick(sizes, width, height, out bool exact);
        Entry best;
        if (pick >= 0 && (exact || !Settled(key, width, height)))
        {
            best = list[pick];
            // A near size stands in until the picture has stayed at this one: a later frame draws it sharper.
            if (!exact) sharpening = true;
        }
        else
        {
            var (w, h) = pick >= 0 ? (width, height) : SizeFor(sizes, width, height);
            best = Upload(art.Picture(key, w, h), atlas: true);
            list.Add(best);
        }
        // A face shown at one size a second frame running (at rest, not passing through a tween) foretells its deck.
        if (best.LastFrame == frame - 1 && (int)best.Source.Width == width && (int)best.Source.Height == height) Foresee(key, width, height);
        best.LastFrame = frame;
        opaque = best.Opaque;
        return new TextureRegion(best.Texture, best.Source);
    }

    readonly List<(int W, int H)> sizes = new();

    // A card face shown at a size tells the faces of its deck that are still to come: they are drawn ahead (into
    // the art library's cache) in the time frames leave over, so a card turned later only uploads its picture.
    readonly Queue<(string Key, int W, int H)> ahead = new();
    readonly HashSet<(string, int, int)> foreseen = new();

    void Foresee(string key, int width, int height)
    {
        if (!key.StartsWith("face/", StringComparison.Ordinal)) return;
        int cut = key.LastIndexOf('/');
        string deck = key[..(cut + 1)];
        if (!foreseen.Add((deck, width, height))) return;
        for (int i = 0; i < 64 && ArtLibrary.IsKnownKey(deck + i); i++)
            if (deck + i != key) ahead.Enqueue((deck + i, width, height));
    }

    /// <summary>Pictures waiting to be drawn ahead.</summary>
    public int Ahead => ahead.Count;

    /// <summary>Draws foreseen pictures while the frame that began at <paramref name="frameStart"/> is younger than
    /// <paramref name="untilMs"/>; answers how many it drew.</summary>
    public int DrawAhead(long frameStart, double untilMs)
    {
        int drawn = 0;
        while (ahead.Count > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds < untilMs)
        {
            var (key, w, h) = ahead.Dequeue();
            art.Picture(key, w, h);
            drawn++;
        }
        return drawn;
    }

    /// <summary>Gets a picture ready for a request that is coming (an item not shown yet): touches the texture that
    /// would serve it, or uploads one at the size <see cref="Picture(string, int, int, out bool)"/> would draw.
    /// Answers whether it drew one. Nothing else changes: the picture does not count as shown at this size, nor as
    /// settling.</summary>
    public bool Ready(string key, int width, int height)
    {
        if (key.StartsWith(Quorvale.Platform.Shell.WebImages.Prefix, StringComparison.Ordinal)) return false;
        width = Math.Clamp(width, 1, 4096);
        height = Math.Clamp(height, 1, 4096);
        if (!pictures.TryGetValue(key, out var list)) pictures[key] = list = new List<Entry>(1);
        sizes.Clear();
        foreach (Entry e in list) sizes.Add(((int)e.Source.Width, (int)e.Source.Height));
        int pick = Pick(sizes, width, height, out _);
        if (pick >= 0)
        {
            list[pick].LastFrame = frame;
            return false;
        }
        var (w, h) = SizeFor(sizes, width, height);
        list.Add(Upload(art.Picture(key, w, h), atlas: true));
        return true;
    }

    /// <summary>Whether a text image has its texture already (and keeps it while it is asked after).</summary>
    public bool HasText(TextImage image)
    {
        if (!texts.TryGetValue(image, out Entry? e)) return false;
        e.LastFrame = frame;
        return true;
    }

    /// <summary>Which of the textures (their sizes) serves a request: the exact size, else the smallest of the
    /// same shape that is at least as large and at most half as large again; -1 when none.</summary>
    public static int Pick(IReadOnlyList<(int W, int H)> have, int width, int height, out bool exact)
    {
        exact = false;
        int best = -1;
        for (int i = 0; i < have.Count; i++)
        {
            var (tw, th) = have[i];
            if (tw == width && th == height) { exact = true; return i; }
            if (SameShape(tw, th, width, height) && tw + 1 >= width && th + 1 >= height && tw <= width * ReuseUpTo + 1 && th <= height * ReuseUpTo + 1
                && (best < 0 || tw < have[best].W))
                best = i;
        }
        return best;
    }

    /// <summary>Whether a texture has the request's shape: its shorter side is what its longer side gives at the
    /// request's proportions, give or take rounding (a pixel and 2 %).</summary>
    static bool SameShape(int tw, int th, int width, int height)
    {
        if (width >= height)
        {
            double expected = tw * (double)height / width;
            return Math.Abs(th - expected) <= 1 + expected * 0.02;
        }
        double expectedW = th * (double)width / height;
        return Math.Abs(tw - expectedW) <= 1 + expectedW * 0.02;
    }

    /// <summary>The size to draw a picture at when none of its textures serves: exactly the size asked when it has
    /// none of this shape (a picture first shown at rest is then drawn once, and one whose shape changes from frame
    /// to frame, a bar growing in length, at no more pixels than it takes), else with room to grow
    /// (<see cref="NewSize"/>: a growing tween, which then grows into it).</summary>
    public static (int Width, int Height) SizeFor(IReadOnlyList<(int W, int H)> have, int width, int height)
    {
        foreach (var (tw, th) in have)
            if (SameShape(tw, th, width, height)) return NewSize(width, height, shownAtOtherSizes: true);
        return (width, height);
    }

    /// <summary>The size to draw a picture at when no texture serves: stepped (<see cref="Step"/>), and a quarter
    /// larger again when it is already shown at other sizes (likely a growing tween, which then grows into it).
    /// Whatever it gives, <see cref="Pick"/> takes for the request that made it.</summary>
    public static (int Width, int Height) NewSize(int width, int height, bool shownAtOtherSizes)
    {
        if (!shownAtOtherSizes) return Step(width, height);
        const double Room = 1.25;
        int longer = Math.Max(width, height);
        // The longer side gets the room and the step; the shorter follows the request's proportions.
        var (stepped, _) = Step(Math.Min(4096, (int)Math.Ceiling(longer * Room)), 1);
        double k = stepped / (double)longer;
        int w = Math.Clamp((int)Math.Round(width * k), width, 4096), h = Math.Clamp((int)Math.Round(height * k), height, 4096);
        return (w, h);
    }

    /// <summary>A picture of a web page, decoded from the bytes the web view fetched; blank until they have come.</summary>
    TextureRegion WebPicture(string key, out bool opaque)
    {
        opaque = false;
        if (!pictures.TryGetValue(key, out var list) || list.Count == 0)
        {
            using var decoded = Quorvale.Platform.Shell.WebImages.TryGet(key, out var data) ? Decode(data) : null;
            if (decoded == null) return key == Quorvale.Platform.Shell.WebImages.Prefix ? Blank() : WebPicture(Quorvale.Platform.Shell.WebImages.Prefix, out opaque);
            pictures[key] = list = new List<Entry>(1) { Upload(decoded, atlas: false) };
        }
        list[0].LastFrame = frame;
        opaque = list[0].Opaque;
        return new TextureRegion(list[0].Texture, list[0].Source);
    }

    /// <summary>Most pixels a web picture may have; a larger one (or a broken one) stays blank.</summary>
    public const long MaxWebPixels = 4096L * 4096;

    /// <summary>A downloaded picture as unpremultiplied RGBA, the form textures upload from, no side over 4096;
    /// null when it cannot be read or claims more than <see cref="MaxWebPixels"/> (read from its header,
    /// before anything is decoded).</summary>
    public static SKBitmap? Decode(byte[] data)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(data));
        if (codec == null) return null;
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0 || (long)size.Width * size.Height > MaxWebPixels) return null;
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput)) { bitmap.Dispose(); return null; }
        if (bitmap.Width <= 4096 && bitmap.Height <= 4096) return bitmap;
        using (bitmap)
        {
            float k = 4096f / Math.Max(bitmap.Width, bitmap.Height);
            var smaller = new SKImageInfo(Math.Max(1, (int)(bitmap.Width * k)), Math.Max(1, (int)(bitmap.Height * k)), SKColorType.Rgba8888, SKAlphaType.Unpremul);
            return bitmap.Resize(smaller, new SKSamplingOptions(SKFilterMode.Linear));
        }
    }

    TextureRegion Blank()
    {
        using var empty = new SKBitmap(1, 1, SKColorType.Rgba8888, SKAlphaType.Premul);
        empty.Erase(SKColors.Transparent);
        var e = Upload(empty, atlas: false);
        pictures[Quorvale.Platform.Shell.WebImages.Prefix] = new List<Entry>(1) { e };
        return new TextureRegion(e.Texture, e.Source);
    }

    const int SettleFrames = 8;
    /// <summary>Since when, and when last, each picture has been asked for at each size: a picture shown at
    /// several sizes at once (a chip in a stack and in a header) settles at each of them.</summary>
    readonly Dictionary<(string Key, int W, int H), (long Since, long Last)> asked = new();

    /// <summary>True once a key has been asked for at this size for a few frames running.</summary>
    bool Settled(string key, int width, int height)
    {
        var k = (key, width, height);
        long since = asked.TryGetValue(k, out var s) && s.Last >= frame - 1 ? s.Since : frame;
        asked[k] = (since, frame);
        return frame - since >= SettleFrames;
    }

    /// <summary>True when a picture of the last painted frame was drawn from a texture of a near size while it
    /// settles at its own: the same draw list will look sharper a few frames on, so it is painted again.</summary>
    public bool Sharpening { get; private set; }
    bool sharpening;

    /// <summary>Chooses nearest-pixel or smooth sampling for a texture about to be drawn (a texture drawn
    /// pixel for pixel loses nothing to nearest sampling, and software GL draws it several times faster).</summary>
    public void Sampling(Texture2D texture, bool nearest)
    {
        TextureFilter want = nearest ? TextureFilter.Point : TextureFilter.Bilinear;
        if (filters.TryGetValue(texture.Id, out TextureFilter has) && has == want) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.SetTextureFilter(texture, want);
        filters[texture.Id] = want;
        FilterChanges++;
    }

    readonly Dictionary<uint, TextureFilter> filters = new();
    /// <summary>Sampling switches so far.</summary>
    public long FilterChanges { get; private set; }

    /// <summary>The size a new picture is drawn at: the longer side rounded up to a step of 1/8 to 1/16 of itself,
    /// the other side keeping the shape.</summary>
    public static (int Width, int Height) Step(int width, int height)
    {
        int longer = Math.Max(width, height);
        if (longer <= 32) return (width, height);
        int step = 1 << Math.Max(2, (int)Math.Floor(Math.Log2(longer)) - 3);
        int rounded = Math.Min(4096, (longer + step - 1) / step * step);
        return width >= height
            ? (rounded, Math.Clamp((int)Math.Round(rounded * (double)height / width), 1, 4096))
            : (Math.Clamp((int)Math.Round(rounded * (double)width / height), 1, 4096), rounded);
    }

    /// <summary>The texture of a text image (the art library returns the same instance for the same text).</summary>
    public TextureRegion Text(TextImage image)
    {
        if (!texts.TryGetValue(image, out Entry? e))
        {
            e = Upload(image.Bitmap, atlas: true);
            TextUploads++;
            texts[image] = e;
        }
        e.LastFrame = frame;
        return new TextureRegion(e.Texture, e.Source);
    }

    /// <summary>Puts a small picture on an atlas page with a one-pixel border copied from its edges (so smooth
    /// sampling at its edges reads its own pixels, as from a texture of its own); null when it is too large or
    /// no page has room and no new page may be made.</summary>
    unsafe Entry? ToAtlas(SKBitmap bitmap)
    {
        int w = bitmap.Width, h = bitmap.Height;
        if (w > AtlasMaxWidth || h > AtlasMaxHeight || bitmap.BytesPerPixel != 4) return null;
        Page? page = null;
        int x = 0, y = 0;
        foreach (Page p in pages)
            if (p.Packer.TryAdd(w + 2, h + 2, out x, out y)) { page = p; break; }
        if (page == null)
        {
            if (pages.Count >= MaxPages) return null;
            Image blank = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(0, 0, 0, 0));
            Texture2D t = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            if (t.Id == 0) return null;
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            filters[t.Id] = TextureFilter.Bilinear;
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            page = new Page { Texture = t, Packer = new ShelfPacker(PageSize, PageSize) };
            pages.Add(page);
            bytes += (long)PageSize * PageSize * 4;
            if (!page.Packer.TryAdd(w + 2, h + 2, out x, out y)) return null;
        }
        uint[] framed = Framed(bitmap);
        // No flush needed: what is already batched samples other places of the page, which stay as they were.
        fixed (uint* px = framed)
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, w + 2, h + 2), px);
        Uploads++;
        return new Entry { Texture = page.Texture, Page = page, Source = new Rectangle(x + 1, y + 1, w, h), LastFrame = frame, Opaque = AllOpaque(bitmap) };
    }

    /// <summary>The bitmap's pixels with a one-pixel border repeating its edge pixels.</summary>
    public static uint[] Framed(SKBitmap bitmap)
    {
        int w = bitmap.Width, h = bitmap.Height, fw = w + 2;
        var framed = new uint[fw * (h + 2)];
        ReadOnlySpan<byte> src = bitmap.GetPixelSpan();
        int rowBytes = bitmap.RowBytes;
        for (int r = 0; r < h + 2; r++)
        {
            int sr = Math.Clamp(r - 1, 0, h - 1);
            var row = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(src.Slice(sr * rowBytes, w * 4));
            Span<uint> dst = framed.AsSpan(r * fw, fw);
            row.CopyTo(dst[1..]);
            dst[0] = row[0];
            dst[fw - 1] = row[w - 1];
        }
        return framed;
    }

    Entry Upload(SKBitmap bitmap, bool atlas)
    {
        if (atlas && ToAtlas(bitmap) is { } placed) return placed;
        return UploadOwn(bitmap);
    }

    unsafe Entry UploadOwn(SKBitmap bitmap)
    {
        var image = new Image
        {
            Data = (void*)bitmap.GetPixels(),
            Width = bitmap.Width,
            Height = bitmap.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Texture2D t = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        filters[t.Id] = TextureFilter.Bilinear;
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        long size = (long)bitmap.Width * bitmap.Height * 4;
        bytes += size;
        Uploads++;
        return new Entry { Texture = t, Source = new Rectangle(0, 0, bitmap.Width, bitmap.Height), Bytes = size, LastFrame = frame, Opaque = AllOpaque(bitmap) };
    }

    static bool AllOpaque(SKBitmap bitmap)
    {
        ReadOnlySpan<byte> px = bitmap.GetPixelSpan();
        for (int i = 3; i < px.Length; i += 4)
            if (px[i] != 255) return false;
        return true;
    }

    /// <summary>Called once a painted frame after drawing: counts frames, lets go of text no longer shown and of
    /// pictures not drawn for a while (a frame not painted, the window showing the last one still, counts not).</summary>
    public void EndFrame()
    {
        frame++;
        Sharpening = sharpening;
        sharpening = false;
        if (frame % SweepFrames != 0) return;
        List<TextImage>? gone = null;
        foreach (var (image, e) in texts)
            if (Drop(e, SweepFrames)) (gone ??= new()).Add(image);
        if (gone != null) foreach (var g in gone) texts.Remove(g);
        // Pictures not drawn for a while go when over budget, and after ten seconds in any case
        // (the sizes a finished tween passed through, a panel that closed).
        int idle = bytes > BudgetBytes ? IdleFrames : ForgetFrames;
        List<(string, int, int)>? stale = null;
        foreach (var (k, s) in asked)
            if (s.Last < frame - 1) (stale ??= new()).Add(k);
        if (stale != null) foreach (var k in stale) asked.Remove(k);
        foreach (var list in pictures.Values)
            list.RemoveAll(e => Drop(e, idle));
        // A page nothing is on any more goes too.
        pages.RemoveAll(p =>
        {
            if (p.Packer.Live > 0) return false;
            filters.Remove(p.Texture.Id);
            Raylib.UnloadTexture(p.Texture);
            bytes -= (long)PageSize * PageSize * 4;
            return true;
        });
    }

    /// <summary>Atlas pages in use.</summary>
    public int Pages => pages.Count;

    const int ForgetFrames = 600;

    bool Drop(Entry e, int idleFrames)
    {
        if (frame - e.LastFrame < idleFrames) return false;
        if (e.Page != null)
        {
            e.Page.Packer.Remove((int)e.Source.X - 1, (int)e.Source.Y - 1, (int)e.Source.Width + 2);
            return true;
        }
        filters.Remove(e.Texture.Id);
        Raylib.UnloadTexture(e.Texture);
        bytes -= e.Bytes;
        return true;
    }

    public void Dispose()
    {
        foreach (var list in pictures.Values)
            foreach (Entry e in list)
                if (e.Page == null) Raylib.UnloadTexture(e.Texture);
        foreach (Entry e in texts.Values)
            if (e.Page == null) Raylib.UnloadTexture(e.Texture);
        foreach (Page p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
        pictures.Clear();
        texts.Clear();
        filters.Clear();
        bytes = 0;
    }
}

/// <summary>Where a picture's pixels are: a texture and the rectangle of it that holds them.</summary>
public readonly record struct TextureRegion(Texture2D Texture, Rectangle Source)
{
    public int Width => (int)Source.Width;
    public int Height => (int)Source.Height;
}
