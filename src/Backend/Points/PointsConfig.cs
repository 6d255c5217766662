using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quorvale.Backend.Maker;

namespace Quorvale.Backend.Points;

/// <summary>
/// One daily mission: its key (what the app reports it by), its name (and its names by language code, for the pages
/// of that language), the points it gives and the count that completes it.
/// </summary>
internal sealed record PointsMission(string Key, string Name, IReadOnlyDictionary<string, string> Names, long Points, long Goal)
{
    /// <summary>The name for the page's language <paramref name="lang"/>, else <see cref="Name"/>.</summary>
    public string NameIn(string lang) => Names.GetValueOrDefault(lang, Name);
}

/// <summary>An item points buy: its names as a mission's, what the app is told to grant (kind and count) and its price in points.</summary>
internal sealed record PointsItem(string Id, string Name, IReadOnlyDictionary<string, string> Names, string Kind, long Nums, long Points)
{
    /// <summary>The name for the page's language <paramref name="lang"/>, else <see cref="Name"/>.</summary>
    public string NameIn(string lang) => Names.GetValueOrDefault(lang, Name);
}

/// <summary>Another app of the maker, listed with its store id.</summary>
internal sealed record PointsApp(string Name, string Id);

/// <summary>
/// The reward-point portal's operator file (points.json): the app key, the missions, the items, the points a new
/// account starts with, the host names of the service and of the stand-in sign-in provider, and the offset from UTC
/// of the service's day. Read again on every request, so an edit takes effect at once.
/// </summary>
internal sealed partial record PointsConfig(string AppKey, IReadOnlyList<PointsMission> Missions, IReadOnlyList<PointsItem> Items,
                                            long StartPoints, string ServiceHost, string ProviderHost, TimeSpan DayOffset,
                                            IReadOnlyList<PointsApp> OtherApps)
{
    public const string FileName = "points.json";
    /// <summary>Points and counts stay well inside what a chip balance (999,999,999) and a long can hold.</summary>
    public const long MaxAmount = 999_999_999;

    [GeneratedRegex("^[A-Za-z]{2,3}$")]
    private static partial Regex LanguageForm();

    [GeneratedRegex("^[A-Za-z0-9]{16}$")]
    private static partial Regex AppKeyForm();

    [GeneratedRegex("^[A-Za-z0-9]{32}$")]
    private static partial Regex MissionKeyForm();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,32}$")]
    public static partial Regex ItemIdForm();

    [GeneratedRegex("^[A-Za-z]{1,32}$")]
    private static partial Regex KindForm();

    [GeneratedRegex("^[A-Za-z0-9.-]{1,253}$")]
    private static partial Regex HostForm();

    [GeneratedRegex("^[A-Za-z0-9._-]{1,100}$")]
    private static partial Regex AppIdForm();

    /// <summary>The shipped file, written into a fresh data folder.</summary>
    public static string DefaultFile() => OperatorFiles.Resource(FileName);

    /// <summary>The service's date at <paramref name="utc"/>, in the invariant form "yyyy-MM-dd".</summary>
    public string Day(DateTimeOffset utc) => utc.ToOffset(DayOffset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public PointsMission? Mission(string key) => Missions.FirstOrDefault(m => m.Key == key);

    public PointsItem? Item(string id) => Items.FirstOrDefault(i => i.Id == id);

    /// <summary>Reads and checks the file; anything it cannot use is an <see cref="OperatorFileException"/>.</summary>
    public static PointsConfig Read(string file)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { throw Bad("the file is missing"); }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            return Parse(doc.RootElement);
        }
        catch (JsonException e) { throw Bad(e.Message); }
    }

    static OperatorFileException Bad(string detail) => new(FileName, detail);

    static PointsConfig Parse(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Bad("expected a JSON object");
        string appKey = Text(root, "appKey");
        if (!AppKeyForm().IsMatch(appKey)) throw Bad("\"appKey\" must be 16 letters and digits");
        var missions = List(root, "missions").Select(m => new PointsMission(Text(m, "key"), Text(m, "name"), Names(m),
            Amount(m, "points", 0), Amount(m, "goal", 1))).ToList();
        if (missions.Count == 0) throw Bad("\"missions\" lists no mission");
        foreach (var m in missions)
            if (!MissionKeyForm().IsMatch(m.Key)) throw Bad($"the mission key \"{m.Key}\" must be 32 letters and digits");
        if (missions.Select(m => m.Key).Distinct().Count() != missions.Count) throw Bad("two missions have the same key");
        var items = List(root, "items").Select(i => new PointsItem(Text(i, "id"), Text(i, "name"), Names(i), Text(i, "kind"),
            Amount(i, "nums", 1), Amount(i, "points", 1))).ToList();
        foreach (var i in items)
        {
            if (!ItemIdForm().IsMatch(i.Id)) throw Bad($"the item id \"{i.Id}\" must be 1 to 32 letters, digits, '_' or '-'");
            if (!KindForm().IsMatch(i.Kind)) throw Bad($"the kind of item \"{i.Id}\" must be a word of letters");
        }
        if (items.Select(i => i.Id).Distinct().Count() != items.Count) throw Bad("two items have the same id");
        var apps = root.TryGetProperty("otherApps", out _)
            ? List(root, "otherApps").Select(a => new PointsApp(Text(a, "name"), Text(a, "id"))).ToList()
            : [];
        if (apps.FirstOrDefault(a => !AppIdForm().IsMatch(a.Id)) is { } badApp) throw Bad($"the app id \"{badApp.Id}\" is not a store id");
        string service = Text(root, "serviceHost"), provider = Text(root, "providerHost");
        if (!HostForm().IsMatch(service) || !HostForm().IsMatch(provider)) throw Bad("\"serviceHost\" and \"providerHost\" must be host names");
        if (string.Equals(service, provider, StringComparison.OrdinalIgnoreCase)) throw Bad("the provider needs a host name of its own");
        string offset = root.TryGetProperty("dayOffset", out _) ? Text(root, "dayOffset") : "+00:00";
        if (!TimeSpan.TryParseExact(offset.TrimStart('+', '-'), @"hh\:mm", CultureInfo.InvariantCulture, out var span) || span > TimeSpan.FromHours(14))
            throw Bad("\"dayOffset\" must be an offset from UTC such as +09:00");
        if (offset.StartsWith('-')) span = -span;
        long start = root.TryGetProperty("startPoints", out _) ? Amount(root, "startPoints", 0) : 0;
        return new PointsConfig(appKey, missions, items, start, service, provider, span, apps);
    }

    static string Text(JsonElement o, string name)
    {
        if (o.ValueKind != JsonValueKind.Object || !o.TryGetProperty(name, out var v)) throw Bad($"\"{name}\" must be a text");
        return TextValue(v, name);
    }

    static string TextValue(JsonElement v, string name)
    {
        if (v.ValueKind != JsonValueKind.String) throw Bad($"\"{name}\" must be a text");
        string s = v.GetString()!.Trim();
        if (s.Length == 0 || s.Length > 200) throw Bad($"\"{name}\" must be a text of 1 to 200 characters");
        return s;
    }

    static readonly IReadOnlyDictionary<string, string> NoNames = new Dictionary<string, string>();

    /// <summary>The optional "names" of a mission or item: language codes and the names shown on pages of that language.</summary>
    static IReadOnlyDictionary<string, string> Names(JsonElement o)
    {
        if (!o.TryGetProperty("names", out var v)) return NoNames;
        if (v.ValueKind != JsonValueKind.Object) throw Bad("\"names\" must be an object of language codes and names, such as { \"ja\": \"チップ300枚\" }");
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var p in v.EnumerateObject())
        {
            if (!LanguageForm().IsMatch(p.Name)) throw Bad($"\"names\" has \"{p.Name}\", which is not a language code such as \"ja\"");
            if (!names.TryAdd(p.Name, TextValue(p.Value, $"names.{p.Name}"))) throw Bad($"\"names\" gives \"{p.Name}\" twice");
        }
        return names;
    }

    static long Amount(JsonElement o, string name, long least)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out long n) || n < least || n > MaxAmount)
            throw Bad($"\"{name}\" must be a whole number from {least} to {MaxAmount}");
        return n;
    }

    static IEnumerable<JsonElement> List(JsonElement o, string name)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.Array) throw Bad($"\"{name}\" must be a list");
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) throw Bad($"every entry of \"{name}\" must be an object");
            yield return e;
        }
    }
}
