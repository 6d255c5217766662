/*
 * Feeds remote configuration values to the game through a faked fetch and reads what its static
 * fields hold after start-up. Boot wraps the entries in the answer and waits for the cover to
 * lift, so the checks see settled values. A Hostile row sets one key, finds the expected default
 * in Keys under that key, and then opens the start menu to show that the game still responds. The
 * last test sends many accepted values in a single boot.
 */
using System.Text.Json;
using Quorvale.Engine;
using Quorvale.Engine.Web;
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Online;

/// <summary>Operator values the game cannot live with take their defaults, and the start screen still takes taps.</summary>
public class ConfigRangeTests
{
    const string Config = MakerFake.Url + "/v1/remoteConfig:fetch";

    /// <summary>Where each key's value lands, and what it holds with the default.</summary>
    static readonly Dictionary<string, (Func<object> Stored, object Default)> Keys = new()
    {
        ["InstWaitCnt"] = (() => CmnMng.InstWaitCnt, 2),
        ["WatchVideoWait"] = (() => DataMng.VideoWaitTime, 30),
        ["TimeBonusWait"] = (() => DataMng.TimeWaitTime, 60),
        ["DailyBonusChips"] = (() => DataMng.BonusChips[0], 200),
        ["WatchVideoChips"] = (() => DataMng.BonusChips[1], 50),
        ["TimeBonusChips"] = (() => DataMng.BonusChips[2], 100),
        ["ShareUrl"] = (() => DataMng.ShareUrl, ServiceCanvas.ShareUrl),
        ["EventName"] = (() => (DataMng.EventName, DataMng.rankType[3]), ("Debug Event", "DebugEvent")),
        ["EventRankDisp"] = (() => DataMng.EventRankDisp, false),
        ["EventStartTime"] = (() => DataMng.EventStart, new DateTime(2017, 1, 1, 0, 0, 0, DateTimeKind.Utc)),
        ["EventEndTime"] = (() => DataMng.EventEnd, new DateTime(2017, 1, 31, 23, 59, 59, DateTimeKind.Utc)),
        ["EventRankOrder"] = (() => DataMng.EventRankOrder, "1,2,3,4,11,31,51"),
        ["EventRewardChips"] = (() => DataMng.EventRewardChip, "5000,4000,3000,1000,800,500,300"),
        ["EventType"] = (() => DataMng.EventType, "Get Chips"),
    };

    /// <summary>
    /// Each key here needs an entry in Keys, where the test looks up the default. Several rows sit
    /// one step outside a limit: 10081 minutes beside the accepted 10080, or 2147483648, one more
    /// than an int holds. Two rewards fail beside the default seven ranks, which form six tiers,
    /// while the test of the edges keeps two rewards beside three ranks.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "InstWaitCnt", "0" }, { "InstWaitCnt", "-5" }, { "InstWaitCnt", "2147483647" },
        { "WatchVideoWait", "-2000000000" }, { "WatchVideoWait", "2000000000" }, { "WatchVideoWait", "99999999999" },
        { "TimeBonusWait", "-1" }, { "TimeBonusWait", "10081" }, { "WatchVideoWait", "0" }, { "TimeBonusWait", "0" },
        { "DailyBonusChips", "-200" }, { "DailyBonusChips", "2147483647" },
        { "WatchVideoChips", "0" }, { "TimeBonusChips", "1e9" },
        { "ShareUrl", "javascript:alert(1)" }, { "ShareUrl", "file:///etc/passwd" }, { "ShareUrl", "" },
        { "EventName", "" }, { "EventName", "   " }, { "EventName", "Cup/../UserData" }, { "EventName", "Spring.Cup" },
        { "EventName", new string('x', 65) }, { "EventName", "Cup\u0000" },
        { "EventRankDisp", "maybe" },
        { "EventStartTime", "0001/01/01 00:00:00" }, { "EventStartTime", "soon" }, { "EventEndTime", "9999/12/31 23:59:59" },
        { "EventEndTime", "2017/13/45 99:99:99" },
        { "EventRankOrder", "5,4,3" }, { "EventRankOrder", "0,1,2" }, { "EventRankOrder", "1,x" }, { "EventRankOrder", "" },
        { "EventRankOrder", "1,2147483648" }, { "EventRankOrder", "1" },
        { "EventRewardChips", "-1,2,3,4,5,6" }, { "EventRewardChips", "5000,4000" }, { "EventRewardChips", "99999999999" },
        { "EventType", "Lose Everything" }, { "EventType", "" },
    };

    static GameHarness Boot(Dictionary<string, string> entries)
    {
        var web = new MakerFake().Install(new FakeWebTransport());
        // The JSON property takes its name from the parameter, giving
        // {"entries":{"InstWaitCnt":"0"}}, so renaming the parameter would change what the game
        // receives. Registered after Install so that it adds to the maker's answers.
        web.On(Config, _ => WebResponse.Text(200, JsonSerializer.Serialize(new { entries })));
        ShellPlatform.UseFakes();
        var h = GameHarness.Boot(configure: o => { o.ServerUrl = MakerFake.Url; o.Web = web; });
        h.RunUntil(() => CmnMng.initFlag, 10, "the cover lift");
        return h;
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_value_out_of_its_range_takes_the_default_with_a_log_line_and_the_start_screen_takes_taps(string key, string value)
    {
        var h = Boot(new() { [key] = value });
        // Stored is a delegate called only now, so it reads the field after the boot and not when
        // the table was built.
        Assert.Equal(Keys[key].Default, Keys[key].Stored());
        Assert.Contains(h.Log, l => l.Contains("Config " + key + " "));

        // The tap waits for processFlag to clear, and the menu counts as open only once it has
        // cleared again, so a value that kept the game busy would fail here.
        h.RunUntil(() => StartMng.mng.InitFlag && !CmnMng.processFlag, 30, "the start screen to take taps");
        h.Tap("OpenBtn");
        h.RunUntil(() => DataMng.StartMenuOpenFlag && !CmnMng.processFlag, 2, "the menu to open");
    }

    [Fact]
    public void Values_at_the_edges_of_their_ranges_are_kept()
    {
        // Ranks and rewards have to fit each other: 1, 10 and 1000000 make two tiers, 1 to 9 and
        // 10 to 999999, for the two rewards.
        Boot(new()
        {
            ["InstWaitCnt"] = "100", ["WatchVideoWait"] = "1", ["TimeBonusWait"] = "10080", ["DailyBonusChips"] = "100000",
            ["ShareUrl"] = "https://example.com/app", ["EventName"] = "春のカップ 2026", ["EventRankDisp"] = "no",
            ["EventRankOrder"] = "1, 10, 1000000", ["EventRewardChips"] = "1000000,0", ["EventType"] = "Win Double Up",
        });
        Assert.Equal((100, 1, 10080, 100000), (CmnMng.InstWaitCnt, DataMng.VideoWaitTime, DataMng.TimeWaitTime, DataMng.BonusChips[0]));
        // The board's name in rankType is the event name without its spaces, just as "Debug Event"
        // becomes "DebugEvent".
        Assert.Equal(("https://example.com/app", "春のカップ2026", false), (DataMng.ShareUrl, DataMng.rankType[3], DataMng.EventRankDisp));
        Assert.Equal(("1, 10, 1000000", "1000000,0", "Win Double Up"), (DataMng.EventRankOrder, DataMng.EventRewardChip, DataMng.EventType));
    }
}
