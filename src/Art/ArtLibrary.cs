using Quorvale.Art.Text;
using SkiaSharp;

namespace Quorvale.Art;

/// <summary>
/// Every picture, text image and sound of the game, drawn or synthesised by code on first use and cached.
/// Colours are 0xAARRGGBB; text alignment 0..8 runs UpperLeft, UpperCenter, UpperRight, MiddleLeft,
/// MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight.
/// </summary>
public sealed class ArtLibrary : IDisposable
{
    private readonly object _lock = new();
    private readonly Action<string> _log;
    private readonly FontSet _fonts;
    private readonly TextRenderer _text;
    private readonly Painters _painters;
    // Bounded so the pixels kept here (the renderer holds its own textures) stay a small share of memory.
    private readonly Lru<(string, int, int), SKBitmap> _pictures =
        new(4096, 64L << 20, b => (long)b.Width * b.Height * 4);
    private readonly Lru<TextKey, TextImage> _texts =
        new(2048, 32L << 20, t => (long)t.Width * t.Height * 4);
    // The crowded captions of the pictures drawn, by key and size; kept apart from the cache, which may let a picture go.
    private readonly Dictionary<(string, int, int), List<string>> _crowded = new();
    private readonly Dictionary<string, byte[]> _sounds = new();
    private readonly HashSet<string> _reported = new();
    private bool _fontsLogged;

    private readonly record struct TextKey(string Text, float Size, uint Argb, int Align, float BoxW, float BoxH, bool Bold, float Scale, bool KeepLines);

    public ArtLibrary(Action<string>? log = null)
    {
        _log = log ?? (_ => { });
        _fonts = new FontSet(_log);
        _text = new TextRenderer(_fonts);
        _painters = new Painters(_fonts);
    }

    /// <summary>
    /// The words of a text id in the player's language, for the words drawn into pictures (button captions, bar
    /// titles); null keeps each picture's own English words. Setting it draws the pictures again.
    /// </summary>
    public Func<string, string?>? Words
    {
        get { lock (_lock) return _fonts.Words; }
        set { lock (_lock) { _fonts.Words = value; _pictures.Clear(); _crowded.Clear(); } }
    }

    /// <summary>
    /// The player's language by its code ("en", "ja", "zh-Hans", "ar", …): Han characters take its form and the
    /// shaper its rules. Setting it draws texts and pictures again.
    /// </summary>
    public string Language
    {
        get { lock (_lock) return _fonts.Language; }
        set { lock (_lock) { if (_fonts.Language == value) return; _fonts.Language = value; _pictures.Clear(); _crowded.Clear(); _texts.Clear(); } }
    }

    /// <summary>A warning for the window when texts asked for characters no font has ("Thai, Han/Kana"), else null.</summary>
    public string? MissingFonts
    {
        get { lock (_lock) return _fonts.TextMissing.Count == 0 ? null : string.Join(", ", _fonts.TextMissing); }
    }

    /// <summary>The seven sounds of the game.</summary>
    public static IReadOnlyList<string> SoundNames { get; } = Sounds.Names;

    /// <summary>Which font serves which script of the game's languages, and which scripts have none.</summary>
    public IReadOnlyList<string> FontReport { get { lock (_lock) return _fonts.Report(); } }

    public static bool IsKnownKey(string key) => Painters.IsKnown(key);

    /// <summary>Every picture key the library draws, in contact-sheet order.</summary>
    public static IEnumerable<string> Keys => Painters.AllKeys();

    /// <summary>Natural size of a picture in reference pixels.</summary>
    public static (int Width, int Height) ReferenceSize(string key) => Painters.ReferenceSize(key);

    /// <summary>The picture of a key at exactly this pixel size, drawn on first use. Never null; owned by the library.</summary>
    public SKBitmap Picture(string key, int pixelWidth, int pixelHeight)
    {
        key ??= "";
        int w = Math.Clamp(pixelWidth, 1, 4096), h = Math.Clamp(pixelHeight, 1, 4096);
        lock (_lock)
        {
            if (_pictures.TryGet((key, w, h), out var cached)) return cached;
            if (!Painters.IsKnown(key)) Report($"art: unknown picture key \"{key}\", drawing a placeholder");
            SKBitmap bmp;
            var crowded = new List<string>();
            _fonts.Crowded = crowded;
            try { bmp = _painters.Draw(key, w, h); }
            catch (Exception e)
            {
                Report($"art: drawing \"{key}\" failed ({e.GetType().Name}: {e.Message}), drawing a placeholder");
                bmp = _painters.Draw("", w, h);
            }
            finally { _fonts.Crowded = null; }
            if (crowded.Count > 0) _crowded[(key, w, h)] = crowded;
            else _crowded.Remove((key, w, h));
            _pictures.Add((key, w, h), bmp);
            PicturesDrawn++;
            return bmp;
        }
    }

    /// <summary>
    /// The captions of a picture at this pixel size that do not fit it without squeezing them past reading well
    /// (each named with its words), drawing the picture first if it is not at hand; empty for a sound picture.
    /// </summary>
    public IReadOnlyList<string> CrowdedCaptions(string key, int pixelWidth, int pixelHeight)
    {
        key ??= "";
        int w = Math.Clamp(pixelWidth, 1, 4096), h = Math.Clamp(pixelHeight, 1, 4096);
        lock (_lock)
        {
            Picture(key, w, h);
            return _crowded.TryGetValue((key, w, h), out var notes) ? notes.ToArray() : [];
        }
    }

    /// <summary>Whether the picture of a key carries words of its own (button captions, bar titles, the house ads).</summary>
    public static bool CarriesWords(string key) => Painters.CarriesWords(key);

    /// <summary>
    /// Shaped text with font fallback, right-to-left runs and the size/colour markup, cached (LRU) by every argument.
    /// fontPx and the box are output pixels; markupScale multiplies the &lt;size=N&gt; values. A text that would wrap past
    /// the bottom of its box, or with <paramref name="keepLines"/> wrap any of its lines, is set smaller until it does not.
    /// </summary>
    public TextImage Text(string richText, float fontPx, uint argb, int align, float boxWidthPx, float boxHeightPx,
                          bool bold = false, float markupScale = 1f, bool keepLines = false)
    {
        var key = new TextKey(richText ?? "", fontPx, argb, align, boxWidthPx, boxHeightPx, bold, markupScale, keepLines);
        lock (_lock)
        {
            if (_texts.TryGet(key, out var cached)) return cached;
            if (!_fontsLogged) { _fontsLogged = true; _fonts.Report(); } // one log line: which face serves each script
            var img = _text.Render(key.Text, fontPx, argb, align, boxWidthPx, boxHeightPx, bold, markupScale, keepLines);
            _texts.Add(key, img);
            TextsShaped++;
            return img;
        }
    }

    /// <summary>A 16-bit mono PCM WAV of one of the seven sounds; an unknown name gives a short silence.</summary>
    public byte[] SoundWav(string name)
    {
        name ??= "";
        lock (_lock)
        {
            if (_sounds.TryGetValue(name, out var wav)) return wav;
            if (!Sounds.Names.Contains(name)) Report($"art: unknown sound \"{name}\", using silence");
            wav = Sounds.Wav(name);
            _sounds[name] = wav;
            return wav;
        }
    }

    /// <summary>Writes PNG contact sheets of every design, back, chip, bar, button, ui piece and the language texts.</summary>
    public IReadOnlyList<string> WriteArtSheets(string dir) => ArtSheets.Write(this, dir);

    /// <summary>Pictures drawn so far (each a miss of the picture cache).</summary>
    public int PicturesDrawn { get; private set; }
    /// <summary>Texts shaped and drawn so far (each a miss of the text cache).</summary>
    public int TextsShaped { get; private set; }

    internal int PictureCount { get { lock (_lock) return _pictures.Count; } }
    internal TextRenderer TextRenderer => _text;
    internal FontSet Fonts => _fonts;

    private void Report(string line)
    {
        if (_reported.Add(line)) _log(line);
    }

    public void Dispose()
    {
        lock (_lock) _fonts.Dispose();
    }
}
