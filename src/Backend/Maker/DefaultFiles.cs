/*
 * Supplies the starting text of the operator's files and the fallback configuration values. The
 * two JSON texts are fixed once the type is initialised, while the configuration is built per call
 * because the share address comes from the caller. ConfigFile serialises the same pairs that
 * EventWindow loads before laying the operator's config.json over them, so a key missing from that
 * file keeps its value from here.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvale.Backend.Maker;

/// <summary>The operator files a fresh data folder starts with, and the built-in configuration values.</summary>
internal static class DefaultFiles
{
    public const string Bundle = "com.quorvale.poker";
    public const string AppPath = "Quorvale";
    /// <summary>The store version a fresh data folder starts with: this build's own, so it asks no player to update.</summary>
    public static readonly string CurrentVersion = typeof(DefaultFiles).Assembly.GetName().Version is { } v
        ? $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}" : "0.0.0";
    public const string DefaultShareUrl = "https://play.google.com/store/apps/details?id=" + Bundle;

    /// <summary>
    /// The blank line before the closing quotes makes the text end in a newline.
    /// </summary>
    public const string CommonInfo = """
        [
          {"Kind": "iPadModel", "Data": "iPad8"},
          {"Kind": "iPadModel", "Data": "iPad13"},
          {"Kind": "iPadModel", "Data": "iPad14"},
          {"Kind": "iPhoneSize", "Data": "1125,2436"},
          {"Kind": "iPhoneSize", "Data": "828,1792"},
          {"Kind": "iPhoneSize", "Data": "1242,2688"},
          {"Kind": "iPhoneSize", "Data": "1080,2340"},
          {"Kind": "iPhoneSize", "Data": "1170,2532"},
          {"Kind": "iPhoneSize", "Data": "1284,2778"},
          {"Kind": "iPhoneSize", "Data": "1080,2338"}
        ]

        """;

    /// <summary>
    /// Must stay below CurrentVersion: static fields are initialised in textual order, so placed
    /// above it this would embed an empty version. With two dollar signs, single braces are literal
    /// JSON and only double braces insert a value.
    /// </summary>
    public static readonly string Properties = $$"""
        [
          {"Bundle": "All", "Maintenance": "False"},
          {
            "Bundle": "{{Bundle}}",
            "AndroidID": "{{Bundle}}", "AndroidVer": "{{CurrentVersion}}",
            "AndroidAdMob": "False", "AndroidAdMobVideo": "False",
            "iOSID": "{{Bundle}}", "iOSVer": "{{CurrentVersion}}",
            "iOSAdMob": "False", "iOSAdMobVideo": "False",
            "ReviewVer": "0.0.0",
            "Maintenance": "False"
          }
        ]

        """;

    /// <summary>The remote configuration keys and their values when the operator sets none, in reading order.</summary>
    public static IReadOnlyList<(string Key, string Value)> ConfigDefaults(string shareUrl) =>
    [
        ("InstWaitCnt", "2"),
        ("WatchVideoWait", "30"),
        ("TimeBonusWait", "60"),
        ("DailyBonusChips", "200"),
        ("WatchVideoChips", "50"),
        ("TimeBonusChips", "100"),
        ("ShareUrl", shareUrl),
        ("EventName", "Debug Event"),
        ("EventRankDisp", "false"),
        ("EventStartTime", "2017/01/01 00:00:00"),
        ("EventEndTime", "2017/01/31 23:59:59"),
        ("EventRankOrder", "1,2,3,4,11,31,51"),
        ("EventRewardChips", "5000,4000,3000,1000,800,500,300"),
        ("EventType", "Get Chips"),
    ];

    /// <summary>
    /// Every value is written as a JSON string, numbers and booleans included ("2", "false");
    /// EventWindow ignores entries of any other JSON type.
    /// </summary>
    public static string ConfigFile(string shareUrl)
    {
        // A key listed twice in ConfigDefaults would throw here.
        var map = ConfigDefaults(shareUrl).ToDictionary(kv => kv.Key, kv => kv.Value);
        return JsonSerializer.Serialize(map, new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
    }
}
