using System.Text.Json.Nodes;
using Quorvale.Backend;
using Quorvale.Engine;
using Quorvale.Platform;
using Quorvale.Platform.Auth;
using Quorvale.Platform.Database;
using Quorvale.Platform.Shell;

namespace Quorvale.Game.Tests.Online;

/// <summary>A backend clock that an operator's test can move: the real time plus a shift.</summary>
sealed class ShiftedTime : TimeProvider
{
    public TimeSpan Shift;
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.UtcNow + Shift;
}

/// <summary>An event set in the operator's file, run against the real backend from its start alert to its paid reward.</summary>
public sealed class EventRunTests : IAsyncLifetime
{
    readonly ShiftedTime serverTime = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "quorvale-event-" + Guid.NewGuid().ToString("N"));
    string url = "";
    IAsyncDisposable? stop;
    DateTime eventEnd;

    public async Task InitializeAsync()
    {
        (url, stop) = await BackendHost.StartAsync(new BackendOptions { DataDir = dir, Time = serverTime });
        var now = serverTime.GetUtcNow().UtcDateTime;
        eventEnd = now.AddHours(1);
        File.WriteAllText(Path.Combine(dir, "operator", "config.json"), $$"""
            {"EventName": "Summer Cup", "EventType": "Get Chips",
             "EventStartTime": "{{DataMng.FormatTime(now.AddDays(-1))}}", "EventEndTime": "{{DataMng.FormatTime(eventEnd)}}",
             "EventRankOrder": "1,2,3,4,11,31,51", "EventRewardChips": "5000,4000,3000,1000,800,500,300"}
            """);
    }

    public async Task DisposeAsync()
    {
        if (stop != null) await stop.DisposeAsync();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Runs until the start screen is idle or shows the event alert.</summary>
    static void ToStartScreen(GameHarness h, SettlingTransport web) =>
        h.RunOnline(web, () => StartMng.mng.InitFlag && (!CmnMng.processFlag || StartMng.mng.EventAlert!.activeSelf), 60, "the start screen");

    static bool Shown(string name) => StartMng.mng.EventAlert!.transform.Find(name)!.gameObject.activeSelf;

    [Fact]
    public void An_operator_event_runs_from_its_start_alert_to_a_reward_paid_once_whatever_the_kills()
    {
        ShellPlatform.UseFakes();
        // The device's clock says January: the server's time decides that the event runs.
        var (h, web) = OnlineHarness.Boot(url);
        ToStartScreen(h, web);
        Assert.True(ServerTime.Known);
        Assert.Equal(0, StartMng.mng.EventAlertType);
        h.RunOnline(web, () => Shown("EventStartAlert"), 2, "the start alert");
        Assert.Equal("Summer Cup", h.TextOf("EventStartName"));
        Assert.Equal("COMPETE : GET CHIPS", h.TextOf("EventTypeLine"));
        Assert.Equal(["1", "2", "3", "  4 - 10", "11 - 30", "31 - 50"], Enumerable.Range(0, 6).Select(b => h.TextOf("EventTierRank" + b)));
        Assert.Null(h.Find("EventTierRank6"));
        h.Tap("EventStartBtn");
        Assert.False(CmnMng.processFlag);

        // Shown once: the next launch during the event lets the player in.
        h = h.Relaunch();
        ToStartScreen(h, web);
        Assert.Equal(-1, StartMng.mng.EventAlertType);

        // Plays post to the event board while it runs; a rival is ahead.
        DataMng.RecTotalData[RecTotal.EventScore] = 700;
        DataMng.DataSaveControl();
        Assert.Equal(-700, h.Score(web, "SummerCup"));
        var rival = new AnonymousAuth(url, new SecretBox("rival"), h.Clock);
        h.Await(web, rival.SignInAnonymously());
        var rivalDb = new CloudDatabase(url + "/db", rival);
        Entry(h, web, rivalDb, "rival0000000000a", -1000);

        // After the end the board takes no score, whoever posts it.
        serverTime.Shift = TimeSpan.FromHours(2);
        var late = rivalDb.Child("Ranking/SummerCup").UpdateChildren(new Dictionary<string, JsonNode?>
        {
            ["/rival0000000000a"] = new JsonObject { ["FacebookID"] = "", ["Name"] = "rival", ["Score"] = -9000 },
        });
        Norvik.mng.StartCoroutine(late);
        h.RunOnline(web, () => late.IsCompleted, 30, "the late post");
        Assert.True(late.IsFaulted);
        Assert.Contains("Permission denied", late.Error);

        // The result: rank 2 of the posted scores pays 4,000, shown again after every kill until it is taken.
        int chips = DataMng.Chips;
        for (int kill = 0; kill < 3; kill++)
        {
            h = h.Relaunch();
            ToStartScreen(h, web);
            Assert.Equal(1, StartMng.mng.EventAlertType);
            if (kill == 0) continue; // killed while the rank loads
            h.RunOnline(web, () => Shown("EventCloseAlert"), 10, "the result alert");
            Assert.Equal("2", h.TextOf("YourRankText"));
            Assert.Equal("4,000", h.TextOf("GetChipText"));
            Assert.Equal("Get", h.TextOf("EventCloseBtnText"));
            Assert.Equal(new Vector2(500, 400), ((RectTransform)h.Get("EventCloseAlert").transform).sizeDelta);
            Assert.Equal(chips, DataMng.Chips);
        }
        h.Tap("EventCloseBtn");
        Assert.Equal(chips + 4000, DataMng.Chips);
        Assert.False(StartMng.mng.EventAlert!.activeSelf);

        // Killed right after the tap: the closed flag and the chips were saved together.
        for (int i = 0; i < 2; i++)
        {
            h = h.Relaunch();
            ToStartScreen(h, web);
            Assert.Equal(-1, StartMng.mng.EventAlertType);
            Assert.Equal(chips + 4000, DataMng.Chips);
        }
    }

    [Fact]
    public void A_device_clock_set_past_the_end_shows_no_result_while_the_server_says_the_event_runs()
    {
        ShellPlatform.UseFakes();
        var (h, web) = OnlineHarness.Boot(url, configure: o => o.WallClock = new ManualClock(eventEnd.AddDays(30)));
        ToStartScreen(h, web);
        Assert.Equal(0, StartMng.mng.EventAlertType); // the start alert, by the server's time
        h.RunOnline(web, () => Shown("EventStartAlert"), 2, "the start alert");
        h.Tap("EventStartBtn");
        h = h.Relaunch();
        ToStartScreen(h, web);
        Assert.Equal(-1, StartMng.mng.EventAlertType);
        Assert.True(DataMng.EventRunning(ServerTime.UtcNow));
        Assert.False(DataMng.EventRunning(h.Clock.UtcNow));
    }

    [Fact]
    public void An_event_reward_next_to_the_chip_ceiling_stops_there_and_the_relaunch_keeps_it()
    {
        ShellPlatform.UseFakes();
        var (h, web) = OnlineHarness.Boot(url);
        ToStartScreen(h, web);
        h.RunOnline(web, () => Shown("EventStartAlert"), 2, "the start alert");
        h.Tap("EventStartBtn");
        DataMng.RecTotalData[RecTotal.EventScore] = 700;
        DataMng.DataSaveControl();
        Assert.Equal(-700, h.Score(web, "SummerCup"));

        serverTime.Shift = TimeSpan.FromHours(2);
        h = h.Relaunch();
        ToStartScreen(h, web);
        h.RunOnline(web, () => Shown("EventCloseAlert"), 10, "the result alert");
        Assert.Equal("5,000", h.TextOf("GetChipText"));
        DataMng.Chips = ChipLimit.MaxChips - 1000;
        h.Tap("EventCloseBtn");
        Assert.Equal(ChipLimit.MaxChips, DataMng.Chips);
        Assert.Contains(h.Log, l => l.Contains("ChipLimit") && l.Contains("4,000 cannot be"));

        h = h.Relaunch();
        ToStartScreen(h, web);
        Assert.Equal(-1, StartMng.mng.EventAlertType);
        Assert.Equal(ChipLimit.MaxChips, DataMng.Chips);
    }

    static void Entry(GameHarness h, SettlingTransport web, CloudDatabase db, string id, int score) =>
        h.Await(web, db.Child("Ranking/SummerCup").UpdateChildren(new Dictionary<string, JsonNode?>
        {
            ["/" + id] = new JsonObject { ["FacebookID"] = "", ["Name"] = "rival", ["Score"] = score },
        }));
}

public class EventTierTests
{
    [Theory]
    // rank, tier won with the default tiers (99: none), chips
    [InlineData(1, 0, 5000)]
    [InlineData(10, 3, 1000)]
    [InlineData(11, 4, 800)]
    [InlineData(50, 5, 500)]
    [InlineData(51, EventMng.NoTier, 0)]
    [InlineData(0, EventMng.NoTier, 0)]
    public void Default_tiers_pay_by_rank_and_the_element_after_the_last_tier_is_never_paid(int rank, int tier, int chips)
    {
        var (orders, rewards) = EventMng.Tiers("1,2,3,4,11,31,51", "5000,4000,3000,1000,800,500,300");
        Assert.Equal(tier, EventMng.TierOf(orders, rank));
        Assert.Equal(chips, tier == EventMng.NoTier ? 0 : rewards[tier]);
    }

    [Fact]
    public void A_rank_above_the_first_tier_wins_nothing_and_malformed_tiers_are_refused_with_a_log_line()
    {
        var h = GameHarness.Boot();
        var (orders, _) = EventMng.Tiers("3,5,10", "100,50");
        Assert.Equal(EventMng.NoTier, EventMng.TierOf(orders, 1));
        Assert.Equal(0, EventMng.TierOf(orders, 3));
        foreach (var (order, reward) in new[] { ("1,x,3", "1,2"), ("1,5,3", "1,2"), ("1,2,3", "100"), ("0,2", "5"), ("1,2", "-5") })
        {
            Assert.Equal((0, 0), (EventMng.Tiers(order, reward).Orders.Count, EventMng.Tiers(order, reward).Rewards.Count));
            Assert.True(h.Logged($"Event tiers refused: ranks \"{order}\""), order);
        }
        Assert.Equal("  4 - 10", EventMng.TierText([1, 2, 3, 4, 11], 3));
        Assert.Equal("11 - 30", EventMng.TierText([11, 31], 0));
        Assert.Equal("2", EventMng.TierText([1, 2, 3], 1));
    }
}
