using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quorvale.Engine;

namespace Quorvale.Platform.Texts;

/// <summary>
/// Every text a player sees, by id, in the player's language. One JSON file per language
/// (lang/en.json, lang/ja.json, …: a flat object of id → text, named by the short code of
/// <see cref="Languages"/>) is embedded in this assembly, so the program, the tests and the tools all
/// carry the same texts and none can go missing beside the program. A translator adds a language
/// by adding its file; a file edited by one translator never touches another's. English is the
/// fallback for a language without a file and for an id a file lacks. Placeholders are names in
/// braces ("{chips}") that <see cref="F"/> fills; numbers are written in the language's form.
/// </summary>
public static class Catalog
{
    /// <summary>The platform's language names (the order of the player data's language table) and the code of each file.</summary>
    public static readonly (string Name, string Code, string Culture)[] Languages =
    [
        ("Japanese", "ja", "ja-JP"), ("Arabic", "ar", "ar-EG"), ("Bulgarian", "bg", "bg-BG"), ("Chinese", "zh", "zh-CN"),
        ("Czech", "cs", "cs-CZ"), ("Danish", "da", "da-DK"), ("Dutch", "nl", "nl-NL"), ("English", "en", "en-US"),
        ("Estonian", "et", "et-EE"), ("Finnish", "fi", "fi-FI"), ("French", "fr", "fr-FR"), ("German", "de", "de-DE"),
        ("Greek", "el", "el-GR"), ("Hebrew", "he", "he-IL"), ("Hungarian", "hu", "hu-HU"), ("Indonesian", "id", "id-ID"),
        ("Italian", "it", "it-IT"), ("Norwegian", "nb", "nb-NO"), ("Polish", "pl", "pl-PL"), ("Portuguese", "pt", "pt-BR"),
        ("Romanian", "ro", "ro-RO"), ("Russian", "ru", "ru-RU"), ("Slovak", "sk", "sk-SK"), ("Slovenian", "sl", "sl-SI"),
        ("Spanish", "es", "es-ES"), ("Swedish", "sv", "sv-SE"), ("Thai", "th", "th-TH"), ("Turkish", "tr", "tr-TR"),
        ("Ukrainian", "uk", "uk-UA"), ("Vietnamese", "vi", "vi-VN"), ("ChineseSimplified", "zh-Hans", "zh-CN"),
        ("ChineseTraditional", "zh-Hant", "zh-TW"),
    ];

    const string English = "en";

    static readonly object Gate = new();
    static Dictionary<string, Dictionary<string, string>>? _files;
    static Dictionary<string, string> _current = new(StringComparer.Ordinal);
    static Dictionary<string, string> _english = new(StringComparer.Ordinal);
    static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    /// <summary>The code of the language in use ("en" until <see cref="Use"/>).</summary>
    public static string Code { get; private set; } = English;

    /// <summary>The platform's name of the language in use.</summary>
    public static string Language { get; private set; } = "English";

    /// <summary>The culture numbers and dates are written in.</summary>
    public static CultureInfo Culture { get; private set; } = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// True for the languages read right to left (Arabic, Hebrew) once their own file is in; a language still
    /// shown in the English texts keeps the English layout.
    /// </summary>
    public static bool RightToLeft => Code is "ar" or "he" && !ReferenceEquals(_current, _english);

    /// <summary>The code of a platform language name; English for a name outside the table.</summary>
    public static string CodeOf(string? language)
    {
        foreach (var l in Languages) if (l.Name == language) return l.Code;
        return English;
    }

    /// <summary>Switches to a language by the platform's name ("Japanese", "German", …); any other name gives English.</summary>
    public static void Use(string? language)
    {
        var files = Files();
        lock (Gate)
        {
            var entry = Array.Find(Languages, l => l.Name == language);
            if (entry.Name == null) entry = Array.Find(Languages, l => l.Code == English);
            Code = entry.Code;
            Language = entry.Name;
            Culture = CultureFor(entry.Culture);
            _english = files.TryGetValue(English, out var en) ? en : new(StringComparer.Ordinal);
            _current = files.TryGetValue(FileOf(Code), out var own) ? own : _english;
        }
    }

    /// <summary>The file a language's texts are in: Chinese without a script reads the simplified file.</summary>
    static string FileOf(string code) => code == "zh" ? "zh-Hans" : code;

    static CultureInfo CultureFor(string name)
    {
        try
        {
            var culture = CultureInfo.GetCultureInfo(name);
            if (!name.StartsWith("ar", StringComparison.Ordinal)) return culture;
            // The game writes Western digits; with them Arabic text takes the Western separators, which keep a
            // number in one left-to-right piece inside right-to-left text (the Arabic ones split it).
            var western = (CultureInfo)culture.Clone();
            western.NumberFormat.NumberGroupSeparator = ",";
            western.NumberFormat.NumberDecimalSeparator = ".";
            western.NumberFormat.PercentGroupSeparator = ",";
            western.NumberFormat.PercentDecimalSeparator = ".";
            return CultureInfo.ReadOnly(western);
        }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    /// <summary>The text of <paramref name="id"/>: the language's, else English, else the id itself (logged once).</summary>
    public static string T(string id)
    {
        if (_files == null) Use(Language);
        if (_current.TryGetValue(id, out var text) || _english.TryGetValue(id, out text)) return text;
        lock (Gate)
            if (Reported.Add(id)) Debug.LogWarning($"text catalogue: no text for '{id}'");
        return id;
    }

    /// <summary>The text of <paramref name="id"/> in a language by the platform's name, else English, else the id.</summary>
    public static string In(string? language, string id)
    {
        var files = Files();
        if (files.TryGetValue(FileOf(CodeOf(language)), out var own) && own.TryGetValue(id, out var text)) return text;
        return files.TryGetValue(English, out var en) && en.TryGetValue(id, out text) ? text : id;
    }

    /// <summary>The text of <paramref name="id"/> with its placeholders filled; numbers in the language's "N0" form.</summary>
    public static string F(string id, params (string Name, object? Value)[] values) => Fill(T(id), Culture, values);

    /// <summary>A whole number with the language's thousands separator.</summary>
    public static string N0(long value) => value.ToString("N0", Culture);

    /// <summary>A day as its day and month in the language's short numeric form ("1/4", "04.01", "01/04"): the short
    /// date without its year.</summary>
    public static string DayMonth(DateTime day)
    {
        var format = Culture.DateTimeFormat;
        string pattern = Regex.Replace(format.ShortDatePattern, "[\u200e\u200f\u061c]", "");
        pattern = Regex.Replace(pattern, "^[^dM]*y+[^dM]*|[^dM]*y+[^dM]*$", "");
        if (pattern.Length == 0 || pattern.Contains('y')) pattern = "MM/dd";
        // The culture's own calendar (the Buddhist era in Thai) keeps the Gregorian days and months the game counts by.
        // The direction marks some cultures put in (Arabic) go: a date is one left-to-right piece, as numbers are.
        return Regex.Replace(day.ToString(pattern.Length == 1 ? "%" + pattern : pattern, format), "[\u200e\u200f\u061c]", "");
    }

    /// <summary>True when a text of this id exists in English (the full list of ids).</summary>
    public static bool Has(string id)
    {
        if (_files == null) Use(Language);
        return _english.ContainsKey(id);
    }

    /// <summary>Fills "{name}" placeholders; a placeholder without a value stays as written.</summary>
    public static string Fill(string text, CultureInfo culture, params (string Name, object? Value)[] values)
    {
        if (values.Length == 0 || text.IndexOf('{') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int i = 0;
        while (i < text.Length)
        {
            int open = text.IndexOf('{', i);
            int close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (open < 0 || close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            string name = text.Substring(open + 1, close - open - 1);
            int k = Array.FindIndex(values, v => v.Name == name);
            if (k < 0) sb.Append(text, open, close - open + 1);
            else sb.Append(Show(values[k].Value, culture));
            i = close + 1;
        }
        return sb.ToString();
    }

    static string Show(object? value, CultureInfo culture) => value switch
    {
        null => "",
        int n => n.ToString("N0", culture),
        long n => n.ToString("N0", culture),
        IFormattable f => f.ToString(null, culture),
        _ => value.ToString() ?? "",
    };

    /// <summary>The names of the placeholders of a text, in order of first use.</summary>
    public static IReadOnlyList<string> Placeholders(string text)
    {
        var names = new List<string>();
        int i = 0;
        while (true)
        {
            int open = text.IndexOf('{', i);
            if (open < 0) break;
            int close = text.IndexOf('}', open + 1);
            if (close < 0) break;
            string name = text.Substring(open + 1, close - open - 1);
            if (!names.Contains(name)) names.Add(name);
            i = close + 1;
        }
        return names;
    }

    /// <summary>Every language file that reads, by code; a file that does not read is logged and left out.</summary>
    public static IReadOnlyDictionary<string, Dictionary<string, string>> Files()
    {
        lock (Gate)
        {
            if (_files != null) return _files;
            var files = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
            var asm = typeof(Catalog).Assembly;
            foreach (var res in asm.GetManifestResourceNames())
            {
                if (!res.StartsWith("lang/", StringComparison.Ordinal) || !res.EndsWith(".json", StringComparison.Ordinal)) continue;
                string code = res["lang/".Length..^".json".Length];
                using var stream = asm.GetManifestResourceStream(res);
                if (stream == null) continue;
                using var reader = new StreamReader(stream, Encoding.UTF8);
                if (Read(reader.ReadToEnd(), out var texts, out var problem)) files[code] = texts;
                else Debug.LogWarning($"text catalogue: lang/{code}.json left out: {problem}");
            }
            return _files = files;
        }
    }

    /// <summary>Reads one language file: a JSON object of text ids to texts.</summary>
    public static bool Read(string json, out Dictionary<string, string> texts, out string problem)
    {
        texts = new Dictionary<string, string>(StringComparer.Ordinal);
        problem = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) { problem = $"'{p.Name}' is not a text"; return false; }
                if (!texts.TryAdd(p.Name, p.Value.GetString()!)) { problem = $"'{p.Name}' is there twice"; return false; }
            }
            return true;
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
    }
}
