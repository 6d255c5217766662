using System.Globalization;
using System.Text.Json.Nodes;
using Quorvale.Engine;
using Quorvale.Platform;

namespace Quorvale.Game;

/// <summary>
/// Readers of the maker backend's answers. An answer that is not a JSON list makes a reader return null, and the
/// check counts a failed answer. Common information and notices are lists of independent rows: a row that cannot
/// be read (not an object, a key missing or of the wrong form) is skipped with a log line, rows of other kinds are
/// ignored, and the others are used. The property rows decide the version and maintenance, so a property row that
/// is not an object, lacks one of its keys, has a flag that is neither "True" nor "False" or a version text that
/// is not digits and dots fails the whole answer.
/// </summary>
public static class NorvikAnswers
{
    public sealed record CommonInfo(List<string> iPadModels, List<Vector2> iPhoneSizes);

    public sealed record PropertyRow(bool IsAll, bool Maintenance, string ID = "", string Ver = "", string ReviewVer = "",
        bool AdMob = false, bool AdMobVideo = false);

    public sealed record Notice(string DiscriptJP, string DiscriptEN, string? LinkURL);

    public static bool IsCountryCode(string? body) => body is { Length: 2 } && body.All(char.IsAsciiLetter);

    public static CommonInfo? ParseCommonInfo(string body)
    {
        var list = Objects(body);
        if (list == null) return null;
        var info = new CommonInfo([], []);
        foreach (var o in list)
        {
            var kind = o == null ? null : Text(o, "Kind");
            if (kind is not ("iPadModel" or "iPhoneSize")) continue; // other kinds are not ours to read
            if (Text(o!, "Data") is not { Length: > 0 } data) { SkipRow("common information", o); continue; }
            if (kind == "iPadModel") info.iPadModels.Add(data);
            else if (Size(data) is { } size) info.iPhoneSizes.Add(size);
            else SkipRow("common information", o);
        }
        return info;
    }

    /// <summary>"width,height" in pixels, two decimal integers.</summary>
    static Vector2? Size(string data)
    {
        var wh = data.Split(',');
        return wh.Length == 2 && int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ? new Vector2(w, h) : null;
    }

    public static List<PropertyRow>? ParseProperties(string body, string os)
    {
        var list = Objects(body);
        if (list == null) return null;
        var rows = new List<PropertyRow>();
        foreach (var o in list)
        {
            if (o == null) return null;
            if (Text(o, "Bundle") is not { } bundle || Flag(o, "Maintenance") is not { } maintenance) return null;
            if (bundle == "All")
            {
                rows.Add(new PropertyRow(true, maintenance));
                continue;
            }
            if (Text(o, os + "ID") is not { } id || !IsAppId(id) || VersionText(o, os + "Ver") is not { } ver
                || VersionText(o, "ReviewVer") is not { } review
                || Flag(o, os + "AdMob") is not { } adMob || Flag(o, os + "AdMobVideo") is not { } adMobVideo) return null;
            rows.Add(new PropertyRow(false, maintenance, id, ver, review, adMob, adMobVideo));
        }
        return rows;
    }

    public static List<Notice>? ParseNotices(string body)
    {
        var list = Objects(body);
        if (list == null) return null;
        var notices = new List<Notice>();
        foreach (var o in list)
        {
            if (o == null || Text(o, "DiscriptJP") is not { } jp || Text(o, "DiscriptEN") is not { } en)
            {
                SkipRow("notice", o);
                continue;
            }
            // A link that is null, empty or not text is no link.
            string? link = Text(o, "LinkURL");
            if (link == null && o["LinkURL"] != null) Debug.LogWarning("Notice link is not a text: " + o["LinkURL"]!.ToJsonString());
            notices.Add(new Notice(jp, en, string.IsNullOrEmpty(link) ? null : link));
        }
        return notices;
    }

    static void SkipRow(string answer, JsonObject? row) =>
        Debug.LogWarning("Skipped a " + answer + " row that cannot be read: " + (row?.ToJsonString() ?? "null"));

    /// <summary>
    /// Whether the store version is newer than the running one, comparing part by part as numbers
    /// ("1.9" is older than "1.10"; a missing part is 0, so "1.1" equals "1.1.0"). A version that is not
    /// digits and dots is never newer.
    /// </summary>
    public static bool IsNewer(string store, string running) =>
        IsVersion(store) && IsVersion(running) && CompareVersions(store, running) > 0;

    /// <summary>Negative, zero or positive as <paramref name="a"/> is older than, equal to or newer than <paramref name="b"/> (both digits and dots).</summary>
    public static int CompareVersions(string a, string b)
    {
        var pa = a.Split('.');
        var pb = b.Split('.');
        for (int i = 0; i < Math.Max(pa.Length, pb.Length); i++)
        {
            var x = Part(pa, i);
            var y = Part(pb, i);
            // Equal-length digit strings compare as numbers do; a longer one is the larger number.
            int c = x.Length != y.Length ? x.Length.CompareTo(y.Length) : string.CompareOrdinal(x, y);
            if (c != 0) return c;
        }
        return 0;
    }

    /// <summary>Part <paramref name="i"/> without its leading zeros; "" stands for 0 (a missing or empty part).</summary>
    static string Part(string[] parts, int i) => i < parts.Length ? parts[i].TrimStart('0') : "";

    public static bool IsVersion(string? s) =>
        !string.IsNullOrEmpty(s) && s.Length <= 64 && s.Any(char.IsAsciiDigit) && s.All(c => char.IsAsciiDigit(c) || c == '.');

    /// <summary>A store id is letters, digits, '.', '_' and '-': it is appended to the store address the store opener is given.</summary>
    public static bool IsAppId(string s) =>
        s.Length is > 0 and <= 200 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>Only web addresses go to the browser; a notice cannot make it open files or other programs.</summary>
    public static bool IsWebAddress(string? s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>The list's items, null for an item that is not an object; null when the body is not a JSON list.</summary>
    static List<JsonObject?>? Objects(string body)
    {
        if (!Json.TryParse(body, out var root) || root is not JsonArray array) return null;
        return array.Select(item => item as JsonObject).ToList();
    }

    static string? Text(JsonObject o, string key) => Json.Text(o, key);

    static bool? Flag(JsonObject o, string key) => Text(o, key) switch
    {
        { } s when s.Equals("True", StringComparison.OrdinalIgnoreCase) => true,
        { } s when s.Equals("False", StringComparison.OrdinalIgnoreCase) => false,
        _ => null,
    };

    static string? VersionText(JsonObject o, string key) => Text(o, key) is { } s && IsVersion(s) ? s : null;
}
