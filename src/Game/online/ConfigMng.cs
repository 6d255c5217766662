using System.Collections;
using System.Globalization;
using Quorvale.Engine;
using Quorvale.Platform.Config;

namespace Quorvale.Game;

/// <summary>
/// Fetches the operator's values once per launch, after the sign-in, copies them into the player data and the ad
/// cadence, then starts the cloud store. The start-up goes on whatever the fetch's outcome.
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
        DataMng.ShareUrl = config.GetValue("ShareUrl").StringValue;
        var eventName = config.GetValue("EventName").StringValue;
        DataMng.rankType[3] = eventName.Replace(" ", "");
        DataMng.EventName = eventName;
        DataMng.EventRankDisp = config.GetValue("EventRankDisp").BooleanValue;
        DataMng.EventStart = Date("EventStartTime", defaults);
        DataMng.EventEnd = Date("EventEndTime", defaults);
        DataMng.EventRankOrder = config.GetValue("EventRankOrder").StringValue;
        DataMng.EventRewardChip = config.GetValue("EventRewardChips").StringValue;
        DataMng.EventType = config.GetValue("EventType").StringValue;
        Debug.Log("InstWaitCnt: " + CmnMng.InstWaitCnt + "   EventName: " + DataMng.EventName);
        dbMng.Init();
    }

    /// <summary>An operator value that is not a whole number falls back to the default, with a log line.</summary>
    int Int(string key, Dictionary<string, string> defaults)
    {
        var text = config.GetValue(key).StringValue;
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) return n;
        Debug.LogWarning("Config " + key + " is not a whole number: " + text);
        return int.Parse(defaults[key], CultureInfo.InvariantCulture);
    }

    DateTime Date(string key, Dictionary<string, string> defaults)
    {
        var text = config.GetValue(key).StringValue;
        if (TryDate(text, out var d)) return d;
        Debug.LogWarning("Config " + key + " is not a date-time: " + text);
        TryDate(defaults[key], out d);
        return d;
    }

    /// <summary>"yyyy/MM/dd HH:mm:ss", taken as UTC.</summary>
    public static bool TryDate(string text, out DateTime utc) =>
        DateTime.TryParseExact(text.Trim(), DateFormat, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out utc);
}
