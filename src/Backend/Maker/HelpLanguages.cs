using System.Reflection;

namespace Quorvale.Backend.Maker;

/// <summary>
/// The languages of the help pages: the client names a language by the platform's name ("German"), by its
/// code ("de", "zh-Hans") or by the short forms "Ja", "En", "JP" and "zh"; a page is the file {code}.html.
/// </summary>
public static class HelpLanguages
{
    public const string English = "en";

    static readonly (string Name, string Code)[] Table =
    [
        ("Japanese", "ja"), ("Arabic", "ar"), ("Bulgarian", "bg"), ("Chinese", "zh-Hans"), ("Czech", "cs"), ("Danish", "da"),
        ("Dutch", "nl"), ("English", "en"), ("Estonian", "et"), ("Finnish", "fi"), ("French", "fr"), ("German", "de"),
        ("Greek", "el"), ("Hebrew", "he"), ("Hungarian", "hu"), ("Indonesian", "id"), ("Italian", "it"), ("Norwegian", "nb"),
        ("Polish", "pl"), ("Portuguese", "pt"), ("Romanian", "ro"), ("Russian", "ru"), ("Slovak", "sk"), ("Slovenian", "sl"),
        ("Spanish", "es"), ("Swedish", "sv"), ("Thai", "th"), ("Turkish", "tr"), ("Ukrainian", "uk"), ("Vietnamese", "vi"),
        ("ChineseSimplified", "zh-Hans"), ("ChineseTraditional", "zh-Hant"),
    ];

    /// <summary>The code of a language as the client names it; English for anything else (never a path of the caller's).</summary>
    public static string CodeOf(string? lang)
    {
        if (string.IsNullOrWhiteSpace(lang)) return English;
        lang = lang.Trim();
        if (lang.Equals("JP", StringComparison.OrdinalIgnoreCase)) return "ja";
        // Chinese without a script is read in the simplified forms, as the game writes it.
        if (lang.Equals("zh", StringComparison.OrdinalIgnoreCase)) return "zh-Hans";
        foreach (var (name, code) in Table)
            if (lang.Equals(name, StringComparison.OrdinalIgnoreCase) || lang.Equals(code, StringComparison.OrdinalIgnoreCase)) return code;
        return English;
    }

    /// <summary>The codes of the help pages shipped in the program (defaults/help-{code}.html).</summary>
    public static IEnumerable<string> Shipped()
    {
        const string prefix = "Quorvale.Backend.defaults.help-", suffix = ".html";
        foreach (var res in Assembly.GetExecutingAssembly().GetManifestResourceNames())
            if (res.StartsWith(prefix, StringComparison.Ordinal) && res.EndsWith(suffix, StringComparison.Ordinal))
            {
                string code = res[prefix.Length..^suffix.Length];
                if (Table.Any(t => t.Code == code)) yield return code;
            }
    }
}
