using System.Collections;
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Platform.Config;

namespace Quorvale.Game;

/// <summary>
/// Fetches the operator's values once per launch, after the sign-in, copies them into the player data and the ad
/// cadence, then starts the cloud store. The start-up goes on whatever the fetch's outcome. Every value is checked
/// against what the game can live with; one that fails takes its default, with a log line.
/// </summary>
public sealed class ConfigMng : Behaviour
{
    public static ConfigMng mng = null!;

    /// <summary>The remote configuration service.</summary>
    public RemoteConfig config = null!;
    /// <summary>The share address default, a setting of the build.</summary>
    public string ShareUrlDefault = "";
    public DbMng dbMng = null!;

    public const string DateFormat = "yyyy/MM/dd HH:mm:ss";
    static readonly TimeSpan CacheExpiration = TimeSpan.FromMinutes(1);

    internal static void ResetStatics() => mng = null!;

    public override void Awake()
    {
        mng = this;
        config = RemoteConfig.DefaultInstance;
    }

    public override void OnEnable() => mng = this;

    public Dictionary<string, string> Defaults() => new()
    {
        ["InstWaitCnt"] = "2",
        ["WatchVideoWait"] = "30",
        ["TimeBonusWait"] = "60",
        ["DailyBonusChips"] = "200",
        ["WatchVideoChips"] = "50",
        ["TimeBonusChips"] = "100",
        ["ShareUrl"] = ShareUrlDefault,
        ["EventName"] = "Debug Event",
        ["EventRankDisp"] = "false",
        ["EventStartTime"] = "2017/01/01 00:00:00",
        ["EventEndTime"] = "2017/01/31 23:59:59",
        ["EventRankOrder"] = "1,2,3,4,11,31,51",
        ["EventRewardChips"] = "5000,4000,3000,1000,800,500,300",
        ["EventType"] = "Get Chips",
    };

    /// <summary>Called when the sign-in has ended, whatever its outcome.</summary>
    public void Init()
    {
        Debug.Log("Start Get Config. Fetch Time: ");
        StartCoroutine(Fetch());
    }

    IEnumerator Fetch()
    {
        var defaults = Defaults();
        config.SetDefaults(defaults);
        Debug.Log("Fetch cache expiry: " + CacheExpiration);
        var task = config.Fetch(CacheExpiration);
        yield return task;
        if (task.IsFaulted) Debug.Log("Config fetch failed: " + task.Error);
        Debug.Log("Get Config Success");

        CmnMng.InstWaitCnt = Int("InstWaitCnt", defaults);
        DataMng.VideoWaitTime = Int("WatchVideoWait", defaults);
        DataMng.TimeWaitTime = Int("TimeBonusWait", defaults);
        DataMng.BonusChips[0] = Int("DailyBonusChips", defaults);
        DataMng.BonusChips[1] = Int("WatchVideoChips", defaults);
        DataMng.BonusChips[2] = Int("TimeBonusChips", defaults);
        DataMng.ShareUrl = Text("ShareUrl", defaults, IsShareUrl);
        var eventName = Text("EventName", defaults, IsEventName);
        DataMng.rankType[3] = eventName.Replace(" ", "");
        DataMng.EventName = eventName;
        DataMng.EventRankDisp = Bool("EventRankDisp", defaults);
        DataMng.EventStart = Date("EventStartTime", defaults);
        DataMng.EventEnd = Date("EventEndTime", defaults);
        DataMng.EventRankOrder = Text("EventRankOrder", defaults, IsRankOrder);
        // Every tier of the order read just above needs its reward.
        DataMng.EventRewardChip = Text("EventRewardChips", defaults,
            t => IsRewardList(t) && Ints(t)!.Count >= Ints(DataMng.EventRankOrder)!.Count - 1);
        DataMng.EventType = Text("EventType", defaults, EventTypes.Contains);
        Debug.Log("InstWaitCnt: " + CmnMng.InstWaitCnt + "   EventName: " + DataMng.EventName);
        dbMng.Init();
    }

    /// <summary>
    /// The range each whole-number value must lie in for the game to live with it: a wait of a week at most, a
    /// bonus of at most 100,000 chips, an interstitial after at most 100 results.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (int Min, int Max)> IntRanges = new Dictionary<string, (int, int)>
    {
        ["InstWaitCnt"] = (1, 100),
        ["WatchVideoWait"] = (1, 7 * 24 * 60),
        ["TimeBonusWait"] = (1, 7 * 24 * 60),
        ["DailyBonusChips"] = (1, MaxBonus),
        ["WatchVideoChips"] = (1, MaxBonus),
        ["TimeBonusChips"] = (1, MaxBonus),
    };

    /// <summary>What an event may count.</summary>
    public static readonly string[] EventTypes =
        ["Get Chips", "Get Hands", "Get Flush", "Get Full House", "Get Four of a kind", "Get Straight Flush", "Get Royal Flush", "Win Double Up"];

    /// <summary>The largest bonus; the largest rank bound and event reward; the most tiers an event may have.</summary>
    const int MaxBonus = 100_000, MaxRankOrReward = 1_000_000, MaxTiers = 16;
    /// <summary>Event times outside these years are no one's event.</summary>
    const int FirstYear = 2000, LastYear = 2100;

    /// <summary>An operator value that is not a whole number in its key's range falls back to the default, with a log line.</summary>
    int Int(string key, Dictionary<string, string> defaults)
    {
        var text = config.GetValue(key).StringValue;
        var (min, max) = IntRanges[key];
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            if (n >= min && n <= max) return n;
            Debug.LogWarning($"Config {key} is out of its range {min} to {max}: {text}; the default {defaults[key]} stands");
        }
        else Debug.LogWarning("Config " + key + " is not a whole number: " + text);
        return int.Parse(defaults[key], CultureInfo.InvariantCulture);
    }

    /// <summary>A text value that fails its key's test falls back to the default, with a log line.</summary>
    string Text(string key, Dictionary<string, string> defaults, Func<string, bool> valid)
    {
        var text = config.GetValue(key).StringValue;
        if (valid(text)) return text;
        Debug.LogWarning("Config " + key + " is not a usable value: " + Shorten(text) + "; the default stands");
        return defaults[key];
    }

    /// <summary>The service's boolean reading; a text that is no yes or no word is the default, with a log line.</summary>
    bool Bool(string key, Dictionary<string, string> defaults)
    {
        var value = config.GetValue(key);
        if (value.BooleanValue || NoWords.Contains(value.StringValue.Trim(), StringComparer.OrdinalIgnoreCase)) return value.BooleanValue;
        Debug.LogWarning("Config " + key + " is not a usable value: " + Shorten(value.StringValue) + "; the default stands");
        return new ConfigValue(defaults[key], ConfigSource.Default).BooleanValue;
    }

    static readonly string[] NoWords = ["0", "false", "f", "no", "n", "off"];

    static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "…";

    /// <summary>The share sheet gets a web address, nothing else.</summary>
    static bool IsShareUrl(string s) => s.Length <= 2000 && NorvikAnswers.IsWebAddress(s);

    /// <summary>A name of at most 64 characters whose key (the name without spaces) can name a ranking board.</summary>
    public static bool IsEventName(string s)
    {
        var key = s.Replace(" ", "");
        return s.Length <= 64 && key.Length > 0 && !key.Any(c => char.IsControl(c) || c is '/' or '.' or '#' or '$' or '[' or ']');
    }

    /// <summary>The first rank of each tier, then the first rank that wins nothing: rising whole numbers from 1.</summary>
    public static bool IsRankOrder(string s) =>
        Ints(s) is { Count: >= 2 and <= MaxTiers + 1 } l && l[0] >= 1 && l[^1] <= MaxRankOrReward && l.Zip(l.Skip(1)).All(p => p.First < p.Second);

    /// <summary>The chips of each tier: whole numbers from 0 to the largest reward.</summary>
    public static bool IsRewardList(string s) =>
        Ints(s) is { Count: >= 1 and <= MaxTiers + 1 } l && l.All(n => n is >= 0 and <= MaxRankOrReward);

    /// <summary>Comma-separated whole numbers (spaces around them allowed); null when one is not.</summary>
    static List<int>? Ints(string s)
    {
        var list = new List<int>();
        foreach (var part in s.Split(','))
        {
            if (!int.TryParse(part.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return null;
            list.Add(n);
        }
        return list;
    }

    DateTime Date(string key, Dictionary<string, string> defaults)
    {
        var text = config.GetValue(key).StringValue;
        if (TryDate(text, out var d) && d.Year is >= FirstYear and <= LastYear) return d;
        Debug.LogWarning("Config " + key + " is not a date-time: " + Shorten(text));
        TryDate(defaults[key], out d);
        return d;
    }

    /// <summary>"yyyy/MM/dd HH:mm:ss", taken as UTC.</summary>
    public static bool TryDate(string text, out DateTime utc) =>
        DateTime.TryParseExact(text.Trim(), DateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc);
}
