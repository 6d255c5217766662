using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Quorvale.Art.Text;

/// <summary>
/// The typefaces the game draws with: the faces it carries (Noto Sans for Latin, Greek, Cyrillic and
/// Vietnamese; Noto Sans Arabic, Hebrew and Thai; a subset of Noto Sans CJK whose Han characters take
/// the Japanese, simplified or traditional Chinese form by the language), then the system's through its
/// font configuration, and the fallback per character for scripts the main face lacks. Remembers which
/// face served which script and which characters no face has.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly string[] SansFamilies = { "Noto Sans", "DejaVu Sans", "Liberation Sans", "Sans" };

    /// <summary>The faces the program carries (embedded from src/Art/fonts): file, family, bold.</summary>
    internal static readonly (string File, string Family, bool Bold)[] ShippedFaces =
    {
        ("NotoSans-Regular.ttf", "Noto Sans", false), ("NotoSans-Bold.ttf", "Noto Sans", true),
        ("NotoSansArabic-Regular.ttf", "Noto Sans Arabic", false), ("NotoSansArabic-Bold.ttf", "Noto Sans Arabic", true),
        ("NotoSansHebrew-Regular.ttf", "Noto Sans Hebrew", false), ("NotoSansHebrew-Bold.ttf", "Noto Sans Hebrew", true),
        ("NotoSansThai-Regular.ttf", "Noto Sans Thai", false), ("NotoSansThai-Bold.ttf", "Noto Sans Thai", true),
        ("NotoSansCJK-Subset-Regular.otf", "Noto Sans CJK JP", false),
    };

    private static Dictionary<(string, bool), SKTypeface>? _shippedFaces;
    private static readonly object ShippedGate = new();

    /// <summary>The carried faces by family and weight, loaded once per process; a family without its bold face answers the regular one.</summary>
    private static SKTypeface? Shipped(string family, bool bold)
    {
        lock (ShippedGate)
        {
            if (_shippedFaces == null)
            {
                _shippedFaces = new Dictionary<(string, bool), SKTypeface>();
                var asm = typeof(FontSet).Assembly;
                foreach (var (file, fam, b) in ShippedFaces)
                {
                    using var s = asm.GetManifestResourceStream("Quorvale.Art.fonts." + file);
                    if (s == null) continue;
                    using var data = SKData.Create(s);
                    if (data != null && SKTypeface.FromData(data) is { } tf) _shippedFaces[(fam, b)] = tf;
                }
            }
            return _shippedFaces.TryGetValue((family, bold), out var face) ? face
                : bold && _shippedFaces.TryGetValue((family, false), out face) ? face : null;
        }
    }

    private string _language = "en";

    /// <summary>
    /// The player's language by its code ("ja", "zh-Hans", "ar", …): picks the form of Han characters and is
    /// given to the shaper, so a face's language forms apply. Changing it forgets the fallbacks chosen.
    /// </summary>
    public string Language
    {
        get => _language;
        set { _language = string.IsNullOrEmpty(value) ? "en" : value; _fallback.Clear(); }
    }

    /// <summary>The language of Han text: simplified Chinese for "zh", else the language's own or Japanese.</summary>
    internal string HanLanguage => _language switch { "zh" or "zh-Hans" => "zh-Hans", "zh-Hant" => "zh-Hant", _ => "ja" };
    private static readonly string[] SerifFamilies = { "Noto Serif", "DejaVu Serif", "Liberation Serif", "Serif" };
    private static readonly string[] CondensedFamilies = { "DejaVu Sans Condensed", "Noto Sans", "DejaVu Sans" };

    /// <summary>One sample character per script the game's languages use, with a language hint.</summary>
    internal static readonly (string Script, int Sample, string Lang)[] Scripts =
    {
        ("Latin", 'A', "en"), ("Latin (Vietnamese)", 0x1ED1, "vi"), ("Greek", 0x03B1, "el"), ("Cyrillic", 0x0436, "ru"),
        ("Hebrew", 0x05D4, "he"), ("Arabic", 0x0627, "ar"), ("Thai", 0x0E40, "th"),
        ("Hiragana/Katakana", 0x30D9, "ja"), ("Han", 0x6700, "ja"),
    };

    private readonly SKFontManager _manager = SKFontManager.Default;
    private readonly Action<string> _log;
    private readonly Dictionary<(string, bool), SKTypeface> _families = new();
    /// <summary>
    /// A null value records that no face was found for the code point, so the search isn't
    /// repeated.
    /// </summary>
    private readonly Dictionary<(int, bool), SKTypeface?> _fallback = new();
    private readonly Dictionary<SKTypeface, SKShaper> _shapers = new();
    /// <summary>
    /// Ordinal sorting gives the report the same order whatever the system's culture.
    /// </summary>
    private readonly SortedDictionary<string, string> _served = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _missing = new(StringComparer.Ordinal);
    private bool _probed;

    public FontSet(Action<string> log) { _log = log; }

    /// <summary>The words of a text id in the player's language (set by the program); null or unknown: the picture's own words.</summary>
    public Func<string, string?>? Words { get; set; }

    /// <summary>The words for <paramref name="id"/>, else <paramref name="fallback"/>.</summary>
    public string Caption(string id, string fallback) => Words?.Invoke(id) is { Length: > 0 } w && w != id ? w : fallback;

    /// <summary>Where the picture being drawn collects its captions that could not be set without crowding them; null: nowhere.</summary>
    public List<string>? Crowded { get; set; }

    public void NoteCrowded(string note)
    {
        if (Crowded != null && !Crowded.Contains(note)) Crowded.Add(note);
    }

    public SKTypeface Sans(bool bold) => Family(SansFamilies, bold);
    public SKTypeface Serif(bool bold) => Family(SerifFamilies, bold);
    public SKTypeface Condensed(bool bold) => Family(CondensedFamilies, bold);

    private SKTypeface Family(string[] families, bool bold)
    {
        var key = (families[0], bold);
        if (_families.TryGetValue(key, out var face)) return face;
        var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        foreach (var name in families)
        {
            if (Shipped(name, bold) is { } carried && carried.IsBold == bold) { face = carried; break; }
            var tf = _manager.MatchFamily(name, style);
            if (tf != null && string.Equals(tf.FamilyName, name, StringComparison.OrdinalIgnoreCase)) { face = tf; break; }
            tf?.Dispose();
        }
        face ??= SKTypeface.FromFamilyName(null, style) ?? SKTypeface.Default;
        _families[key] = face;
        return face;
    }

    /// <summary>The face to draw code point <paramref name="cp"/> with, preferring <paramref name="preferred"/>.</summary>
    public SKTypeface ForChar(int cp, SKTypeface preferred, bool bold)
    {
        if (Has(preferred, cp)) return preferred;
        if (!_fallback.TryGetValue((cp, bold), out var face))
        {
            var style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
            string? lang = LangHint(cp) is "ja" ? HanLanguage : LangHint(cp);
            face = null;
            // the faces that suit the script best come first; then whatever the system offers
            foreach (var family in ScriptFamilies(lang))
            {
                var tf = Named(family, bold);
                if (tf != null && Has(tf, cp)) { face = tf; break; }
            }
            face ??= _manager.MatchCharacter(null, style, lang == null ? Array.Empty<string>() : new[] { lang }, cp);
            if (face != null && !Has(face, cp)) face = null;
            _fallback[(cp, bold)] = face;
        }
        return face ?? preferred;
    }

    /// <summary>
    /// The hint feeds both the family list and the system search. Han code points count as
    /// Japanese, so 0x6700 gives "ja"; Latin, Greek and Cyrillic give null and go straight to the
    /// system search.
    /// </summary>
    private static string? LangHint(int cp) => cp switch
    {
        >= 0x0590 and <= 0x05FF => "he",
        >= 0x0600 and <= 0x06FF => "ar",
        >= 0x0E00 and <= 0x0E7F => "th",
        >= 0x3000 and <= 0x30FF => "ja",
        >= 0xFF00 and <= 0xFFEF => "ja",
        >= 0x4E00 and <= 0x9FFF => "ja",
        _ => null,
    };

    private static string[] ScriptFamilies(string? lang) => lang switch
    {
        "he" => new[] { "Noto Sans Hebrew", "DejaVu Sans" },
        "ar" => new[] { "Noto Sans Arabic", "Noto Naskh Arabic", "DejaVu Sans" },
        "th" => new[] { "Noto Sans Thai", "Noto Sans Thai Looped", "Loma", "Garuda" },
        "ja" => new[] { "Noto Sans CJK JP", "IPAPGothic", "IPAGothic", "Noto Sans JP" },
        "zh-Hans" => new[] { "Noto Sans CJK JP", "Noto Sans CJK SC", "WenQuanYi Zen Hei" },
        "zh-Hant" => new[] { "Noto Sans CJK JP", "Noto Sans CJK TC", "WenQuanYi Zen Hei" },
        _ => Array.Empty<string>(),
    };

    /// <summary>
    /// Kept apart from _families because these entries are exact matches only: null means the
    /// family is absent, with no default put in its place.
    /// </summary>
    private readonly Dictionary<(string, bool), SKTypeface?> _named = new();

    /// <summary>The face of exactly this family, or null when the system lacks it.</summary>
    private SKTypeface? Named(string family, bool bold)
    {
        if (_named.TryGetValue((family, bold), out var face)) return face;
        if (Shipped(family, bold) is { } carried) return _named[(family, bold)] = carried;
        var tf = _manager.MatchFamily(family, bold ? SKFontStyle.Bold : SKFontStyle.Normal);
        if (tf != null && !string.Equals(tf.FamilyName, family, StringComparison.OrdinalIgnoreCase)) { tf.Dispose(); tf = null; }
        _named[(family, bold)] = tf;
        return tf;
    }

    private readonly SortedSet<string> _textMissing = new(StringComparer.Ordinal);
    private readonly HashSet<int> _missingChars = new();

    /// <summary>The scripts of characters a text asked for and no face has (they draw as boxes), or none.</summary>
    public IReadOnlyCollection<string> TextMissing => _textMissing;

    /// <summary>A character of a text that no face has: logged once with its script.</summary>
    public void NoteMissing(int cp)
    {
        if (!_missingChars.Add(cp)) return;
        string script = LangHint(cp) switch
        {
            "he" => "Hebrew",
            "ar" => "Arabic",
            "th" => "Thai",
            "ja" => "Han/Kana",
            _ => cp is >= 0x0370 and <= 0x03FF ? "Greek" : cp is >= 0x0400 and <= 0x04FF ? "Cyrillic" : $"U+{cp:X4}",
        };
        if (_textMissing.Add(script)) _log($"fonts: no font has U+{cp:X4} ({script}); texts of that script draw as boxes");
    }

    private readonly Dictionary<SKTypeface, SKFont> _probes = new();

    /// <summary>True when the face has a glyph for the code point.</summary>
    public bool Has(SKTypeface face, int cp)
    {
        // The size of 12 has no bearing on the answer, since glyph coverage doesn't change with
        // size.
        if (!_probes.TryGetValue(face, out var font)) _probes[face] = font = new SKFont(face, 12);
        return font.ContainsGlyph(cp);
    }

    /// <summary>
    /// One shaper per face, built on first use and shared by later callers. It stays owned here, so
    /// callers must not dispose it.
    /// </summary>
    public SKShaper Shaper(SKTypeface face)
    {
        if (!_shapers.TryGetValue(face, out var shaper)) _shapers[face] = shaper = new SKShaper(face);
        return shaper;
    }

    /// <summary>Lines naming the face that serves each script of the game's languages, and the scripts without one.</summary>
    public IReadOnlyList<string> Report()
    {
        if (!_probed)
        {
            _probed = true;
            var sans = Sans(false);
            foreach (var (script, sample, _) in Scripts)
            {
                var face = ForChar(sample, sans, false);
                // ForChar can return the sans face without the glyph, so the script counts as
                // served only after this second check.
                if (Has(face, sample)) _served[script] = face.FamilyName;
                else _missing.Add(script);
            }
            var served = string.Join("; ", _served.Select(kv => $"{kv.Key}: {kv.Value}"));
            _log($"fonts: {served}; scripts without a font: {(_missing.Count == 0 ? "none" : string.Join(", ", _missing))}");
        }
        return Lines();
    }

    private List<string> Lines()
    {
        var lines = _served.Select(kv => $"{kv.Key}: {kv.Value}").ToList();
        lines.AddRange(_missing.Select(s => $"missing: {s}"));
        return lines;
    }

    /// <summary>
    /// Clearing each dictionary after its values are disposed means a second call finds nothing
    /// left to release.
    /// </summary>
    public void Dispose()
    {
        foreach (var s in _shapers.Values) s.Dispose();
        _shapers.Clear();
        foreach (var f in _probes.Values) f.Dispose();
        _probes.Clear();
    }
}
