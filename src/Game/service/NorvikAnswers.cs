using System.Globalization;
using System.Text.Json.Nodes;
using Quorvale.Engine;
using Quorvale.Platform;

namespace Quorvale.Game;

/// <summary>
/// Readers of the maker backend's answers. Each answer is read whole before any of it is used: an answer that is
/// not a JSON list of objects, a row that lacks one of its keys, a flag that is neither "True" nor "False" or a
/// version text that is not digits and dots makes the reader return null, and the check counts a failed answer.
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
            if (Text(o, "Kind") is not { } kind || Text(o, "Data") is not { } data) return null;
            if (kind == "iPadModel") info.iPadModels.Add(data);
            else if (kind == "iPhoneSize")
            {
                var wh = data.Split(',');
                if (wh.Length != 2 || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                    || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
                info.iPhoneSizes.Add(new Vector2(w, h));
            }
        }
        return info;
    }

    public static List<PropertyRow>? ParseProperties(string body, string os)
    {
        var list = Objects(body);
        if (list == null) return null;
        var rows = new List<PropertyRow>();
        foreach (var o in list)
        {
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
            if (Text(o, "DiscriptJP") is not { } jp || Text(o, "DiscriptEN") is not { } en) return null;
            string? link = null;
            if (o.ContainsKey("LinkURL") && (link = Text(o, "LinkURL")) == null) return null;
            notices.Add(new Notice(jp, en, string.IsNullOrEmpty(link) ? null : link));
        }
        return notices;
    }

    /// <summary>
    /// Whether the store version is newer than the running one: both with their dots removed and read as decimal
    /// integers; when they have different numbers of digits the running one is multiplied by 10 once.
    /// A version that is not digits and dots is never newer.
    /// </summary>
    public static bool IsNewer(string store, string running)
    {
        if (!IsVersion(store) || !IsVersion(running)) return false;
        if (!long.TryParse(running.Replace(".", ""), NumberStyles.None, CultureInfo.InvariantCulture, out var cur)
            || !long.TryParse(store.Replace(".", ""), NumberStyles.None, CultureInfo.InvariantCulture, out var latest)) return false;
        if (cur.ToString(CultureInfo.InvariantCulture).Length != latest.ToString(CultureInfo.InvariantCulture).Length) cur *= 10;
        return cur < latest;
    }

    public static bool IsVersion(string? s) =>
        !string.IsNullOrEmpty(s) && s.Length <= 18 && s.Any(char.IsAsciiDigit) && s.All(c => char.IsAsciiDigit(c) || c == '.');

    /// <summary>A store id is letters, digits, '.', '_' and '-': it is appended to the store address the store opener is given.</summary>
    public static bool IsAppId(string s) =>
        s.Length is > 0 and <= 200 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>Only web addresses go to the browser; a notice cannot make it open files or other programs.</summary>
    public static bool IsWebAddress(string? s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    static List<JsonObject>? Objects(string body)
    {
        if (!Json.TryParse(body, out var root) || root is not JsonArray array) return null;
        var list = new List<JsonObject>();
        foreach (var item in array)
        {
            if (item is not JsonObject o) return null;
            list.Add(o);
        }
        return list;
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
